using System.Numerics;

namespace Junction.Engine.Rendering;

/// <summary>A camera: the view the host draws from, looking along its transform's +Z.</summary>
/// <remarks>
/// Screen convention: pixels from the top-left corner, y down; the camera's local +X appears to the
/// right of the screen and +Y up. Hosts must draw with the same convention so rays hit what is seen.
/// </remarks>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clipping distance in units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clipping distance in units.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the view is cleared to.</summary>
    public Color Background { get; set; } = new(0.45f, 0.62f, 0.80f);

    /// <summary>Whether this is the main camera of the scene.</summary>
    public bool Main { get; set; } = true;

    /// <summary>The first active main camera of the current scene, depth first from the roots, or null.</summary>
    public static Camera? MainCamera
    {
        get
        {
            var rt = GameRuntime.Current;
            if (rt is null)
            {
                return null;
            }
            foreach (var root in rt.Roots)
            {
                var found = FindMain(root);
                if (found is not null)
                {
                    return found;
                }
            }
            return null;
        }
    }

    private static Camera? FindMain(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        foreach (var c in obj.Components)
        {
            if (c is Camera { Main: true, IsActiveAndEnabled: true } camera)
            {
                return camera;
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            var found = FindMain(child.SceneObject);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The ray from the camera through a screen point in pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Screen.Width, Screen.Height);

    /// <summary>The ray from the camera through a point of a screen of the given size.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, int width, int height)
    {
        var ndcX = (2f * screenPoint.X / width) - 1f;
        var ndcY = 1f - (2f * screenPoint.Y / height);
        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = (float)width / height;
        var local = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>The screen point in pixels of a world point, and whether it lies in front of the camera.</summary>
    public (Vector2 Point, bool InFront) WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = (float)width / height;
        if (local.Z <= 1e-6f)
        {
            return (default, false);
        }
        var ndcX = local.X / (local.Z * tanHalf * aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return (new Vector2((ndcX + 1f) * width / 2f, (1f - ndcY) * height / 2f), true);
    }
}
