/*
 * Pins down how the base pooler fills its pools, names them and hands out copies, using a bare
 * TestPooler and templates whose Probe logs each callback. A test lists its pools with Entry,
 * fills them with InitiatePooller and then spawns by text or by enumeration value. Copies rotate
 * in a fixed order and are reused even while active, so several tests take an array of the pool
 * before spawning to know which copy is which.
 */
using System.Numerics;
using Base;
using Junction.Engine;

namespace Junction.Game.Tests.Pooling;

public sealed class PoolerTests : PoolFixture
{
    private readonly TestPooler _pooler;

    public PoolerTests()
    {
        _pooler = new SceneObject("Pooler").AddComponent<TestPooler>();
        // The spacing is fixed because expected positions are worked out from it: copy i of a
        // parentless fill stands at 30 + 5 * i on each axis.
        _pooler.SetSpacing(5f);
    }

    /// <summary>
    /// Only lists the pool; copies are made by the next InitiatePooller. A fill without a parent
    /// overwrites the name given here with the template's name.
    /// </summary>
    private void Entry(string name, Template prefab, int count) =>
        _pooler.PoolsList.Add(new B_OPS_Pooler_Base.ObjectsToPool { PoolName = name, ObjectPrefab = prefab, PrewarmCount = count });

    [Fact]
    public void APoolOfThree_HandsOutCopies1231_AndTheFourthSpawnMovesCopy1EvenInUse()
    {
        Entry("Box", ProbeTemplate("Box"), 3);
        _pooler.InitiatePooller();
        // Taken before the first spawn, so indices 0 to 2 are the order in which the copies will
        // be handed out.
        var copies = _pooler.PoolsDictionary!["Box"].ToArray();

        var got = new[]
        {
            _pooler.SpawnObjFromPool("Box", new Vector3(1, 0, 0)),
            _pooler.SpawnObjFromPool("Box", new Vector3(2, 0, 0)),
            _pooler.SpawnObjFromPool("Box", new Vector3(3, 0, 0)),
            _pooler.SpawnObjFromPool("Box", new Vector3(4, 0, 0)),
        };

        Assert.Equal([copies[0], copies[1], copies[2], copies[0]], got);
        Assert.Equal(new Vector3(4, 0, 0), copies[0].Transform.Position);
        Assert.True(copies[0].ActiveSelf);
        // One setup call comes from the fill, then one spawn call each from the first and fourth
        // spawns. The object is already active when the callbacks run, so they may rely on that.
        Assert.Equal(["first:active", "spawn:active", "spawn:active"], copies[0].GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void ParentlessFill_LinesCopiesUpFrom30_NamesPoolsAfterTheTemplate_AndLeavesCopiesInactive()
    {
        Entry("Configured", ProbeTemplate("Crate"), 3);
        _pooler.InitiatePooller();

        // The fill rewrites the entry itself, so the configured name no longer finds a pool on the
        // next line.
        Assert.Equal("Crate", _pooler.PoolsList[0].PoolName);
        Assert.Null(_pooler.SpawnObjFromPool("Configured", Vector3.Zero));
        var copies = _pooler.PoolsDictionary!["Crate"].ToArray();
        // The third copy has index 2, which gives 30 + 5 * 2 = 40.
        Assert.Equal(new Vector3(40, 40, 40), copies[2].Transform.Position);
        Assert.All(copies, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Null(c.Transform.Parent);
            Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
            // The setup callback sees an active object although the copy ends up inactive, so the
            // fill deactivates it only after that call.
            Assert.Equal(["first:active"], c.GetComponent<Probe>()!.Calls);
        });
    }

    [Fact]
    public void FillUnderAParent_KeepsConfiguredNames_AndParentsCopiesWithIdentityWorldRotation()
    {
        var parent = new SceneObject("Holder");
        parent.Transform.Position = new Vector3(0, 2, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        Entry("Configured", ProbeTemplate("Crate"), 2);
        _pooler.InitiatePooller(parent.Transform);

        Assert.Equal("Configured", _pooler.PoolsList[0].PoolName);
        Assert.Null(_pooler.SpawnObjFromPool("Crate", Vector3.Zero));
        var copies = _pooler.PoolsDictionary!["Configured"].ToArray();
        Assert.All(copies, c =>
        {
            Assert.Same(parent.Transform, c.Transform.Parent);
            // The parent is turned by 90 degrees. A copy that took over this turn would give a dot
            // product of about 0.707 and fail here.
            Assert.True(Quaternion.Dot(Quaternion.Identity, c.Transform.Rotation) > 0.99999f);
            Assert.False(c.ActiveSelf);
        });
    }

    [Fact]
    public void ValueKeyedSpawn_UsesTheBareEnumerationName()
    {
        Entry("x", ProbeTemplate(nameof(DemoPoolerTester.Cylinder)), 1);
        _pooler.InitiatePooller();
        var rotation = MathUtil.FromEuler(0, 45, 0);

        var a = _pooler.SpawnObjFromPool(DemoPoolerTester.Cylinder, new Vector3(1, 2, 3));
        // The cast selects the overload that takes any object as key. The pool has a single copy,
        // so both forms must return the same one, now with the second call's rotation.
        var b = _pooler.SpawnObjFromPool((object)DemoPoolerTester.Cylinder, Vector3.Zero, rotation);

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(rotation, b!.Transform.Rotation);
        Assert.Null(_pooler.SpawnObjFromPool(DemoPoolerTester.Cube, Vector3.Zero));
        Assert.Same(_pooler.PoolsList[0], _pooler.GetObjectPool(DemoPoolerTester.Cylinder));
        // Pool names are matched with case, so the lower-case spelling finds nothing.
        Assert.Null(_pooler.GetObjectPool("cylinder"));
    }

    /// <summary>
    /// Both overloads, keyed by value and by text, must treat the position and angles as world
    /// values. The parent is moved, turned and scaled so that values mistaken for local ones would
    /// land elsewhere; the tolerances absorb rounding from the conversion.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ParentForms_KeepTheWorldPositionAndRotationGiven(bool byValue)
    {
        Entry("x", ProbeTemplate("Cylinder"), 1);
        _pooler.InitiatePooller();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 1, -2);
        parent.Transform.Rotation = MathUtil.FromEuler(10, 30, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var euler = new Vector3(0, 90, 0);

        var obj = byValue
            ? _pooler.SpawnObjFromPool(DemoPoolerTester.Cylinder, new Vector3(7, 8, 9), euler, parent.Transform)
            : _pooler.SpawnObjFromPool("Cylinder", new Vector3(7, 8, 9), euler, parent.Transform);

        Assert.Same(parent.Transform, obj!.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(7, 8, 9), obj.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.FromEuler(euler), obj.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Both first entries take the template name "Same", so the second cannot be added and the fill
    /// throws. The pool made before the failure stays, and the fill never reaches the third entry.
    /// </summary>
    [Fact]
    public void DuplicateNames_FailTheFillAtTheSecond_AndLaterEntriesAreNotFilled()
    {
        Entry("a", ProbeTemplate("Same"), 1);
        Entry("b", ProbeTemplate("Same"), 1);
        Entry("c", ProbeTemplate("Other"), 1);

        Assert.Throws<ArgumentException>(() => _pooler.InitiatePooller());
        Assert.True(_pooler.PoolsDictionary!.ContainsKey("Same"));
        Assert.False(_pooler.PoolsDictionary.ContainsKey("Other"));
    }

    [Fact]
    public void AddPool_NamesThePoolAfterItsTemplate_AndIgnoresATemplateAlreadyPooled()
    {
        var ball = ProbeTemplate("Ball");
        // A pool can be added only after a fill has run. The refused call leaves no entry behind,
        // as the single entry asserted below shows.
        Assert.Throws<InvalidOperationException>(() => _pooler.AddPool(ball, "ignored", 2));
        _pooler.InitiatePooller();

        _pooler.AddPool(ball, "ignored", 2);
        // The template is already pooled, so this changes nothing: the count stays 2 rather than
        // becoming 5 or 7.
        _pooler.AddPool(ball, "again", 5);

        var entry = Assert.Single(_pooler.PoolsList);
        Assert.Equal(("Ball", 2), (entry.PoolName, entry.PrewarmCount));
        var copies = _pooler.PoolsDictionary!["Ball"].ToArray();
        Assert.Equal(2, copies.Length);
        Assert.Equal(new Vector3(35, 35, 35), copies[1].Transform.Position);
    }

    /// <summary>
    /// Two cases return null rather than throw: a pooler that has not been filled, and a pool whose
    /// prewarm count is 0 and so has no copy to give.
    /// </summary>
    [Fact]
    public void EmptyPool_AndSpawnBeforeAnyFill_GiveNothing()
    {
        Assert.Null(_pooler.SpawnObjFromPool("Box", Vector3.Zero));
        Entry("Box", ProbeTemplate("Box"), 0);
        _pooler.InitiatePooller();
        Assert.Null(_pooler.SpawnObjFromPool("Box", Vector3.Zero));
    }

    [Fact]
    public void TestingPooler_FillsBeforeItsFirstFrame_AndSpawnsTenTimesAtTheOrigin()
    {
        var demo = new SceneObject("Demo").AddComponent<TestingPooler>();
        demo.PoolsList.Add(new B_OPS_Pooler_Base.ObjectsToPool { PoolName = "any", ObjectPrefab = ProbeTemplate("Cylinder"), PrewarmCount = 3 });
        Assert.Null(demo.PoolsDictionary);
        Runtime.Step(1.0 / 60.0);

        var copies = demo.PoolsDictionary!["Cylinder"].ToArray();
        var spawns = copies.Select(c => c.GetComponent<Probe>()!.Calls.Count(x => x.StartsWith("spawn", StringComparison.Ordinal))).ToArray();
        // Ten spawns over three copies give 4, 3 and 3. Sorting the counts keeps the check
        // independent of which copy got the extra one.
        Assert.Equal([3, 3, 4], spawns.Order().ToArray());
        Assert.All(copies, c => Assert.Equal(Vector3.Zero, c.Transform.Position));
    }
}
