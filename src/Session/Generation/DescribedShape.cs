using Junction.Game.Levels;
using Junction.Session;

namespace Junction.Session.Generation;

/// <summary>The lanes of a described level as the checker sees them, worked out from the description without booting the game.</summary>
/// <remarks>
/// Follows where the level expansion puts a lane's target and cars: the target <c>target</c> units along the
/// lane's axis in its direction, car k <c>first + k * spacing</c> units behind the origin, the time base
/// <c>target / rate</c>. For rating many candidates quickly; the car size comes from one level read in the
/// game, and a test holds this to <see cref="LevelRun.ReadShape"/>.
/// </remarks>
public static class DescribedShape
{
    /// <summary>The shape of <paramref name="level"/>, its cars <paramref name="width"/> by <paramref name="length"/>.</summary>
    public static LevelShape Of(LevelDescription level, float width, float length)
    {
        ArgumentNullException.ThrowIfNull(level);
        var lanes = new List<LaneShape>();
        var sign = 0;
        var moving = new List<LaneShape>();
        for (var i = 0; i < level.Lanes.Count; i++)
        {
            var l = level.Lanes[i];
            var cars = new float[l.Cars];
            for (var k = 0; k < l.Cars; k++)
            {
                cars[k] = Round(-l.Dir * (l.First + (k * l.Spacing)));
            }
            var shape = new LaneShape($"lane{i}", l.AtStart ? -1 : sign++, l.Axis == "x", l.Offset, cars, l.Dir * l.Target, Round(l.Target / l.Rate), -l.Dir * l.Spacing, width, length);
            (l.AtStart ? moving : lanes).Add(shape);
        }
        return new LevelShape(level.Name, [.. moving, .. lanes]);
    }

    private static float Round(float v) => (float)Math.Round(v, 3);
}
