using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;

/// <summary>The blue lane.</summary>
public sealed class BlueManager : CarManager
{
    public override string AnimID() => "Blue";
}
