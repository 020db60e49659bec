/*
 * Checks how the brain picks one virtual camera and moves the real camera to it, by a cut at first
 * and by a blend afterwards. Tests place virtual cameras with Shot, advance time with Frame or
 * Run, and read the main camera's transform, lens or projection. A change to a camera or its
 * priority shows up only after the next frame, so a Frame stands between a change and its check.
 * Transposer and noise are tested through the same path, and the gradient noise function directly.
 */
using System.Numerics;
using Junction.Engine.Cameras;
using Junction.Engine.Rendering;

namespace Junction.Engine.Tests.Cameras;

public sealed class CameraBrainTests : RuntimeTest
{
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    /// <summary>
    /// The camera and the brain sit on the same object, whose transform the brain moves. The base
    /// class constructor has already run when these objects are made.
    /// </summary>
    public CameraBrainTests()
    {
        var main = new SceneObject("Main Camera");
        _camera = main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
    }

    private VirtualCamera Shot(string name, Vector3 position, int priority, float fov = 60f)
    {
        var cam = new SceneObject(name).AddComponent<VirtualCamera>();
        cam.Transform.Position = position;
        cam.Priority = priority;
        // Replaces only the field of view and keeps the lens's other values.
        cam.Lens = cam.Lens with { FieldOfView = fov };
        return cam;
    }

    [Fact]
    public void ShowsHighestPriority_AndATieGoesToTheCameraMadeLiveLast()
    {
        var low = Shot("low", new Vector3(1, 0, 0), 5);
        var high = Shot("high", new Vector3(2, 0, 0), 12);
        Frame();
        Assert.Same(high, _brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), _camera.Transform.Position);

        // This has the same priority as "high", which is already showing, so only the later
        // arrival can decide between them.
        var tie = Shot("tie", new Vector3(3, 0, 0), 12);
        Frame();
        Assert.Same(tie, _brain.ActiveVirtualCamera);

        // Raising a priority to the same value again counts as making it live.
        high.Priority = 11;
        high.Priority = 12;
        Frame();
        Assert.Same(high, _brain.ActiveVirtualCamera);

        // Takes the two leaders out in different ways, one by its component and one by its whole
        // object; either must remove a camera from the choice.
        high.Enabled = false;
        tie.SceneObject.SetActive(false);
        Frame();
        Assert.Same(low, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void FirstCameraIsCut_ThenANewOneBlendsOverTwoSecondsWithEaseInOut()
    {
        var a = Shot("a", Vector3.Zero, 10, fov: 40f);
        Frame();
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
        Assert.Equal(40f, _camera.FieldOfView);

        Shot("b", new Vector3(10, 0, 0), 20, fov: 80f);
        Frame(); // blend begins: still showing a
        Assert.True(_brain.IsBlending);
        Assert.Equal(0f, _camera.Transform.Position.X, 4);

        // Half a second of a two-second blend is t = 0.25, and 3t² - 2t³ = 0.1875 - 0.03125 =
        // 0.15625, which over a distance of 10 gives 1.5625.
        Frame(0.25);
        Frame(0.25); // a quarter through: smoothstep(0.25) = 0.15625
        Assert.Equal(1.5625f, _camera.Transform.Position.X, 3);
        // The curve passes through 0.5 at half time, so position and field of view both sit
        // midway: 5 between 0 and 10, and 60 between 40 and 80.
        Run(0.5); // halfway
        Assert.Equal(5f, _camera.Transform.Position.X, 3);
        Assert.Equal(60f, _camera.FieldOfView, 3);
        Run(1.0);
        Assert.False(_brain.IsBlending);
        Assert.Equal(10f, _camera.Transform.Position.X, 4);
        Assert.Equal(80f, _camera.FieldOfView);
        Assert.NotNull(a);
    }

    [Theory]
    [InlineData(90f, 23f)] // a quarter turn around the crossing
    [InlineData(180f, 23f)] // from the far side: blending position and rotation apart looked at the lawn
    [InlineData(135f, 12f)] // nearer, and not straight across
    public void ABlend_TurnsAroundThePointTheCamerasLookAt_WhichStaysInTheMiddleOfTheView(float turn, float distance)
    {
        var crossing = new SceneObject("crossing");
        crossing.Transform.Position = new Vector3(2, 0, 3);
        VirtualCamera Around(string name, float yaw, float away, int priority)
        {
            // The vector (0, 0.8, -0.6) has length 1, so "away" is the true distance from the
            // crossing. With yaw 0 and 23 away the offset is (0, 18.4, -13.8); yaw then swings it
            // around the vertical axis.
            var back = Vector3.Transform(new Vector3(0, 0.8f, -0.6f) * away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            var cam = Shot(name, crossing.Transform.Position + back, priority);
            cam.LookAt = crossing.Transform;
            return cam;
        }
        Around("a", 0f, 23f, 10);
        Frame();
        Around("b", turn, distance, 20);
        // The frames must outlast the two-second blend, which the check after the loop confirms;
        // the view is tested on each one, not just at the ends.
        for (var i = 0; i < 130; i++)
        {
            Frame();
            // The middle of a 900 by 1600 view is (450, 800), and the crossing may stray less than
            // 2 pixels from it.
            var (point, inFront) = _camera.WorldToScreenPoint(crossing.Transform.Position, 900, 1600);
            Assert.True(inFront, $"frame {i}: the crossing is behind the camera");
            Assert.True(Vector2.Distance(point, new Vector2(450, 800)) < 2f, $"frame {i}: the crossing is at {point}");
        }
        Assert.False(_brain.IsBlending);
        Assert.Equal(distance, Vector3.Distance(_camera.Transform.Position, crossing.Transform.Position), 3);
    }

    [Fact]
    public void InterruptedBlend_ContinuesFromWhatWasShown()
    {
        Shot("a", Vector3.Zero, 10);
        Frame();
        Shot("b", new Vector3(10, 0, 0), 20);
        Frame();
        Run(1.0);
        // Halfway from a to b, this place belongs to neither camera, so the new blend can only
        // match it by starting from the picture last shown.
        var shown = _camera.Transform.Position;
        Shot("c", new Vector3(0, 10, 0), 30);
        Frame();
        Assert.Equal(shown, _camera.Transform.Position);
        // The new blend takes its full two seconds again, whatever was left of the interrupted
        // one.
        Run(2.0);
        Assert.Equal(new Vector3(0, 10, 0), _camera.Transform.Position);
    }

    [Fact]
    public void Transposer_SnapsToANewTarget_ThenFollowsItSmoothly_AndLookAtTurnsTheCamera()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(5, 0, 5);
        var cam = Shot("cam", Vector3.Zero, 10);
        var body = cam.SceneObject.AddComponent<Transposer>();
        // With the target at (5, 0, 5) this offset puts the camera at (5, 4, 2), and the direction
        // back to the target is (0, -4, 3). The first frame must land there at once, despite the
        // damping.
        body.FollowOffset = new Vector3(0, 4, -3);
        body.Damping = new Vector3(1f, 1f, 1f);
        cam.Follow = target.Transform;
        cam.LookAt = target.Transform;
        Frame();
        Assert.Equal(new Vector3(5, 4, 2), cam.Transform.Position);
        var toTarget = Vector3.Normalize(new Vector3(0, -4, 3));
        Assert.True(Vector3.Distance(toTarget, cam.Transform.Forward) < 1e-4f);

        target.Transform.Position = new Vector3(15, 0, 5);
        // The gap on X is 10. After half the damping time the part left is 0.01 to the power 0.5,
        // or 0.1, so the camera is 1 short of 15. Splitting the time into two frames does not
        // change this.
        Frame(0.25);
        Frame(0.25); // half the 99%-time closes 90% of the gap
        Assert.Equal(14f, cam.Transform.Position.X, 3);
        Assert.Equal(cam.Transform.Position, _camera.Transform.Position);
    }

    [Fact]
    public void Noise_ShakesWhatIsShown_NotTheTransform_AndZeroGainIsStill()
    {
        var cam = Shot("cam", new Vector3(0, 5, 0), 10);
        var noise = cam.SceneObject.AddComponent<MultiChannelNoise>();
        noise.Profile = new NoiseProfile(new Vector3(1, 1, 1), new Vector3(5, 5, 5), 2f);
        noise.AmplitudeGain = 0f;
        Frame();
        Assert.Equal(new Vector3(0, 5, 0), _camera.Transform.Position);

        noise.AmplitudeGain = 3f;
        var moved = false;
        // The first frame with noise only supplies the starting point for the step check in the
        // loop.
        Frame();
        var last = _camera.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            Frame();
            var p = _camera.Transform.Position;
            // One displaced frame is enough, since noise may pass through zero on others.
            moved |= p != new Vector3(0, 5, 0);
            // The bound allows 3 on each axis, and all three at once make a diagonal of 3 times
            // the root of 3, about 5.2.
            Assert.InRange(Vector3.Distance(p, new Vector3(0, 5, 0)), 0f, 3f * MathF.Sqrt(3f) + 1e-3f);
            Assert.True(Vector3.Distance(p, last) < 1f, "noise jumped");
            last = p;
        }
        Assert.True(moved);
        // The shake must stay out of the virtual camera's own transform; written back, it would
        // add up from frame to frame.
        Assert.Equal(new Vector3(0, 5, 0), cam.Transform.Position);
    }

    [Fact]
    public void GradientNoise_StaysInRange_AndIsContinuous()
    {
        // The range runs through negative values and zero as well, so whole-number cell borders on
        // both sides are crossed.
        for (var x = -5.0; x < 5.0; x += 0.01)
        {
            var v = GradientNoise.Sample(x, 3);
            Assert.InRange(v, -1.01f, 1.01f);
            // A step of 0.001 may change the value by less than 0.02, so a jump at a cell border
            // would show.
            Assert.True(MathF.Abs(v - GradientNoise.Sample(x + 0.001, 3)) < 0.02f);
        }
    }
}
