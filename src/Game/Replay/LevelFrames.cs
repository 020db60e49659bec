namespace Junction.Game.Replay;

/// <summary>Level frames and seconds after a level's load: frame 1, the level's first update, is 0 s, at 60 frames a second.</summary>
public static class LevelFrames
{
    /// <summary>Seconds of one frame.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Seconds after the load of level frame <paramref name="frame"/>.</summary>
    public static double SecondsOf(int frame) => Math.Round((frame - 1) / 60.0, 4);

    /// <summary>The level frame of <paramref name="seconds"/> after the load.</summary>
    public static int FrameOf(double seconds) => (int)Math.Round(seconds * 60.0) + 1;
}
