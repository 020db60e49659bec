using System.Numerics;
using Jitter2.Dynamics;

namespace Junction.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<QueuedContact> _queued = [];

    /// <summary>Copies a contact that began out of the recycled arbiter, for delivery after the step.</summary>
    /// <remarks>Runs inside the simulation step: nothing here may change the world.</remarks>
    internal void QueueContact(PhysicsBody self, Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var selfIsFirst = ReferenceEquals(arbiter.Body1, self.Jitter);
        if ((selfIsFirst ? arbiter.Body2 : arbiter.Body1).Tag is not PhysicsBody other)
        {
            return;
        }
        var q = new QueuedContact
        {
            Self = self,
            Other = other,
            SelfShape = selfIsFirst ? data.Key.Key1 : data.Key.Key2,
            OtherShape = selfIsFirst ? data.Key.Key2 : data.Key.Key1,
        };
        var p1 = ToNumerics(arbiter.Body1.Position);
        var p2 = ToNumerics(arbiter.Body2.Position);
        var mask = data.UsageMask;
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }
            ref var c = ref Slot(ref data, i);
            var a = p1 + ToNumerics(c.RelativePosition1);
            var b = p2 + ToNumerics(c.RelativePosition2);
            // The contact normal points from body 1 towards body 2; ours points from the other body to this one.
            var n = ToNumerics(c.Normal);
            q.Add((a + b) * 0.5f, selfIsFirst ? -n : n, Vector3.Dot(b - a, ToNumerics(c.Normal)));
        }
        if (q.Count == 0)
        {
            // A pair without live points: fall back to the midpoint between the bodies.
            var n = p1 == p2 ? Vector3.UnitY : Vector3.Normalize(selfIsFirst ? p1 - p2 : p2 - p1);
            q.Add((p1 + p2) * 0.5f, n, 0f);
        }
        _queued.Add(q);
    }

    private static ref ContactData.Contact Slot(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    /// <summary>Delivers the contacts that began during the last step to both objects.</summary>
    /// <remarks>
    /// Each side gets its own <see cref="Collision"/> through <see cref="Component.OnCollisionEnter"/> on every
    /// active component of its object. Callbacks may change constraints, add forces, move, deactivate or destroy
    /// objects; a deactivated object gets no further contacts of this step.
    /// </remarks>
    internal void DispatchContacts()
    {
        for (var i = 0; i < _queued.Count; i++)
        {
            var q = _queued[i];
            if (q.Self is null || q.Other is null || !q.Self.Owner.ActiveInHierarchy)
            {
                continue;
            }
            var otherCollider = q.Other.ColliderOf(q.OtherShape);
            var selfCollider = q.Self.ColliderOf(q.SelfShape);
            if (otherCollider is null || selfCollider is null)
            {
                continue;
            }
            var points = new ContactPoint[q.Count];
            for (var k = 0; k < q.Count; k++)
            {
                var (point, normal, separation) = q.Get(k);
                points[k] = new ContactPoint(point, normal, separation, selfCollider, otherCollider);
            }
            var collision = new Collision(otherCollider, q.Other.Rigid, points);
            Deliver(q.Self.Owner, collision);
        }
        _queued.Clear();
    }

    private void Deliver(SceneObject target, Collision collision)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Info.HasCollision || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                Runtime.Unhandled(e, $"OnCollisionEnter of {c} failed");
            }
        }
    }

    /// <summary>Forgets queued contacts of a body that has left the world.</summary>
    private void DropQueuedContacts(PhysicsBody body)
    {
        for (var i = 0; i < _queued.Count; i++)
        {
            var q = _queued[i];
            if (ReferenceEquals(q.Self, body))
            {
                q.Self = null;
                _queued[i] = q;
            }
        }
    }

    /// <summary>One side of a contact that began, copied out of the arbiter; up to four points.</summary>
    private struct QueuedContact
    {
        public PhysicsBody? Self;
        public PhysicsBody? Other;
        public ulong SelfShape;
        public ulong OtherShape;
        public int Count;
        private Vector3 _p0, _p1, _p2, _p3;
        private Vector3 _n0, _n1, _n2, _n3;
        private float _s0, _s1, _s2, _s3;

        public void Add(Vector3 point, Vector3 normal, float separation)
        {
            switch (Count)
            {
                case 0: _p0 = point; _n0 = normal; _s0 = separation; break;
                case 1: _p1 = point; _n1 = normal; _s1 = separation; break;
                case 2: _p2 = point; _n2 = normal; _s2 = separation; break;
                default: _p3 = point; _n3 = normal; _s3 = separation; break;
            }
            Count++;
        }

        public readonly (Vector3 Point, Vector3 Normal, float Separation) Get(int i) => i switch
        {
            0 => (_p0, _n0, _s0),
            1 => (_p1, _n1, _s1),
            2 => (_p2, _n2, _s2),
            _ => (_p3, _n3, _s3),
        };
    }
}
