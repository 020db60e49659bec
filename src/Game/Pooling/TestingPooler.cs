using System.Numerics;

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

/// <summary>Demonstration pooler: fills itself without a parent, then spawns ten objects at the origin.</summary>
public class TestingPooler : B_OPS_Pooler_Base
{
    protected override void Start()
    {
        InitiatePooller();
        for (var i = 0; i < 10; i++)
        {
            SpawnObjFromPool(DemoPoolerTester.Cylinder, Vector3.Zero);
        }
    }
}
