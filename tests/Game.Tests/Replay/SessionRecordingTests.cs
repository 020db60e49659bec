using System.Numerics;
using System.Text;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Game.Menus;
using Junction.Game.Persistence;
using Junction.Game.Replay;
using Junction.Game.Tests.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Replay;

/// <summary>A whole session recorded (levels chosen from LEVELS, wins, a crash and its retry, a pause, a hint) replays to the same lines; a recording that cannot write stops alone.</summary>
public sealed class SessionRecordingTests
{
    private static readonly string[] Levels = ["FixtureMore", "FixtureEarly", "FixtureParallel", "FixtureWindow"];

    // The winning taps of FixtureWindow, as its checker would store them.
    private static readonly Dictionary<string, LevelSolution> Solutions = new() { ["FixtureWindow"] = new LevelSolution(1.0, [2.5167, 4.7667]) };

    private static LevelSelect Card() => GUIManager.GetPanel(Enum_Menu_MainComponent.LevelSelect).SceneObject.GetComponent<LevelSelect>()!;

    private static bool CardShown() => GUIManager.GameOver!.Transform.LocalPosition.Length() < 100f;

    // Taps every frame while the level plays (parallel roads never crash; crossing ones do), then waits for the card.
    private static void TapEveryFrame(GameSession session)
    {
        for (var i = 0; i < 8 && session.State == GameStates.Playing; i++)
        {
            session.Tap();
            session.Frame();
        }
        for (var i = 0; i < 60 * 8 && !CardShown(); i++)
        {
            session.Frame();
        }
        Assert.True(CardShown(), "the level did not end");
        session.Run(1); // the card has come to rest at any frame rate: its slide counts frames
    }

    // A press at its game time since the level's load, in the frame it falls in.
    private static void PressAt(GameSession session, Vector2 point, double sinceLoad)
    {
        var at = global::GameManager.instance!.LoadedAt + sinceLoad;
        while (session.Runtime.GameTime + GameSession.FrameSeconds < at)
        {
            session.Frame();
        }
        session.Runtime.Input.TapAt(point, at);
        session.Frame();
    }

    private static (List<string> Lines, string[] File) RecordSession()
    {
        using var game = new FixtureGame(Levels[0], Levels[1..]);
        var session = game.Session;
        var runtime = session.Runtime;
        var levels = B_LC_LevelManager.instance!;
        var live = new List<string>();
        using var outcome = new PressReplay(runtime, [], live.Add);
        var file = new MemoryStream();
        using (var recorder = PressRecorder.Attach(runtime, file))
        {
            // As --level does: a level loaded from outside play.
            runtime.Invoke(() => Assert.True(levels.StartAt("FixtureWindow")));
            session.Run(0.5);

            // LEVELS, the second tile: won by a tap a frame.
            session.Click(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Levels));
            session.Run(0.2);
            session.Click(Card().Tiles.ElementAt(1).Button);
            session.Run(0.5);
            Assert.Equal("FixtureEarly", levels.CurrentLevel!.Name);
            session.PressStart();
            session.Frame();
            TapEveryFrame(session);

            // NEXT LEVEL, paused for 1.5 s after the first tap, then won.
            session.PressNext();
            session.Run(0.5);
            Assert.Equal("FixtureParallel", levels.CurrentLevel!.Name);
            session.PressStart();
            session.Frame();
            session.Tap();
            session.Frame();
            runtime.Pause(true);
            session.Run(1.5);
            runtime.Pause(false);
            session.Run(0.6); // the PAUSED card slides away
            TapEveryFrame(session);

            // NEXT LEVEL: every lane at once crashes; TRY AGAIN; a hint; then the player's own win.
            session.PressNext();
            session.Run(0.5);
            Assert.Equal("FixtureWindow", levels.CurrentLevel!.Name);
            session.PressStart();
            session.Frame();
            TapEveryFrame(session);
            session.PressRetry();
            session.Run(0.5);
            var autoplay = new Autoplay(runtime, Solutions, AutoplayMode.Off);
            runtime.Invoke(autoplay.Hint);
            for (var i = 0; i < 60 * 10 && autoplay.Mode != AutoplayMode.Off; i++)
            {
                autoplay.BeforeFrame();
                session.Frame();
            }
            Assert.Equal(AutoplayMode.Off, autoplay.Mode);
            session.Run(0.5);
            PressAt(session, session.ScreenPointOf(GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).Button!), Solutions["FixtureWindow"].Start);
            foreach (var tap in Solutions["FixtureWindow"].Taps)
            {
                PressAt(session, session.FreePoint(), tap);
            }
            for (var i = 0; i < 60 * 8 && !CardShown(); i++)
            {
                session.Frame();
            }
            Assert.Null(recorder.Problem);
        }
        return (live, Encoding.UTF8.GetString(file.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void ASessionAcrossLevels_WithLevelsChosenRetryPauseAndHint_ReplaysToTheSameLines_At10And144FramesASecond()
    {
        var (live, file) = RecordSession();

        Assert.Equal(["level FixtureEarly won", "level FixtureParallel won", "level FixtureWindow crashed", "level FixtureWindow won"], live.Select(l => l.Contains(" crashed ", StringComparison.Ordinal) ? l[..l.LastIndexOf(' ')] : l));
        var presses = ReplayFile.Parse(file, "session.replay");
        // Each way into a level has its line: the start, --level, LEVELS, and the hint's two restarts.
        Assert.Equal(
            ["FixtureMore", "FixtureWindow", "FixtureEarly", "FixtureWindow", "FixtureWindow"],
            presses.Where(p => p.Kind == PressKind.Load).Select(p => p.Name));
        Assert.Equal("level FixtureMore", file[1]);
        var pause = Assert.Single(presses, p => p.Kind == PressKind.Pause);
        Assert.Equal("FixtureParallel", pause.Level);
        Assert.InRange(pause.Wall, 1.49, 1.51);
        // The hint's start and taps are not the player's: one start in each play the player started.
        Assert.Equal(4, presses.Count(p => p.Kind == PressKind.Start));
        Assert.Equal(2, presses.Count(p => p.Kind == PressKind.Next));
        Assert.Single(presses, p => p.Kind == PressKind.Retry);

        foreach (var fps in new[] { 10, 144 })
        {
            using var game = new FixtureGame(Levels[0], Levels[1..]);
            var runtime = game.Session.Runtime;
            using var replay = new PressReplay(runtime, presses, _ => { });
            for (var i = 0; i < 200 * fps && !replay.Done; i++)
            {
                replay.BeforeFrame(1.0 / fps);
                runtime.Step(1.0 / fps);
            }
            Assert.True(replay.Done, $"at {fps} fps the replay stopped at line {replay.NextPress?.Line} at {runtime.GameTime} loaded {(global::GameManager.instance?.LoadedAt)} paused {runtime.IsPaused} waiting {replay.WaitingForLevel} in {B_LC_LevelManager.instance?.CurrentLevel?.Name}, lines {string.Join("; ", replay.Lines)}:\n{string.Join("\n", file)}");
            Assert.Equal(live, replay.Lines);
        }
    }

    [Fact]
    public void ARecordingOnAFullDisk_StopsAlone_SaysSoOnceOnScreenAndInTheLog_AndKeepsWholeLinesThatReplay()
    {
        using var game = new FixtureGame("FixtureParallel");
        var session = game.Session;
        var runtime = session.Runtime;
        var log = new List<string>();
        runtime.Log.Sink = l => log.Add(l.Text);
        var disk = new FullDisk(budget: 90);
        session.Run(0.5);
        using (var recorder = PressRecorder.Attach(runtime, disk, "run.replay"))
        {
            session.PressStart();
            session.Frame();
            for (var i = 0; i < 8 && session.State == GameStates.Playing; i++)
            {
                session.Tap();
                session.Frame(); // the write that fails is inside this frame's finger handler: the game must go on
            }
            Assert.Equal("recording stopped: the disk is full", recorder.Problem);
            session.Run(0.1);
            Assert.Equal(recorder.Problem, Notice(runtime).Text);
            _ = runtime;
            for (var i = 0; i < 60 * 8 && session.State != GameStates.End; i++)
            {
                session.Frame();
            }
            Assert.Equal(GameStates.End, session.State);
            session.Run(SaveNotice.RecordingNoticeSeconds);
            Assert.Equal("", Notice(runtime).Text);
        }

        Assert.Single(log, l => l.StartsWith("recording stopped: the disk is full (run.replay)", StringComparison.Ordinal));
        var text = Encoding.UTF8.GetString(disk.ToArray());
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        Assert.InRange(text.Length, 60, 90);
        var presses = ReplayFile.Parse(text.Split('\n', StringSplitOptions.RemoveEmptyEntries), "run.replay");
        Assert.Equal(PressKind.Start, presses[1].Kind);
    }

    private static SaveNotice Notice(GameRuntime runtime) =>
        B_GM_GameManager.instance?.Notice ?? throw new InvalidOperationException("no save notice");

    [Fact]
    public void AFileWhoseLastLineIsTorn_PlaysTheWholeLines_AndSaysSo()
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-torn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var torn = Path.Combine(dir, "torn.replay");
            File.WriteAllText(torn, "# junction replay 1\nlevel Level01\nLevel01 0.5 start\nLevel01 1.25 ta");
            var whole = Path.Combine(dir, "whole.replay");
            File.WriteAllText(whole, "# junction replay 1\nLevel01 0.5 start\nLevel01 1.25 tap");

            var script = ReplayFile.Read(torn);
            Assert.Equal([PressKind.Load, PressKind.Start], script.Presses.Select(p => p.Kind));
            Assert.Equal($"{torn}:4: the last line is torn (the recording was cut off), so it is left out: 'Level01 1.25 ta'", script.TornLine);
            var last = ReplayFile.Read(whole);
            Assert.Null(last.TornLine);
            Assert.Equal(PressKind.Tap, last.Presses[^1].Kind);
            // A bad line before the last is bad, torn file or not.
            File.WriteAllText(torn, "# junction replay 1\nLevel01 0.5 sta\nLevel01 1.25 ta");
            Assert.Throws<InvalidDataException>(() => ReplayFile.Read(torn));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A disk with room for so many bytes: the write that passes it takes what fits, then fails as a full disk does.</summary>
    private sealed class FullDisk(int budget) : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            var room = (int)Math.Max(0, budget - Length);
            base.Write(buffer, offset, Math.Min(room, count));
            if (room < count)
            {
                throw new IOException("No space left on device", 28);
            }
        }
    }
}
