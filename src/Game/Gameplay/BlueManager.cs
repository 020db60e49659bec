/// <summary>The blue lane.</summary>
public sealed class BlueManager : CarManager
{
    public override string AnimID() => "Blue";
}
