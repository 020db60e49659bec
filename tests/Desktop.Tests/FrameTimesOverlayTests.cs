/*
 * Toggles the frame-time overlay on a real runtime and checks its text, its allocations, its taps
 * and its scene object. StepAndCount plays one frame as a host would: it begins the stage times,
 * steps the runtime, ends each host stage, then hands the times to AfterFrame.
 */
using System.Numerics;
using Junction.Desktop.Diagnostics;
using Junction.Engine;
using Junction.Engine.Widgets;

namespace Junction.Desktop.Tests;

public sealed class FrameTimesOverlayTests : IDisposable
{
    private readonly GameRuntime _runtime = new(new GameRuntimeOptions { Seed = 1 });
    private readonly FrameTimesOverlay _overlay = new();
    private readonly StageTimes<HostStage> _host = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Shown_ItListsTheRateAndEveryHostAndRuntimeStageAfterARefresh_AllocatesNothingBetween_AndTakesNoTaps()
    {
        _runtime.ScreenSize = (540, 960);
        _overlay.Toggle(_runtime);
        // This first frame's count is thrown away; only a frame after a refresh is held to zero
        // bytes.
        StepAndCount();
        _runtime.Run(FrameTimesOverlay.RefreshSeconds);
        _overlay.AfterFrame(_runtime, _host);

        var text = _overlay.Text;
        // The text was read just after a refresh, and this frame adds only a sixtieth of a second,
        // so it falls before the next one.
        var between = StepAndCount();

        Assert.All(Enum.GetNames<FrameStage>(), stage => Assert.Contains(stage + " ", text, StringComparison.Ordinal));
        Assert.All(Enum.GetNames<HostStage>(), stage => Assert.Contains(stage + " ", text, StringComparison.Ordinal));
        Assert.Matches(@"^\d+\.\d fps, ", text);
        Assert.Contains(" frames", text, StringComparison.Ordinal);
        Assert.Equal(0, between);
        Assert.False(WidgetSystem.For(_runtime).IsOverUi(new Vector2(30, 30)));
    }

    [Fact]
    public void Hidden_ItsObjectIsInactive_AndShownAgainItComesBack()
    {
        _overlay.Toggle(_runtime);
        var root = Assert.Single(_runtime.Roots, r => r.Name == "Frame times");

        _overlay.Toggle(_runtime);
        // Read before the next toggle, which makes the object active again.
        var hidden = root.ActiveSelf;
        _overlay.Toggle(_runtime);

        Assert.False(hidden);
        Assert.True(root.ActiveSelf);
        Assert.Single(_runtime.Roots, r => r.Name == "Frame times");
    }

    // Steps one frame and returns the bytes the overlay allocated taking it in.
    private long StepAndCount()
    {
        _host.Begin();
        _runtime.Step(1.0 / 60.0);
        foreach (var stage in Enum.GetValues<HostStage>())
        {
            _host.End(stage);
        }
        // The count starts after the step and the stage ends, so only AfterFrame is measured, and
        // only on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _overlay.AfterFrame(_runtime, _host);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
