/*
 * Checks that cached world values of transforms stay right when something above them changes. The
 * first tests use small hand-worked trees; the last one applies random writes and re-parentings to
 * six objects and compares the cached results with ones worked out afresh by the Fresh helpers,
 * which walk up the parents. It also checks WorldVersion, which must change when the world matrix
 * does.
 */
using System.Numerics;
using CsCheck;

namespace Junction.Engine.Tests;

public sealed class TransformCacheTests : RuntimeTest
{
    /// <summary>
    /// A quarter turn about +Y, which takes +Z to +X.
    /// </summary>
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public static TheoryData<string> ParentChanges => ["move", "rotate", "scale", "move grandparent"];

    [Theory]
    [MemberData(nameof(ParentChanges))]
    public void Child_FollowsAChangeAbove_ReadBeforeAndAfter(string change)
    {
        var grand = new SceneObject("Grand");
        var parent = new SceneObject("Parent", grand.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        var child = new SceneObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // Read first, so the child's cache is filled before the change above it.
        Assert.Equal(new Vector3(1, 0, 2), child.Transform.Position);
        // Taken after the read, so that filling the cache cannot be mistaken for the change under
        // test.
        var version = child.Transform.WorldVersion;

        // Only the matching arm runs, so Do makes just one change and hands back what to expect.
        // For "scale", the child's local Z of 2 times 3 gives 6; the last arm moves the
        // grandparent, two levels above the child.
        var (expected, rotation) = change switch
        {
            "move" => Do(() => parent.Transform.LocalPosition = new Vector3(5, 0, 0), new Vector3(5, 0, 2), Quaternion.Identity),
            // +Z turned a quarter about +Y is +X.
            "rotate" => Do(() => parent.Transform.LocalRotation = Quarter, new Vector3(3, 0, 0), Quarter),
            "scale" => Do(() => parent.Transform.LocalScale = new Vector3(1, 1, 3), new Vector3(1, 0, 6), Quaternion.Identity),
            _ => Do(() => grand.Transform.Position = new Vector3(0, 10, 0), new Vector3(1, 10, 2), Quaternion.Identity),
        };

        AssertClose(expected, child.Transform.Position);
        AssertClose(expected, child.Transform.LocalToWorld.Translation);
        AssertClose(expected, child.Transform.TransformPoint(Vector3.Zero));
        Assert.True(Quaternion.Dot(rotation, child.Transform.Rotation) > 0.9999f);
        Assert.NotEqual(version, child.Transform.WorldVersion);
    }

    [Fact]
    public void Reparent_KeepsWorldOrLocal_AndTheMovedSubtreeFollowsItsNewParent()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(0, 0, 10);
        var child = new SceneObject("Child", a.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var leaf = new SceneObject("Leaf", child.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        // This read also fills the leaf's cache before its parent is moved: 10 + 1 on X and 1 on
        // Y.
        Assert.Equal(new Vector3(11, 1, 0), leaf.Transform.Position);

        // To stay at (11, 0, 0) under B, the child's local position becomes (11, 0, -10).
        child.Transform.SetParent(b.Transform, worldPositionStays: true);
        AssertClose(new Vector3(11, 0, 0), child.Transform.Position);
        AssertClose(new Vector3(11, 1, 0), leaf.Transform.Position);

        child.Transform.SetParent(a.Transform, worldPositionStays: false);
        // The move back to A kept that local position, so it is set anew to make the next sums
        // simple: 20 + 1 = 21.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        a.Transform.LocalPosition = new Vector3(20, 0, 0);
        AssertClose(new Vector3(21, 1, 0), leaf.Transform.Position);

        child.Transform.SetParent(null, worldPositionStays: false);
        // With no parent and its local values kept, the child's local (1, 0, 0) becomes its world
        // position, and the leaf sits one above it.
        AssertClose(new Vector3(1, 1, 0), leaf.Transform.Position);
    }

    [Fact]
    public void WorldVersion_StaysWhileNothingChanges_EvenForWritesOfTheSameValue()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.Transform);
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        var version = child.Transform.WorldVersion;

        // Writes the value already there; the next line does the same with the default scale, and
        // the one after only reads.
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalScale = Vector3.One;
        _ = child.Transform.Position;
        Assert.Equal(version, child.Transform.WorldVersion);

        // A move elsewhere in the scene leaves it alone too.
        new SceneObject("Other", parent.Transform).Transform.LocalPosition = Vector3.One;
        Assert.Equal(version, child.Transform.WorldVersion);
    }

    [Fact]
    public void WorldPosition_SetUnderAParentOfZeroScale_LandsOnZeroOnThatAxis()
    {
        var parent = new SceneObject("Flat");
        parent.Transform.LocalPosition = new Vector3(1, 1, 1);
        parent.Transform.LocalScale = new Vector3(0, 2, 1);
        var child = new SceneObject("Child", parent.Transform);

        child.Transform.Position = new Vector3(5, 5, 5);

        // The target is 4 away from the parent on each axis. Y gives 4 / 2 = 2 and Z gives 4 / 1 =
        // 4; X has a scale of 0 to divide by, so the local value is set to 0 instead of infinity.
        // The child's world X then stays at the parent's 1.
        Assert.Equal(new Vector3(0, 2, 4), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 5, 5), child.Transform.Position);
    }

    /// <summary>One step of a random session: a write (or re-parent) on one object, then a read of one object.</summary>
    private readonly record struct Op(int Kind, int Target, int Other, Vector3 Value, int Probe);

    private const int Objects = 6;

    private static readonly Gen<Vector3> GenVector = Gen.Select(Gen.Single[-5f, 5f], Gen.Single[-5f, 5f], Gen.Single[-5f, 5f], static (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// Both ends of these ranges can occur: seven kinds of operation, and -1 as Other for no
    /// parent.
    /// </summary>
    private static readonly Gen<Op> GenOp = Gen.Select(Gen.Int[0, 6], Gen.Int[0, Objects - 1], Gen.Int[-1, Objects - 1], GenVector, Gen.Int[0, Objects - 1], static (k, t, o, v, p) => new Op(k, t, o, v, p));

    [Fact]
    public void CachedWorldValues_MatchAFreshWalkUpTheChain_OverRandomSessions()
    {
        GenOp.Array[1, 40].Sample(ops =>
        {
            // A session has its own runtime and objects, so nothing carries over from one random
            // session to the next.
            using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
            var objects = new Transform[Objects];
            for (var i = 0; i < Objects; i++)
            {
                // Builds a binary tree: 1 and 2 under 0, 3 and 4 under 1, and 5 under 2. Parents
                // come first, as the lower index is made earlier.
                objects[i] = new SceneObject("T" + i, i == 0 ? null : objects[(i - 1) / 2]).Transform;
            }
            var seen = new (int Version, Matrix4x4 Matrix)[Objects];
            // Reads all world values once, so the caches are filled before the first write and a
            // missed invalidation would show as a stale value.
            for (var i = 0; i < Objects; i++)
            {
                seen[i] = (objects[i].WorldVersion, objects[i].LocalToWorld);
            }
            foreach (var op in ops)
            {
                Apply(objects, op);
                // A world position must be met exactly, within tolerance. This can be asked
                // because the scales used here are never zero on any axis.
                if (op.Kind == 3)
                {
                    AssertClose(op.Value, objects[op.Target].Position);
                }
                Check(objects[op.Probe], seen, op.Probe);
            }
            // Catches stale values in objects that no operation happened to probe.
            for (var i = 0; i < Objects; i++)
            {
                Check(objects[i], seen, i);
            }
        }, iter: 300);
    }

    private static void Apply(Transform[] objects, Op op)
    {
        var t = objects[op.Target];
        var v = op.Value;
        switch (op.Kind)
        {
            case 0:
                t.LocalPosition = v;
                break;
            case 1:
                // Components from -5 to 5 become angles from -150 to 150 degrees.
                t.LocalRotation = MathUtil.FromEuler(v * 30f);
                break;
            case 2:
                // Scales of 0.5 to 2, non-uniform, never zero.
                t.LocalScale = new Vector3(1.25f + (v.X * 0.15f), 1.25f + (v.Y * 0.15f), 1.25f + (v.Z * 0.15f));
                break;
            case 3:
                t.Position = v;
                break;
            case 4:
                t.Rotation = MathUtil.FromEuler(v * 30f);
                break;
            default:
                var parent = op.Other < 0 ? null : objects[op.Other];
                // Skips a move that would put an object under itself or its own descendant. With
                // the starting tree, 0 cannot go under 3, because 3 leads up through 1 to 0.
                if (!IsSelfOrAncestor(t, parent))
                {
                    // Kind 5 keeps the world placement and kind 6 the local values.
                    t.SetParent(parent, worldPositionStays: op.Kind == 5);
                }
                break;
        }
    }

    private static bool IsSelfOrAncestor(Transform t, Transform? of)
    {
        // Starts at the proposed parent and climbs. A null parent ends the loop at once and gives
        // false, so detaching is allowed.
        for (var p = of; p is not null; p = p.Parent)
        {
            if (p == t)
            {
                return true;
            }
        }
        return false;
    }

    private static void Check(Transform t, (int Version, Matrix4x4 Matrix)[] seen, int index)
    {
        var matrix = t.LocalToWorld;
        AssertClose(FreshMatrix(t), matrix);
        // An object's position depends on its parents' scale and rotation but not on its own, so
        // the walk starts at the parent.
        AssertClose(FreshPoint(t.Parent, t.LocalPosition), t.Position);
        var rotation = FreshRotation(t);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, t.Rotation)) > 0.9999f, $"rotation {t.Rotation}, fresh {rotation}");
        AssertClose(FreshScale(t), t.LossyScale);
        // Goes one way only: a changed matrix needs a new version, but a new version with an equal
        // matrix is accepted. The last check of this object may lie several operations back.
        if (matrix != seen[index].Matrix)
        {
            Assert.NotEqual(seen[index].Version, t.WorldVersion);
        }
        seen[index] = (t.WorldVersion, matrix);
    }

    private static Matrix4x4 FreshMatrix(Transform t)
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
        // rotate, translate, and then the parent's matrix on the right.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * FreshMatrix(t.Parent);
    }

    private static Vector3 FreshPoint(Transform? t, Vector3 local)
    {
        if (t is null)
        {
            return local;
        }
        // Carries the point through one level, then repeats with the parent until there is none.
        return FreshPoint(t.Parent, Vector3.Transform(local * t.LocalScale, t.LocalRotation) + t.LocalPosition);
    }

    private static Quaternion FreshRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(FreshRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// A plain product per axis that takes no account of rotations between the levels, which is
    /// what LossyScale is held to.
    /// </summary>
    private static Vector3 FreshScale(Transform t) => t.Parent is null ? t.LocalScale : FreshScale(t.Parent) * t.LocalScale;

    private static (Vector3, Quaternion) Do(Action change, Vector3 position, Quaternion rotation)
    {
        change();
        return (position, rotation);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The tolerance grows with the size of the value, since float rounding does too: 0.001 up
        // to a length of 1, and 0.05 at a length of 50.
        var tolerance = 1e-3f * MathF.Max(1f, expected.Length());
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                var e = expected[r, c];
                // The tolerance is set for each element, so a large translation does not loosen
                // the check on the small rotation and scale terms.
                Assert.True(MathF.Abs(e - actual[r, c]) <= 1e-3f * MathF.Max(1f, MathF.Abs(e)), $"[{r},{c}] expected {e}, got {actual[r, c]}\n{expected}\n{actual}");
            }
        }
    }
}
