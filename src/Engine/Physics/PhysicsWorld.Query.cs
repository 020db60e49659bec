using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Junction.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;

    /// <summary>Casts a ray against the colliders on layers of <paramref name="layerMask"/>; the nearest hit wins.</summary>
    /// <remarks>Bodies moved by their transforms since the last step are placed first, so the cast sees the scene as it stands.</remarks>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }
        SyncMovedTransforms();
        var dir = ray.Direction / length;
        _rayMask = layerMask;
        bool found;
        IDynamicTreeProxy? proxy;
        Jitter2.LinearMath.JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = _world.DynamicTree.RayCast(ToJitter(ray.Origin), ToJitter(dir), _rayPre, null, out proxy, out normal, out lambda);
        }
        else
        {
            // The limit is exclusive in the tree; a hit exactly at the distance still counts.
            var limit = MathF.BitIncrement(maxDistance);
            found = _world.DynamicTree.RayCast(ToJitter(ray.Origin), ToJitter(dir), limit, _rayPre, null, out proxy, out normal, out lambda);
        }
        if (!found || proxy is not RigidBodyShape shape || !_colliders.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }
        hit = new RaycastHit(ray.Origin + (dir * lambda), ToNumerics(normal), lambda, collider);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_colliders.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }
        return (_rayMask & (1 << collider.SceneObject.Layer)) != 0;
    }

    /// <summary>Places bodies whose transform moved since the last step, without stepping.</summary>
    private void SyncMovedTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var t = body.Owner.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (position != body.LastPosition)
            {
                body.Jitter.Position = ToJitter(position);
                body.LastPosition = position;
            }
            if (rotation != body.LastRotation)
            {
                body.Jitter.Orientation = ToJitter(rotation);
                body.LastRotation = rotation;
            }
        }
    }
}
