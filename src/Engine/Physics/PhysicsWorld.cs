namespace Junction.Engine.Physics;

/// <summary>The physics world of one runtime, stepped at the fixed step.</summary>
/// <remarks>Placeholder seam: bodies, colliders, contacts and ray casts live here.</remarks>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameRuntime runtime)
    {
        Runtime = runtime;
    }

    internal GameRuntime Runtime { get; }

    /// <summary>Advances the world by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }

    /// <summary>Delivers the contacts that began during the last step to both objects.</summary>
    internal void DispatchContacts()
    {
    }
}

/// <summary>A contact that began between this object's collider and another.</summary>
public sealed class Collision
{
}
