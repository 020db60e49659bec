using System.Numerics;
using Junction.Desktop.Rendering;
using Junction.Engine;
using EngineCamera = Junction.Engine.Rendering.Camera;

namespace Junction.Desktop.Tests;

/// <summary>What the renderer draws at a screen point and the engine's ray through that point must agree.</summary>
public sealed class ProjectionTests : IDisposable
{
    private readonly GameRuntime _runtime = new(new GameRuntimeOptions { Seed = 1 });

    public void Dispose() => _runtime.Dispose();

    public static TheoryData<Vector3, Vector3, float> Cases => new()
    {
        // camera position, camera Euler angles, field of view
        { new Vector3(0f, 11f, -19f), new Vector3(30f, 0f, 0f), 50f },
        { new Vector3(3f, 5f, -8f), new Vector3(20f, -25f, 0f), 60f },
        { new Vector3(-4f, 2f, 6f), new Vector3(10f, 160f, 15f), 35f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldPointDrawnAtP_LiesOnTheRayThroughP(Vector3 position, Vector3 euler, float fov)
    {
        var camera = new SceneObject("Camera").AddComponent<EngineCamera>();
        camera.FieldOfView = fov;
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        const int width = 540;
        const int height = 960;
        var viewProjection = SceneRenderer.ViewProjection(camera, width / (float)height);

        // Points to the camera's left, right, top and bottom, at several depths.
        var t = camera.Transform;
        Vector3[] offsets = [new(0f, 0f, 5f), new(-2f, 0f, 6f), new(2.5f, 1f, 7f), new(1f, -3f, 9f), new(-1f, 2f, 12f)];
        foreach (var offset in offsets)
        {
            var world = t.TransformPoint(offset);

            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            var drawnAt = new Vector2((clip.X / clip.W + 1f) * width / 2f, (1f - (clip.Y / clip.W)) * height / 2f);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
            var ray = camera.ScreenPointToRay(drawnAt, width, height);

            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            var miss = Vector3.Distance(ray.GetPoint(along), world);
            Assert.True(miss < 1e-3f * along, $"the ray through {drawnAt} misses {world} by {miss}");
            // The side is right too: camera-local +X is drawn right of the centre.
            if (offset.X != 0f)
            {
                Assert.Equal(MathF.Sign(offset.X), MathF.Sign(drawnAt.X - (width / 2f)));
            }
        }
    }
}
