using System.Numerics;
using Junction.Engine;
using Junction.Engine.Paths;

/// <summary>Moves the rig's body along a Bezier path at a constant speed, shifted sideways by the finger's horizontal drag.</summary>
/// <remarks>
/// A plain record owned by <see cref="PlayerMovementFrame"/>; its fields come with the scene. Nothing resets
/// the distance or the offset, so a rig keeps its progress for its whole life.
/// </remarks>
public class PlayerPathFollerSubframe
{
    private static readonly Quaternion QuarterTurn = MathUtil.FromEuler(0, 0, 90);

    // Scene values, set by the content loader.
#pragma warning disable CS0649
    private BezierPath? followedPath;
    private EndOfPathInstruction endOfPathInstruction;
    private float speed = 0.7f;
    private float SwipeSpeed;
    private float distanceTravelled;
    private float xOffset;
    private float yOffset;
#pragma warning restore CS0649
    private Vector3 XMovementClamp = new(-2.1f, 2.1f, 0f);
    private Vector3 desiredPoint;
    private Transform? Body;
    private float move;
    private Vector3 OriginalXClamp;
    private PlayerMovementFrame? Parent;

    /// <summary>Distance covered along the path so far.</summary>
    internal float DistanceTravelled => distanceTravelled;

    /// <summary>The current sideways offset in the body's local x.</summary>
    internal float XOffset => xOffset;

    /// <summary>The sideways limits: x lowest, y highest.</summary>
    internal Vector3 MovementClamp => XMovementClamp;

    /// <summary>Takes the body to move and the movement frame to report to; remembers the limits as they are.</summary>
    public void Setup(Transform body, PlayerMovementFrame parent)
    {
        Body = body;
        Parent = parent;
        OriginalXClamp = XMovementClamp;
    }

    /// <summary>One frame of movement: read the drag, advance along the path, turn toward it, shift sideways, test for the end.</summary>
    public void MoveBody()
    {
        var fingers = GameRuntime.Require().Input.Fingers;
        if (fingers.Count == 0)
        {
            move = 0f;
        }
        else if (!fingers[0].IsOverGui)
        {
            move = fingers[0].ScreenDelta.X;
        }

        if (followedPath is null || Body is null)
        {
            return;
        }
        var dt = Time.DeltaTime;
        distanceTravelled += speed * dt;
        desiredPoint = followedPath.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        var target = followedPath.GetRotationAtDistance(distanceTravelled, endOfPathInstruction) * QuarterTurn;
        // Lerp takes the short way and normalises, so the blend never passes through a zero quaternion.
        Body.Rotation = Quaternion.Lerp(Body.Rotation, target, Math.Clamp(dt * 35f, 0f, 1f));
        xOffset += move * dt * SwipeSpeed;
        Body.Position = desiredPoint;
        xOffset = Math.Clamp(xOffset, XMovementClamp.X, XMovementClamp.Y);
        desiredPoint = Body.TransformPoint(new Vector3(xOffset, yOffset, 0f));
        Body.Position = desiredPoint;

        if (followedPath.GetClosestTimeOnPath(Body.Position) > 0.99f && Parent?.EndReached is { } endReached)
        {
            endReached(true);
        }
    }

    /// <summary>Sets the sideways limits to <paramref name="newClamp"/>, and after the whole seconds of <paramref name="Duration"/> restores those of set-up.</summary>
    /// <remarks>
    /// Fire and forget. A duration of 0 or less keeps the new limits; below one second restores them at
    /// once. The wait is game time (it stands through a pause); it ends silently when the rig is destroyed first.
    /// </remarks>
    public async void ClampMovement(Vector2 newClamp, float Duration)
    {
        XMovementClamp = new Vector3(newClamp.X, newClamp.Y, 0f);
        if (!(Duration > 0f))
        {
            return;
        }
        var milliseconds = (int)Math.Min(MathF.Truncate(Duration) * 1000.0, int.MaxValue);
        await Delay.GameMilliseconds(milliseconds, Parent);
        XMovementClamp = OriginalXClamp;
    }
}
