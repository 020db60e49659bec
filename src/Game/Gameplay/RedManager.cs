/// <summary>The red lane.</summary>
public sealed class RedManager : CarManager
{
    public override string AnimID() => "red";
}
