using System.Globalization;
using System.Numerics;
using Base.UI;
using Junction.Engine.Widgets;

namespace Junction.Bench;

// `canvas`: a bar filling over a still scene and over a moving one, with the canvas layer drawn again whole and
// the 3D view drawn every frame, against the layer drawn again round the change and the view put back.
internal static partial class WindowBench
{
    // Frames the bar takes to fill, as the hold after the last lane does in 2.5 s.
    private const int BarFrames = 150;

    /// <summary>Runs the heaviest level's bar frames paced as the game paces its window, <paramref name="seconds"/> of each way in rounds taking turns, and prints their CPU; returns the exit code.</summary>
    public static int RunCanvas(double seconds)
    {
        using var played = HeaviestLevel.Open("canvas", inPlay: true);
        if (played is null)
        {
            return 2;
        }
        var view = played.View;
        var ci = CultureInfo.InvariantCulture;
        if (GUIManager.PlayerOverlay?.Transform.Find("HoldBar") is not { } bar || bar.Find("Track/Fill")?.SceneObject.GetComponent<RectTransform>() is not { } fill ||
            bar.Find("Track")?.SceneObject.GetComponent<RectTransform>() is not { } track)
        {
            Console.Error.WriteLine("canvas: the player overlay has no hold bar");
            return 1;
        }
        bar.SceneObject.SetActive(true);
        var frame = 0;
        // One pacer for every run, as the window keeps one: a fresh one lets its first frames through unpaced.
        var pacer = new Junction.Desktop.FramePacer(view.Window.RefreshRate);
        void Fill()
        {
            // From a round end to the whole track, and again.
            var (height, length) = (fill.SizeDelta.Y, track.SizeDelta.X);
            var width = height + ((length - height) * (frame++ % BarFrames) / (BarFrames - 1f));
            fill.SizeDelta = new Vector2(width, height);
            fill.AnchoredPosition = new Vector2((width - length) / 2f, fill.AnchoredPosition.Y);
            fill.MarkDirty();
        }
        Console.WriteLine(string.Create(ci, $"{PlayedLevel.LevelName}, {view.Describe()}; the hold bar filling every frame, paced as the game paces its window; {seconds:0.#} s of each way after 1 s of warm-up, in {Rounds} rounds taking turns"));
        (string Name, bool Partial, bool KeepView)[] ways = [("layer whole, view drawn", false, false), ("layer round the change, view drawn", true, false), ("layer round the change, view put back", true, true)];
        void Scene(string name)
        {
            var samples = ways.Select(_ => new List<BarSample>()).ToArray();
            foreach (var (_, partial, keep) in ways)
            {
                PacedBar(1, view, pacer, partial, keep, Fill);
            }
            for (var round = 0; round < Rounds; round++)
            {
                for (var k = 0; k < ways.Length; k++)
                {
                    samples[k].Add(PacedBar(seconds / Rounds, view, pacer, ways[k].Partial, ways[k].KeepView, Fill));
                }
            }
            Console.WriteLine(string.Create(ci, $"-- {name}"));
            for (var k = 0; k < ways.Length; k++)
            {
                var s = samples[k];
                double Ratio(Func<BarSample, double> of) => MedianOf(s.Zip(samples[0], (a, b) => of(a) / of(b)));
                Console.WriteLine(string.Create(ci, $"{ways[k].Name}: main thread {MedianOf(s.Select(x => x.MainMs)):F3} ms a frame, process {MedianOf(s.Select(x => x.ProcessMs)):F3} ms ({MedianOf(s.Select(x => x.Cores)):F3} cores) at {MedianOf(s.Select(x => x.Fps)):F1} fps; canvas drawn again over {MedianOf(s.Select(x => x.Pixels)):F0} pixels a frame, view put back in {MedianOf(s.Select(x => x.Kept)):P0} of frames; against the first: main {Ratio(x => x.MainMs):F2}, process {Ratio(x => x.ProcessMs):F2}"));
            }
        }
        view.Runtime.Pause(true);
        // The pause card eases in and rests over the still scene.
        PacedBar(2, view, pacer, true, true, () => { });
        Scene("paused in play (the scene still, the bar under the pause card)");
        view.Runtime.Pause(false);
        Scene("in play (every lane but the last driving)");
        return 0;
    }

    /// <summary>Per-frame figures of one run of the bar's frames.</summary>
    private readonly record struct BarSample(double MainMs, double ProcessMs, double Cores, double Fps, double Pixels, double Kept);

    // As the window host: step, move the bar, draw, swap unless still, pace.
    private static BarSample PacedBar(double seconds, GameWindow view, Junction.Desktop.FramePacer pacer, bool partial, bool keepView, Action move)
    {
        var renderer = view.Renderer;
        (renderer.PartialCanvas, renderer.KeepStillView, renderer.SkipStill) = (partial, keepView, true);
        var (main, process, kept0) = (CpuSeconds(ClockThreadCpuTimeId), CpuSeconds(ClockProcessCpuTimeId), renderer.ViewsKept);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var (frames, pixels) = (0, 0L);
        var start = SDL.SDL3.SDL_GetTicksNS();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            DrainEvents();
            view.Runtime.Step(1.0 / 60.0);
            move();
            renderer.Draw(view.Runtime, view.Width, view.Height);
            pixels += renderer.CanvasRedrawnPixels;
            if (!renderer.LastDrawStill)
            {
                view.Window.Swap();
            }
            frames++;
            var wait = pacer.AfterPresent(start, SDL.SDL3.SDL_GetTicksNS());
            if (wait > 0)
            {
                Junction.Desktop.StillWait.Wait(wait, wakeOnEvent: renderer.LastDrawStill);
            }
            start = SDL.SDL3.SDL_GetTicksNS();
        }
        var elapsed = wall.Elapsed.TotalSeconds;
        var sample = new BarSample(
            (CpuSeconds(ClockThreadCpuTimeId) - main) * 1000 / frames, (CpuSeconds(ClockProcessCpuTimeId) - process) * 1000 / frames,
            (CpuSeconds(ClockProcessCpuTimeId) - process) / elapsed, frames / elapsed, pixels / (double)frames, (renderer.ViewsKept - kept0) / (double)frames);
        (renderer.PartialCanvas, renderer.KeepStillView, renderer.SkipStill) = (true, true, false);
        return sample;
    }
}
