using System.Numerics;

namespace Base;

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
