namespace Junction.Desktop.Tests;

/// <summary>The pacer against a simulated loop: frames of a given cost, a swap that waits for a display's vblank or returns at once, and sleeps that oversleep.</summary>
public sealed class FramePacerTests
{
    private const ulong Ms = 1_000_000;

    public static TheoryData<string, double, double?, double, int, int, bool> Loops => new()
    {
        // name, rate told to the pacer, display's vsync rate (null: none), work ms, frames at least, at most
        // (over 10 s, one either way for where the run ends), waits at all
        { "vsync at 60, light frames: nothing changes", 60, 60, 5, 599, 601, false },
        { "vsync at 144, light frames: nothing changes", 144, 144, 3, 1439, 1441, false },
        { "vsync at 60, heavy frames: every other vblank, no wait", 60, 60, 20, 299, 301, false },
        { "no vsync, light frames: held to 60", 60, null, 4, 590, 600 + FramePacer.Window, true },
        { "no vsync, rate unknown: held to 60", 0, null, 4, 590, 600 + FramePacer.Window, true },
        { "no vsync, a slow swap that is not a vsync wait: held to 60", 60, null, 9, 590, 600 + FramePacer.Window, true },
        { "no vsync at 75: held to 75", 75, null, 2, 740, 750 + FramePacer.Window, true },
        { "no vsync, frames slower than the display: no wait", 60, null, 25, 399, 401, false },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void TheLoop_NeverPresentsMoreFramesThanTheDisplayShows_AndAddsNothingWhereTheDisplayHoldsIt(string name, double told, double? vsync, double workMs, int least, int most, bool waits)
    {
        var (frames, waited) = Simulate(new FramePacer(told), vsync, _ => (ulong)(workMs * Ms), 10);

        Assert.True(frames >= least && frames <= most, $"{name}: {frames} frames in 10 s");
        Assert.Equal(waits, waited > 0);
    }

    [Fact]
    public void Pacing_EndsWhenFramesFillThePeriodThemselves_AndComesBackWhenTheyAreLightAgain()
    {
        var pacer = new FramePacer(60);
        // Light frames, then frames slower than the display, then light ones again.
        Func<double, ulong> work = t => t is >= 3 and < 6 ? 20 * Ms : 4 * Ms;

        Simulate(pacer, null, work, 3);
        var pacingLight = pacer.Pacing;
        var (heavyFrames, heavyWait) = Simulate(pacer, null, work, 3, from: 3);
        var pacingHeavy = pacer.Pacing;
        var (lightFrames, _) = Simulate(pacer, null, work, 3, from: 6);

        Assert.True(pacingLight);
        Assert.False(pacingHeavy);
        Assert.True(heavyWait < 20 * Ms, $"waited {heavyWait / 1e6:0.0} ms among slow frames");
        Assert.InRange(heavyFrames, 148, 151);
        Assert.InRange(lightFrames, 175, 180 + FramePacer.Window);
    }

    // Runs a loop for `seconds` of simulated time from `from`: each frame costs work(t); with vsync the swap
    // returns at the next vblank; each wait oversleeps by 0.3 ms. Returns the frames presented and the time waited.
    private static (int Frames, ulong Waited) Simulate(FramePacer pacer, double? vsync, Func<double, ulong> work, double seconds, double from = 0)
    {
        // The clock starts off zero and off the vblank grid, as a real one does.
        var t = (ulong)((from + 1) * 1e9) + 123_457;
        var end = t + (ulong)(seconds * 1e9);
        var frames = 0;
        ulong waited = 0;
        while (t < end)
        {
            var start = t;
            t += work((t / 1e9) - 1);
            if (vsync is { } hz)
            {
                var period = (ulong)(1e9 / hz);
                t = ((t / period) + 1) * period;
            }
            frames++;
            var wait = pacer.AfterPresent(start, t);
            waited += wait;
            t += wait == 0 ? 0 : wait + (3 * Ms / 10);
        }
        return (frames, waited);
    }
}
