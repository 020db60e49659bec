namespace Junction.Session;

/// <summary>One lane as the checker sees it: its line of cars on one axis and how fast they drive.</summary>
/// <param name="Name">The lane object's name.</param>
/// <param name="SignIndex">Its place in the sign's list; -1 for a lane that drives from the start.</param>
/// <param name="AlongX">True when the cars drive along x, false along z.</param>
/// <param name="Other">The lane's fixed other coordinate (z for an x lane).</param>
/// <param name="Cars">Starting coordinates of the cars on the axis, in line order (the first car first).</param>
/// <param name="Target">The target's coordinate on the axis.</param>
/// <param name="TimeBase">Seconds from the origin to the target (the lane's <c>speed</c>).</param>
/// <param name="Diff">Offset on the axis from a car to the one behind it.</param>
/// <param name="Width">Car width (across the axis).</param>
/// <param name="Length">Car length (along the axis).</param>
public sealed record LaneShape(string Name, int SignIndex, bool AlongX, float Other, float[] Cars, float Target, float TimeBase, float Diff, float Width, float Length)
{
    /// <summary>Units a second.</summary>
    public float Rate => MathF.Abs(Target) / TimeBase;

    /// <summary>Seconds between two cars passing one point of the circulating line.</summary>
    public float Period => MathF.Abs(Diff) / Rate;
}
