namespace Junction.Session;

/// <summary>The lanes of one level: those that drive from the start first, then the sign's lanes in order.</summary>
public sealed record LevelShape(string Name, IReadOnlyList<LaneShape> Lanes)
{
    /// <summary>The sign's lanes in order.</summary>
    public IEnumerable<LaneShape> SignLanes => Lanes.Where(l => l.SignIndex >= 0).OrderBy(l => l.SignIndex);

    /// <summary>The longest lane period, in whole frames.</summary>
    public int PeriodFrames => (int)MathF.Ceiling(Lanes.Max(l => l.Period) * 60f);
}
