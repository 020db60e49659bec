using System.Globalization;
using Junction.Engine;
using Junction.Engine.Storage;

namespace Junction.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    /// <summary>Runs the game; <c>--help</c> lists the options.</summary>
    public static int Main(string[] args)
    {
        if (args is [MakerMode])
        {
            // The level maker beside a running game: orders on the input, answers on the output.
            Junction.Session.Generation.WorkerThreads.LowerEveryThread();
            return Junction.Session.Generation.MakerProcess.Serve(Console.In, Console.Out);
        }
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Junction: {error}");
            Console.Error.WriteLine("Run 'Junction --help' for the options.");
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.WriteSoundsDir is { } soundsDir)
        {
            IReadOnlyList<string> written;
            try
            {
                FileStore.CreateFolderExplained(soundsDir);
                written = Junction.Game.Sound.GameSounds.WriteAll(soundsDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Report($"cannot write the sounds: {SaveStatus.KnownReason(e) ?? e.Message}", e, options);
            }
            foreach (var file in written)
            {
                Console.WriteLine(file);
            }
            return ExitCodes.Ok;
        }
        // Without a display a run that only counts frames or takes screenshots draws offscreen; the
        // plain game has nowhere to be seen.
        var offscreen = !HasDisplay();
        if (!options.Headless && offscreen && options.Frames is null && options.ScreenshotPath is null)
        {
            Console.Error.WriteLine($"Junction: no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set). {NoDisplayHelp}");
            return ExitCodes.NoDisplay;
        }

        ReplayInput? replay;
        try
        {
            replay = PressHost.ReadReplay(options);
        }
        catch (InvalidDataException e)
        {
            // The file is the user's input, like an option's value.
            Console.Error.WriteLine($"Junction: {e.Message}");
            return ExitCodes.Usage;
        }

        // One copy of the game to a data folder: a second one stops here, before it reads or writes a save.
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(DataFolder.Resolve(new GameRuntimeOptions { DataPath = options.DataDir }));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return Report($"cannot start: {e.Message}", e, options);
        }
        using var held = folderLock;
        StartJitProfile(folderLock.Folder);
        if (options.Headless)
        {
            using var signals = new QuitSignals();
            GameRuntime runtime;
            try
            {
                runtime = CreateRuntime(options, replay);
            }
            catch (Exception e) when (e is SceneLoadException or RecordingException)
            {
                return Report(e.Message, e.InnerException ?? e, options);
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"Junction: {e.Message}");
                return ExitCodes.Usage;
            }
            using (runtime)
            {
                return HeadlessHost.Run(runtime, options, signals);
            }
        }

        var exit = WindowHost.Run(options, () => CreateRuntime(options, replay), offscreen, processExits: true);
        AwaitJitProfile();
        return exit;
    }

    /// <summary>What to do when no window can be opened, said as this build is started.</summary>
    internal static string NoDisplayHelp => NoDisplayHelpFor(IsPlayersBuild);

    /// <summary>The advice for the players' build (started as <c>./Junction</c>) or the developers' one (<c>dotnet run</c>).</summary>
    internal static string NoDisplayHelpFor(bool playersBuild) =>
        $"Run with --headless, or on a virtual screen: xvfb-run -a {(playersBuild ? "./Junction" : "dotnet run --project src/Desktop")}";

    /// <summary>Whether this is the self-contained build for players: the .NET runtime lies beside the game instead of in a shared install.</summary>
    internal static bool IsPlayersBuild
    {
        get
        {
            var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location);
            return !string.IsNullOrEmpty(runtime)
                   && string.Equals(Path.GetFullPath(runtime).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        }
    }

    /// <summary>The file, in the data folder, of the methods this build compiled at its last launch.</summary>
    private static string JitProfileName => IsPlayersBuild ? "startup-players.jitprofile" : "startup.jitprofile";

    /// <summary>Has the methods the last launch compiled compiled again on a spare core ahead of their first call, and records this launch's for the next.</summary>
    /// <remarks>
    /// The runtime's multi-core JIT: the developers' build compiles some 2,700 methods on the way to its
    /// first frame, on the two threads that boot (the window's and the scene's). The players' build is
    /// precompiled and needs few. The runtime writes the profile at exit; a missing or stale one only
    /// loses the head start, and one that cannot be written is skipped. Each build has its own file, so a
    /// developer's and a player's build that share a data folder do not overwrite each other's.
    /// </remarks>
    private static void StartJitProfile(string folder)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
    }

    // The profile's write begun at the quit, if it was.
    private static Task? _jitProfileWrite;

    /// <summary>Writes this launch's JIT profile now, on a thread of its own, instead of in the runtime's shutdown after <c>Main</c>; <see cref="AwaitJitProfile"/> waits for it.</summary>
    /// <remarks>
    /// The runtime writes the profile in some 11,000 small writes (10-30 ms), holding a lock that every method compiled
    /// meanwhile waits for; begun once the quit has saved, it runs beside what is left of the exit instead of after it.
    /// Methods compiled from then on (the exit's own) are left out of it.
    /// </remarks>
    internal static void WriteJitProfile() =>
        _jitProfileWrite ??= Task.Run(() => System.Runtime.ProfileOptimization.StartProfile(null));

    /// <summary>Waits, a second at most, for the JIT profile's write begun by <see cref="WriteJitProfile"/>.</summary>
    private static void AwaitJitProfile() => _jitProfileWrite?.Wait(TimeSpan.FromSeconds(1));

    /// <summary>The argument that runs the game as the level maker beside a running game (see <see cref="Junction.Session.Generation.MakerProcess"/>).</summary>
    internal const string MakerMode = "--make-levels";

    /// <summary>How to start this game as the level maker: the same executable and build.</summary>
    /// <remarks>
    /// Its collections never stop the game's thread then, and it collects on its own low-priority workers: no
    /// background collector at normal priority, and a young generation of 64 MB for fewer collections.
    /// </remarks>
    internal static System.Diagnostics.ProcessStartInfo MakerStart() => MakerStart(Environment.ProcessPath);

    /// <summary>How the maker's process is started from a process whose executable is <paramref name="self"/>.</summary>
    internal static System.Diagnostics.ProcessStartInfo MakerStart(string? self)
    {
        System.Diagnostics.ProcessStartInfo info;
        // The game's own executable by its whole name: a host named like "Junction.Bench" is another program.
        if (self is not null && Path.GetFileName(self) is "Junction" or "Junction.exe")
        {
            info = new System.Diagnostics.ProcessStartInfo(self);
        }
        else
        {
            // Run through the dotnet host (dotnet run, tests, benchmarks): the game's own assembly.
            var host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            info = new System.Diagnostics.ProcessStartInfo(host);
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        info.ArgumentList.Add(MakerMode);
        info.WorkingDirectory = AppContext.BaseDirectory;
        info.Environment["DOTNET_gcConcurrent"] = "0";
        info.Environment["DOTNET_GCgen0size"] = "0x4000000";
        return info;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Makes the runtime, loads the scene and starts what the options ask of its presses (<see cref="PressHost"/>).</summary>
    /// <exception cref="SceneLoadException">The scene cannot load or start.</exception>
    /// <exception cref="RecordingException">The recording cannot be written.</exception>
    /// <exception cref="UsageException">The options ask for what the scene cannot do (an unknown level).</exception>
    internal static GameRuntime CreateRuntime(DesktopOptions options, ReplayInput? replay = null)
    {
        var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = options.DataDir, ContentAssemblies = SceneSource.ContentAssemblies });
        // Endless runs and the daily level: made and proven in a process of the game's own, beside it.
        runtime.SetService<Junction.Game.Levels.ILevelMaker>(new Junction.Session.Generation.MakerProcess(MakerStart));
        if (options.LogInput)
        {
            runtime.Input.FingerDown += f => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"finger-down {f.Index} {f.ScreenPosition.X:0} {f.ScreenPosition.Y:0} {f.Time:0.0000}"));
        }
        try
        {
            SceneSource.Load(runtime, options.Scene);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        if (runtime.Failure is { } failure)
        {
            runtime.Dispose();
            throw new SceneLoadException($"cannot start: {failure.Message}", failure);
        }
        try
        {
            PressHost.SetUp(runtime, options, replay);
        }
        catch (IOException e)
        {
            runtime.Dispose();
            throw new RecordingException(e.Message, e);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    /// <summary>The exit code of a run that ended: <paramref name="code"/>, or a failure when the last save at quit could not be written (told in one line).</summary>
    internal static int AfterQuit(GameRuntime runtime, int code)
    {
        if (runtime.TryService<SaveStatus>() is { Problem: { } problem } status)
        {
            Console.Error.WriteLine($"Junction: {problem} ({status.ProblemFile})");
            return ExitCodes.Failed;
        }
        return code;
    }

    /// <summary>Tells a failure that stops the game in one line, <paramref name="message"/> (the stack trace of <paramref name="cause"/> too with <c>--verbose</c>); returns the exit code.</summary>
    internal static int Report(string message, Exception? cause, DesktopOptions options)
    {
        Console.Error.WriteLine($"Junction: {message}");
        if (options.Verbose && cause is not null)
        {
            Console.Error.WriteLine(cause);
        }
        return ExitCodes.Failed;
    }
}
