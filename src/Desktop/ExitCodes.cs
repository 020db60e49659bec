namespace Junction.Desktop;

/// <summary>The process exit codes.</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally.</summary>
    public const int Ok = 0;

    /// <summary>The scene could not be loaded or the screenshot not written.</summary>
    public const int Failed = 1;

    /// <summary>No window could be opened (no display).</summary>
    public const int NoDisplay = 2;

    /// <summary>The command line was wrong.</summary>
    public const int Usage = 64;
}
