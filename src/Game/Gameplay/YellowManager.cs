using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;

/// <summary>The yellow lane.</summary>
public sealed class YellowManager : CarManager
{
    public override string AnimID() => "Yellow";
}
