namespace Base;

/// <summary>Text constants of the framework.</summary>
public static partial class B_Database_String
{
    /// <summary>Resource folder of all levels.</summary>
    public const string Path_Res_Levels = "Levels";

    /// <summary>Resource folder of the main levels.</summary>
    public const string Path_Res_MainLevels = "Levels/MainLevels/";

    /// <summary>Resource folder of the tutorial levels.</summary>
    public const string Path_Res_TutorialLevels = "Levels/TutorialLevels/";
}
