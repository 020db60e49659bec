using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;

/// <summary>The green lane.</summary>
public sealed class GreenManager : CarManager
{
    public override string AnimID() => "Green";
}
