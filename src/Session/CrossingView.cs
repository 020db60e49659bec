using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;

namespace Junction.Session;

/// <summary>How well the view keeps a level's crossing on screen while the level is played.</summary>
/// <remarks>
/// The margin of a point is how far inside the view it lies: 1 at the centre, 0 on the edge, below 0
/// outside (the larger of its horizontal and vertical distance from the centre, as a share of the half-view).
/// </remarks>
public static class CrossingView
{
    /// <summary>A portrait window, 9:16.</summary>
    public const float Portrait = 9f / 16f;

    /// <summary>A landscape window, 16:9.</summary>
    public const float Landscape = 16f / 9f;

    /// <summary>The margin of <paramref name="point"/> in the view of <paramref name="camera"/> drawn at <paramref name="aspect"/> (width over height); -1 behind the camera.</summary>
    public static float Margin(Camera camera, Vector3 point, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var local = Vector3.Transform(point - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (local.Z <= 1e-4f)
        {
            return -1f;
        }
        var tanHalf = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var x = local.X / (local.Z * tanHalf * aspect);
        var y = local.Y / (local.Z * tanHalf);
        return 1f - MathF.Max(MathF.Abs(x), MathF.Abs(y));
    }

    /// <summary>The least margin of the crossing's centre at 9:16 and at 16:9 over a play of <paramref name="actions"/>, from the start press to the level's end.</summary>
    /// <param name="sandbox">The level.</param>
    /// <param name="actions">The start press and the taps, in level frames (see <see cref="LevelRun.Play"/>).</param>
    /// <returns>The two least margins, and whether the play won the level.</returns>
    public static (float Portrait, float Landscape, bool Won) Measure(LevelSandbox sandbox, IReadOnlyList<int> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var portrait = float.MaxValue;
        var landscape = float.MaxValue;
        Vector3? centre = null;
        var ended = false;
        void Look(GameSession session, int frame)
        {
            if (ended || frame < actions[0])
            {
                return;
            }
            centre ??= Crossing.Centre(global::GameManager.instance ?? throw new InvalidDataException($"{sandbox.LevelName}: no level flow"));
            var camera = Camera.MainCamera ?? throw new InvalidDataException($"{sandbox.LevelName}: no main camera");
            portrait = MathF.Min(portrait, Margin(camera, centre.Value, Portrait));
            landscape = MathF.Min(landscape, Margin(camera, centre.Value, Landscape));
            ended = session.State == GameStates.End;
        }
        // The level is won 2.5 s after the last tap: a few seconds more cover it.
        var outcome = LevelRun.Play(sandbox, actions, fullSchedule: true, horizonFrames: 4 * 60, onFrame: Look);
        return (portrait, landscape, outcome.Won);
    }
}
