/*
 * Pins down when components get their callbacks, how activity, parenting and execution order
 * affect that, and which runtime an object belongs to. Most tests build objects, step with the
 * inherited Frame and compare a list of recorded calls. Recorder keeps a list of its own, while
 * the private behaviours at hand append to one list passed to them, so the order between
 * components becomes visible. The remaining tests cover world placement, rotation conversion, ids
 * and what a throwing callback does to the game.
 */
using System.Numerics;

namespace Junction.Engine.Tests;

public sealed class SceneLifecycleTests : RuntimeTest
{
    [Fact]
    public void Callbacks_RunInDocumentedOrder_AndDestroyWaitsForEndOfFrame()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // Both run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);

        r.Calls.Clear();
        // Destroy marks the object: it still gets Update and LateUpdate in the coming frame, and
        // OnDisable and OnDestroy follow at its end.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        Assert.Same(obj, SceneObject.Find("a") ?? obj);
        Frame();
        Assert.True(obj.IsDestroyed);
        // FixedUpdate is filtered out so the result does not hang on whether a fixed step falls
        // within this frame.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void FrameCallbacks_KeepExecutionOrder_AcrossLateStartsAndDisables()
    {
        var log = new List<string>();
        var obj = new SceneObject("o");
        // Added as a, z, f but expected to run as f, a, z: the declared order of -10 and 10 wins
        // over the order of adding, and Plain, which declares none, falls between.
        obj.AddComponent(new Plain(log, "a"));
        obj.AddComponent(new Last(log));
        obj.AddComponent(new First(log));
        var b = (Plain)obj.AddComponent(new Plain(log, "b"));
        // Disabled before its first frame, so b has no Start in the first log.
        b.Enabled = false;

        Frame();
        // Every Start comes before the first Update. First logs no LateUpdate and Last no Update,
        // which explains the gaps.
        Assert.Equal(["f.Start", "a.Start", "z.Start", "f.Update", "a.Update", "a.Late", "z.Late"], log);

        // Enabled again before it ever ran: it starts now, in its place among equals.
        log.Clear();
        b.Enabled = true;
        Frame();
        // b and a have equal order, so b follows a, having been added later.
        Assert.Equal(["b.Start", "f.Update", "a.Update", "b.Update", "a.Late", "b.Late", "z.Late"], log);

        log.Clear();
        // With f and then a switched off, b and z are left to run, still in order.
        obj.GetComponent<First>()!.Enabled = false;
        ((Plain)obj.Components[0]).Enabled = false;
        Frame();
        Assert.Equal(["b.Update", "b.Late", "z.Late"], log);

        // Switched off by a first-frame callback before its own, and on again in the same frame: it starts next frame.
        log.Clear();
        var other = new SceneObject("p");
        var c = new Plain(log, "c");
        // Switch must be added before c. In the first frame its Start disables c before c can
        // start, and its Update enables c again, too late for that frame. In the second frame c
        // starts and then updates after b.
        other.AddComponent(new Switch(c));
        other.AddComponent(c);
        Frame();
        Frame();
        Assert.Equal(["b.Update", "b.Late", "z.Late", "c.Start", "b.Update", "c.Update", "b.Late", "c.Late", "z.Late"], log);
    }

    [Fact]
    public void InactiveObject_DefersCreationUntilActivated()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        // The child is inactive through its parent, so adding the component calls nothing yet.
        // Activating the parent makes up for Awake and OnEnable; deactivating it again calls
        // OnDisable alone.
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        parent.SetActive(false);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], r.Calls);
        // Find passes over an object that is inactive through its parent.
        Assert.Null(SceneObject.Find("c"));
    }

    [Fact]
    public void ExecutionOrder_OrdersCreationWithinOnePlacedTree()
    {
        var order = new List<string>();
        // Detached objects take components without waking them. Place then wakes the whole tree in
        // one go, sorted by execution order, so the child's component at -100 comes before the
        // root's, although the root's was added first.
        var root = SceneObject.CreateDetached("root");
        root.AddComponent(new Tagged(order, "late"));
        var child = SceneObject.CreateDetached("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent(new Early(order));

        Runtime.Place(root);

        Assert.Equal(["early", "late"], order);
    }

    [Fact]
    public void WorldTransform_FollowsParent_AndSetParentKeepsWorldPlacement()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A turn of 90 degrees about Y takes the local step (0, 0, 1) to (1, 0, 0) in the world,
        // and adding the parent's (10, 0, 0) gives (11, 0, 0).
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 90, 0), child.Transform.EulerAngles);

        // Leaving the parent has to rewrite the local values, or the child would jump to (0, 0,
        // 1).
        child.Transform.SetParent(null);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 30)]
    [InlineData(20, 200, 300)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares rotations and not angles, since different angle triples can describe one
        // rotation. The absolute value is needed because a quaternion and its negation turn things
        // alike.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void InstanceIds_AreUnique_AndNegativeForTemplateInstances()
    {
        var a = new SceneObject("a");
        var template = new Template("t", "Templates/t", () => SceneObject.CreateDetached("t"));
        // The sign of the id tells template instances from objects made directly. The two
        // overloads differ in placement: this one takes a position and rotation, the next a
        // parent.
        var b = SceneObject.Instantiate(template, Vector3.One, Quaternion.Identity);
        var c = SceneObject.Instantiate(template, a.Transform);

        Assert.True(a.InstanceId > 0);
        Assert.True(b.InstanceId < 0);
        Assert.NotEqual(b.InstanceId, c.InstanceId);
        Assert.Equal(Vector3.One, b.Transform.Position);
        Assert.Same(a.Transform, c.Transform.Parent);
    }

    [Fact]
    public void FailingCallback_StopsTheGameWithItsStackLogged_AfterTheFrameHasRun()
    {
        // Made before the recorder, whose Update must still arrive in the same frame although this
        // one throws.
        var bad = new SceneObject("bad").AddComponent<Throws>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        Frame();
        Assert.Contains(Lines, l => l.Level == LogLevel.Fatal && l.Text.Contains("boom") && l.Text.Contains(nameof(Throws)));
        Assert.Contains("Update", good.Calls);
        // The exception does not escape from Frame. It is logged as fatal, kept in Failure and
        // turned into a request to quit.
        Assert.True(Runtime.QuitRequested);
        Assert.Contains("boom", Runtime.Failure!.Message, StringComparison.Ordinal);
        Assert.Contains("Update", Runtime.Failure.ToString(), StringComparison.Ordinal); // the stack travels with it
        _ = bad;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, as rotated positions carry rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Logs from Awake, so the list shows the order of creation rather than of frames.
    /// </summary>
    private sealed class Tagged(List<string> order, string tag) : Behaviour
    {
        protected internal override void Awake() => order.Add(tag);
    }

    [ExecutionOrder(-100)]
    private sealed class Early(List<string> order) : Behaviour
    {
        protected internal override void Awake() => order.Add("early");
    }

    private sealed class Plain(List<string> log, string tag) : Behaviour
    {
        protected internal override void Start() => log.Add(tag + ".Start");
        protected internal override void Update() => log.Add(tag + ".Update");
        protected internal override void LateUpdate() => log.Add(tag + ".Late");
    }

    /// <summary>
    /// Turns its target off in Start and on again in Update, which works on a target's first frame
    /// only if this component runs first.
    /// </summary>
    private sealed class Switch(Behaviour target) : Behaviour
    {
        protected internal override void Start() => target.Enabled = false;
        protected internal override void Update() => target.Enabled = true;
    }

    [ExecutionOrder(-10)]
    private sealed class First(List<string> log) : Behaviour
    {
        protected internal override void Start() => log.Add("f.Start");
        protected internal override void Update() => log.Add("f.Update");
    }

    [ExecutionOrder(10)]
    private sealed class Last(List<string> log) : Behaviour
    {
        protected internal override void Start() => log.Add("z.Start");
        protected internal override void LateUpdate() => log.Add("z.Late");
    }

    [Fact]
    public void ObjectsJoinTheirOwnersRuntime_NotTheOneCurrentOnTheThread()
    {
        // Another thread's runtime, with a root it made there.
        GameRuntime other = null!;
        SceneObject otherRoot = null!;
        // A new runtime becomes current on the thread that makes it, so this one is made on
        // another thread to leave the test's own runtime current here.
        OnThread(() =>
        {
            other = new GameRuntime(new GameRuntimeOptions { Seed = 2 });
            otherRoot = other.CreateObject("other root");
        });
        using var owned = other;
        Assert.Same(Runtime, GameRuntime.Current);

        // Made on this thread, yet it joins the runtime of its parent, and its component follows.
        // An object without a parent goes to the runtime that creates it.
        var child = new SceneObject("child", otherRoot.Transform);
        var recorder = child.AddComponent<Recorder>();
        var root = Runtime.CreateObject("root");

        Assert.Same(other, child.Runtime);
        Assert.Same(other, recorder.Runtime);
        Assert.Same(Runtime, root.Runtime);
        Assert.DoesNotContain(child, Runtime.Roots);
        Assert.Contains(root, Runtime.Roots);
        Assert.Equal([otherRoot], other.Roots);

        // The child is stepped with its parent's runtime, and this thread's runtime never sees it.
        Frame();
        Assert.DoesNotContain("Update", recorder.Calls);
        OnThread(() => other.Step(1.0 / 60.0));
        Assert.Contains("Update", recorder.Calls);
    }

    /// <summary>
    /// Runs the action on a new thread and waits for it, so the caller can read what the action
    /// assigned as soon as this returns.
    /// </summary>
    private static void OnThread(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // Kept for the assertion after Join: an exception left unhandled on a plain thread
                // would end the test process instead of failing the test.
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
