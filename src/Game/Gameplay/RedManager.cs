using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;

/// <summary>The red lane.</summary>
public sealed class RedManager : CarManager
{
    public override string AnimID() => "red";
}
