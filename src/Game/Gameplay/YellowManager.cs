/// <summary>The yellow lane.</summary>
public sealed class YellowManager : CarManager
{
    public override string AnimID() => "Yellow";
}
