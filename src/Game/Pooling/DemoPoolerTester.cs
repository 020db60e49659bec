namespace Base;

/// <summary>The demonstration enumeration of <see cref="TestingPooler"/>: pool names.</summary>
public enum DemoPoolerTester
{
    /// <summary>A cube pool.</summary>
    Cube = 0,

    /// <summary>A sphere pool.</summary>
    Sphere = 1,

    /// <summary>A cylinder pool: the one the demonstration spawns from.</summary>
    Cylinder = 2,
}
