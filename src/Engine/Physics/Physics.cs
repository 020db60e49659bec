using System.Numerics;

namespace Junction.Engine.Physics;

/// <summary>Physics queries and helpers of the runtime stepping on this thread.</summary>
public static class Physics
{
    /// <summary>The layer ray casts leave out by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Mask of every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Casts a ray against the colliders whose layer is in <paramref name="layerMask"/> and reports the nearest hit.</summary>
    /// <param name="ray">The ray; its direction need not be of unit length.</param>
    /// <param name="hit">The nearest hit; default when nothing was hit.</param>
    /// <param name="maxDistance">Largest distance along the ray; unlimited by default.</param>
    /// <param name="layerMask">Bit n set means layer n can be hit.</param>
    /// <remarks>Colliders are seen where they stand now, also when moved since the last physics step.</remarks>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        GameRuntime.Require().Physics.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Whether a ray hits any collider whose layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        GameRuntime.Require().Physics.Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Makes a static ground: a root object "Ground" with a box of <paramref name="extent"/> by 1 by <paramref name="extent"/> units whose top face is at height <paramref name="height"/>.</summary>
    public static SceneObject CreateGround(float height = 0f, float extent = 1000f)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, height, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(extent, 1f, extent);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return ground;
    }
}
