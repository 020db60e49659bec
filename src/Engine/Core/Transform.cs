using System.Numerics;
using System.Runtime.InteropServices;

namespace Junction.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent, with world-space views.</summary>
/// <remarks>
/// World values (matrix, position, rotation, lossy scale) are cached: a change of local values, of a
/// parent's, or of the parent itself marks the subtree dirty, and the next read recomputes from the
/// parent's cached values, so a read costs one step, not a walk up the chain. Reads after a write are
/// always current. Setting a world value converts it to local space under the current parent. Scale is
/// local only (no skew is modelled). Children keep their local values when the parent moves.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World cache. Invariant: a clean transform has clean ancestors, so a dirty one has dirty descendants.
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private int _worldVersion;
    private bool _layoutChanged = true;
    private Matrix4x4 _worldToLocal;
    private InverseState _inverse;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Position relative to the parent, in the parent's units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value != _localPosition)
            {
                _localPosition = value;
                Changed();
            }
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q != _localRotation)
            {
                _localRotation = q;
                Changed();
            }
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale)
            {
                _localScale = value;
                Changed();
            }
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="MathUtil"/> for the order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Product of the local scales up the parent chain (an approximation under rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    /// <summary>The world direction of local +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    /// <summary>A number that changes whenever the world matrix is recomputed after a change of this transform or an ancestor.</summary>
    /// <remarks>
    /// Reading it brings the cache up to date. A reader that keeps what it made of the world matrix
    /// (a renderer's instance data, say) with the version it saw can skip the object while the version
    /// stays the same. The value means nothing across objects.
    /// </remarks>
    public int WorldVersion
    {
        get
        {
            EnsureWorld();
            return _worldVersion;
        }
    }

    /// <summary>A point in this transform's local space turned into world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point turned into this transform's local space.</summary>
    /// <remarks>An axis of zero scale maps to 0.</remarks>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        if (_inverse == InverseState.Unknown)
        {
            _inverse = Matrix4x4.Invert(_localToWorld, out _worldToLocal) ? InverseState.Valid : InverseState.Singular;
        }
        return _inverse == InverseState.Valid ? Vector3.Transform(world, _worldToLocal) : InverseTransformPointUpTheChain(world);
    }

    /// <summary>The inverse step by step from the root, for a chain with a zero scale, which no matrix inverts.</summary>
    private Vector3 InverseTransformPointUpTheChain(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPointUpTheChain(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    /// <summary>A local direction turned into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Sets position and rotation in world space at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Makes this transform a child of <paramref name="parent"/> (or a root when null).</summary>
    /// <param name="parent">The new parent.</param>
    /// <param name="worldPositionStays">Keep the world position and rotation (true) or the local values (false).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own descendant '{parent!.SceneObject.Name}'");
            }
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?.MarkLayoutChanged();
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Changed();
        SceneObject.OnParentChanged(wasActive);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
    }

    /// <summary>Index of this transform among its parent's children (0 for a root).</summary>
    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>The descendant found by a path of child names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.MarkLayoutChanged();
        Parent?._children.Remove(this);
        Parent = null;
        Changed();
    }

    /// <summary>Whether something under this transform that a layout depends on changed since the last <see cref="TakeLayoutChanged"/>.</summary>
    /// <remarks>
    /// Set on this transform and every ancestor by a change of local values, of the children, of an
    /// object's activity or of its components; a canvas takes it from its own transform to know whether
    /// to lay out again.
    /// </remarks>
    internal bool LayoutChanged => _layoutChanged;

    /// <summary>Reads and clears <see cref="LayoutChanged"/>.</summary>
    internal bool TakeLayoutChanged()
    {
        var changed = _layoutChanged;
        _layoutChanged = false;
        return changed;
    }

    /// <summary>Flags this transform and its ancestors: something a layout under them depends on changed.</summary>
    /// <remarks>No early stop at a flagged ancestor: only canvases clear the flag, each its own.</remarks>
    internal void MarkLayoutChanged()
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            t._layoutChanged = true;
        }
    }

    /// <summary>Local values or the parent changed: the world cache of the subtree is stale, and layouts above must look again.</summary>
    private void Changed()
    {
        MarkWorldDirty();
        MarkLayoutChanged();
    }

    private void MarkWorldDirty()
    {
        if (_worldDirty)
        {
            return; // its descendants are dirty already
        }
        _worldDirty = true;
        // Children left dirty since the last read (nothing drew or read them) are passed over without a call.
        foreach (var child in CollectionsMarshal.AsSpan(_children))
        {
            if (!child._worldDirty)
            {
                child.MarkWorldDirty();
            }
        }
    }

    /// <summary>Recomputes the world cache from the parent's (made current first) when it is stale.</summary>
    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }
        // Scale, then rotate, then translate, written out: the same values as the product of the three matrices.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X;
        local.M12 *= _localScale.X;
        local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y;
        local.M22 *= _localScale.Y;
        local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z;
        local.M32 *= _localScale.Z;
        local.M33 *= _localScale.Z;
        local.Translation = _localPosition;
        if (Parent is not { } parent)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.EnsureWorld();
            _localToWorld = local * parent._localToWorld;
            _worldPosition = Vector3.Transform(_localPosition, parent._localToWorld);
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _inverse = InverseState.Unknown;
        _worldVersion++;
        _worldDirty = false;
    }

    private enum InverseState : byte
    {
        Unknown,
        Valid,
        Singular,
    }
}
