/*
 * Loads the "Demo" scene without a display and checks its motion and camera. Each test gets its
 * own seeded runtime, loads the scene into it and finds objects by name; the motion test then runs
 * the clock and compares positions within a tolerance.
 */
using System.Numerics;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Engine.Rendering;
using Junction.Game.Demo;

namespace Junction.Game.Tests.Demo;

public sealed class DemoSceneTests : IDisposable
{
    private readonly GameRuntime _runtime = new(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [GameAssembly.Assembly] });

    public void Dispose() => _runtime.Dispose();

    private SceneObject Get(string name) => _runtime.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the demo");

    [Fact]
    public void DemoScene_LoadsHeadless_AndItsShapesMove()
    {
        SceneLoader.Load(_runtime, "Demo");
        var red = Get("Red Shuttle").Transform;
        var yellow = Get("Yellow Pulse").Transform;
        var purple = Get("Purple Patrol");
        var redStart = red.LocalPosition;

        _runtime.Run(1.0);
        Assert.InRange(red.LocalPosition.Z - redStart.Z, 1f, 4f);
        Assert.True(yellow.LocalScale.Y > 1.2f, $"pulse grew: {yellow.LocalScale}");
        Assert.Equal(new Vector3(5, 0.5f, 1), purple.Transform.LocalPosition, new Vector3Comparer(0.05f));

        // Four seconds in all bring the red shape back to its start, while four tweens and one
        // routine are still alive.
        _runtime.Run(3.0);
        Assert.Equal(redStart, red.LocalPosition, new Vector3Comparer(0.05f));
        Assert.Equal(1, purple.GetComponent<Patrol>()!.NextPoint);
        Assert.Equal((4, 1), (Tweens.Count, _runtime.Routines.Count));
    }

    [Fact]
    public void DemoCamera_LooksDownAtTheOrigin_FromAboveBehind()
    {
        SceneLoader.Load(_runtime, "Demo");
        var camera = Camera.MainCamera!;

        var ray = camera.ScreenPointToRay(new Vector2(270, 480), 540, 960);
        // Solves Origin.Y + t * Direction.Y = 0 for the point where the ray through the screen's
        // centre pixel meets the ground.
        var t = -ray.Origin.Y / ray.Direction.Y;
        var ground = ray.Origin + (ray.Direction * t);

        Assert.True(camera.Transform.Position.Y > 0 && camera.Transform.Position.Z < 0);
        Assert.True(ground.Length() < 0.1f, $"centre of view meets the ground at {ground}");
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is a
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
