/// <summary>The green lane.</summary>
public sealed class GreenManager : CarManager
{
    public override string AnimID() => "Green";
}
