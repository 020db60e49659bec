/*
 * Turns the command line into an immutable set of options, or into one message saying why it
 * cannot. Parse walks the arguments once, and each recognised option replaces the record with a
 * changed copy; options that need a value get it through TakeValue, which may also consume the
 * next argument. Rules that involve several options are checked only after the walk, so the order
 * in which they are typed does not matter. The first problem found ends parsing with a null result
 * and the error set, while success returns the record with a null error.
 */
using System.Globalization;

namespace Junction.Desktop;

/// <summary>The command-line options of the executable.</summary>
public sealed record DesktopOptions
{
    /// <summary>The scene loaded when <c>--scene</c> is not given.</summary>
    public const string DefaultScene = "Start";

    /// <summary>Frames run by <c>--headless</c> when <c>--frames</c> is not given (ten seconds).</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>The scene to load.</summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>Frames to run before quitting; null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frames to take screenshots at, in rising order; empty for the last frame only.</summary>
    /// <remarks>With one frame the PNG goes to <see cref="ScreenshotPath"/>; with several, each to that path with "-N" before ".png".</remarks>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = [];

    /// <summary>Where the screenshot of <paramref name="frame"/> goes.</summary>
    public string ScreenshotPathFor(int frame) =>
        ScreenshotFrames.Count <= 1 || ScreenshotPath is null ? ScreenshotPath ?? "" : $"{ScreenshotPath[..^4]}-{frame}{ScreenshotPath[^4..]}";

    /// <summary>The persistent data folder; null for the platform's default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Run without a window on the manual clock.</summary>
    public bool Headless { get; init; }

    /// <summary>Play levels by themselves.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Print every finger-down event, with its position and time, to standard output.</summary>
    public bool LogInput { get; init; }

    /// <summary>Print the stack trace of a failure that stops the game, after its one line.</summary>
    public bool Verbose { get; init; }

    /// <summary>Write every sound as a WAV file into this folder and exit; null for a normal run.</summary>
    public string? WriteSoundsDir { get; init; }

    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; init; }

    /// <summary>Write every press that reaches the game to this replay file; null for none.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play the presses of this replay file instead of the player's; null for none.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Frames a second of <c>--headless</c>.</summary>
    public int Fps { get; init; } = DefaultFps;

    /// <summary>The frame rate of <c>--headless</c> when <c>--fps</c> is not given.</summary>
    public const int DefaultFps = 60;

    /// <summary>Whether <c>--fps</c> was given.</summary>
    public bool FpsGiven { get; init; }

    /// <summary>The level to start at (a tutorial or main level's name); null for the saved place.</summary>
    public string? Level { get; init; }

    /// <summary>Play an endless run of levels made while you play.</summary>
    public bool Endless { get; init; }

    /// <summary>Play the daily level of this date; null for none.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>Levels an autoplay of made levels (<c>--endless</c>, <c>--daily</c>) wins before it quits; null for the default (5 endless, 1 daily).</summary>
    public int? Levels { get; init; }

    /// <summary>The usage text of <c>--help</c>.</summary>
    public const string Usage = """
        Usage: Junction [options]

          --scene NAME        scene to load (default: Start)
          --frames N          run N frames, then quit normally
          --screenshot PATH   write a PNG of the last frame to PATH
          --screenshot-at N   take that PNG at frame N instead (the run goes on to --frames);
                              N,M,... takes one at each frame, PATH with -N before .png
          --data-dir PATH     folder for save files and preferences
          --headless          no window: fixed frames of simulated time, as fast as it goes
                              (runs 600 frames unless --frames is given; no screenshot)
          --fps N             frames a second of --headless (default 60)
          --level NAME        start at level NAME (saved progress is never lowered by it)
          --record FILE       write every press that reaches the game to FILE
          --replay FILE       play the presses of FILE (from --record) instead of the player's,
                              printing "level NAME won" or "level NAME crashed SECONDS" per level
          --autoplay          play levels by themselves
          --endless           play an endless run: levels made and proven while you play, each
                              a little harder, until a crash
          --daily DATE        play the daily level of DATE (YYYY-MM-DD): the same level for everyone
          --levels N          with --headless --autoplay and --endless or --daily: quit after N levels
                              won (default 5 endless, 1 daily)
          --log-input         print every press that reaches the game:
                              finger-down INDEX X Y T (pixels; T in seconds of the game's clock)
          --verbose           with a failure that stops the game, print its stack trace too;
                              in a window, say when the first frame was presented
          --write-sounds DIR  write each sound as a WAV file into DIR and exit
          --help              show this text

        Controls: the mouse is the finger; Space or Enter taps the screen centre; F11 toggles full screen;
        H plays a hint (the level's solution, then the level again for you); M mutes; Esc pauses and
        resumes (losing focus or minimising the window pauses too).
        Without a display, --frames and --screenshot runs draw offscreen; to play, use a virtual
        screen (xvfb-run -a Junction). Ctrl+C or SIGTERM saves progress and quits.
        """;

    /// <summary>Parses the arguments; on failure returns null and a message saying what is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts from the defaults, which stay for whatever is not given. When an option is
        // repeated, the later value replaces the earlier one; a switch can only be turned on.
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? value = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Accepts "--name=value" beside "--name value". Only the first equals sign splits, so
            // "--data-dir=a=b" gives the value "a=b". Requiring eq > 2 demands at least one
            // character of name: "--=x" stays whole and ends up as an unknown option. Arguments
            // without the two dashes are never split.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // From here arg is the bare option name, and value is null unless it was attached with
            // an equals sign. A case that calls TakeValue may move i forward, so that the loop
            // does not read the value again as an option.
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--endless":
                    options = options with { Endless = true };
                    break;
                case "--daily":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    // The exact format with the invariant culture reads the same on every machine.
                    // A month or day with one digit fails, and so does a day that does not exist,
                    // such as 30 February.
                    if (!DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                    {
                        error = $"--daily needs a date as YYYY-MM-DD, not '{value}'";
                        return null;
                    }
                    options = options with { Daily = date };
                    break;
                case "--levels":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int. The range check then refuses 0 and
                    // anything above 10000.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var levels) || levels < 1 || levels > 10000)
                    {
                        error = $"--levels needs a whole number from 1 to 10000, not '{value}'";
                        return null;
                    }
                    options = options with { Levels = levels };
                    break;
                case "--log-input":
                    options = options with { LogInput = true };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    // The value cannot be null here, because TakeValue returned true. The name is
                    // not checked against any list of scenes at this point.
                    options = options with { Scene = value! };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    // There is no upper limit beyond that of int. "--frames -5" gets this message
                    // and not "needs a value", since TakeValue turns away only a following
                    // argument that starts with two dashes.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{value}'";
                        return null;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    // ScreenshotPathFor cuts the last four characters off the path to insert the
                    // frame number, so it relies on this ending: "shot.png" at frame 30 becomes
                    // "shot-30.png" when several frames are asked for. Upper case is accepted and
                    // kept as typed.
                    if (!value!.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes PNG files: the path must end in .png, not '{value}'";
                        return null;
                    }
                    options = options with { ScreenshotPath = value };
                    break;
                case "--screenshot-at":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    // Collected in a separate list and stored only when every part has passed.
                    var shots = new List<int>();
                    foreach (var part in value!.Split(','))
                    {
                        // Each number must be greater than the one before, which rules out
                        // duplicates and keeps the last entry the largest; the check against
                        // --frames after the loop depends on that. "10,20" passes, while "20,10",
                        // "10,10" and "10,,20" fail, the last because an empty part is not a
                        // number.
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var shot) || shot < 1 || (shots.Count > 0 && shot <= shots[^1]))
                        {
                            error = $"--screenshot-at needs rising whole numbers of at least 1, separated by commas, not '{value}'";
                            return null;
                        }
                        shots.Add(shot);
                    }
                    options = options with { ScreenshotFrames = shots };
                    break;
                case "--write-sounds":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    options = options with { WriteSoundsDir = value };
                    break;
                // These three take any text that is not blank, so they share one case, and the
                // inner switch picks the property. Its last arm stands for --level, so another
                // name added to this case needs an arm of its own.
                case "--record" or "--replay" or "--level":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    options = arg switch
                    {
                        "--record" => options with { RecordPath = value },
                        "--replay" => options with { ReplayPath = value },
                        _ => options with { Level = value },
                    };
                    break;
                case "--fps":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    // Zero is refused along with anything above 1000, so a successful parse leaves
                    // Fps between 1 and 1000, the default of 60 included.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps < 1 || fps > 1000)
                    {
                        error = $"--fps needs a whole number from 1 to 1000, not '{value}'";
                        return null;
                    }
                    // FpsGiven is stored as well because "--fps 60" equals the default; the value
                    // alone could not tell the later check that the option was typed.
                    options = options with { Fps = fps, FpsGiven = true };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, arg, ref value, out error))
                    {
                        return null;
                    }
                    options = options with { DataDir = value };
                    break;
                default:
                    // A leading dash decides whether the text is reported as a mistyped option or
                    // a stray word. An attached value has already been cut off, so "--foo=1" is
                    // reported as '--foo'.
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
            // Value can be set for a switch only through the equals form, as in "--headless=1"; in
            // "--headless 1" the 1 is read on the next pass and refused as an unexpected argument.
            // The names form a single pattern, so the null test applies to all of them. A new
            // switch has to be added here too, or a value attached to it would be ignored without
            // a word.
            if (value is not null && arg is "--help" or "-h" or "--headless" or "--autoplay" or "--log-input" or "--verbose" or "--endless")
            {
                error = $"{arg} takes no value";
                return null;
            }
        }
        // The checks from here on compare options with each other, so they must wait until all
        // arguments are read: "--fps 30 --headless" is as valid as the reverse.
        if (options.FpsGiven && !options.Headless)
        {
            error = "--fps sets the frame rate of --headless: the window keeps the display's pace";
            return null;
        }
        // Both would supply the presses of the same game, so only one may be chosen.
        if (options.Autoplay && options.ReplayPath is not null)
        {
            error = "--autoplay and --replay both play the game: give one";
            return null;
        }
        if (options.Endless && options.Daily is not null)
        {
            error = "--endless and --daily are two modes: give one";
            return null;
        }
        // The check above has already excluded having both modes, so the message can name the one
        // in use by testing Endless alone. A starting level or a replay is refused with either of
        // them.
        if ((options.Endless || options.Daily is not null) && (options.Level is not null || options.ReplayPath is not null))
        {
            error = $"{(options.Endless ? "--endless" : "--daily")} plays made levels: it cannot be used with --level or --replay";
            return null;
        }
        // All three conditions must hold together: headless, autoplay, and one of the two modes of
        // made levels. For example, "--headless --autoplay --levels 3" fails because neither
        // --endless nor --daily is given.
        if (options.Levels is not null && !(options.Headless && options.Autoplay && (options.Endless || options.Daily is not null)))
        {
            error = "--levels counts the made levels of --headless --autoplay with --endless or --daily";
            return null;
        }
        // The null test is needed because two absent paths are equal too, and without it every run
        // that neither records nor replays would be refused.
        if (options.RecordPath is not null && options.RecordPath == options.ReplayPath)
        {
            error = "--record would overwrite the file --replay reads: give another FILE";
            return null;
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window: it cannot be used with --headless";
            return null;
        }
        // The list is empty only when --screenshot-at was not given, since splitting any accepted
        // value yields at least one number.
        if (options.ScreenshotFrames.Count > 0)
        {
            // The numbers rise, so the last is the largest, and testing it alone covers the whole
            // list.
            var at = options.ScreenshotFrames[^1];
            if (options.ScreenshotPath is null)
            {
                error = "--screenshot-at needs --screenshot PATH to say where the PNG goes";
                return null;
            }
            // Without --frames the run has no set end, so there is nothing to compare with. With
            // "--frames 100", "--screenshot-at 50,100" passes and "--screenshot-at 50,120" fails,
            // naming 120.
            if (options.Frames is { } last && at > last)
            {
                error = $"--screenshot-at {at} is after the last frame (--frames {last})";
                return null;
            }
        }
        return options;
    }

    /// <summary>
    /// Makes sure an option has a value that is not blank. One attached with an equals sign is used
    /// as it is; otherwise the next argument is taken and i moves onto it. On false, error is set
    /// and the caller must stop; on true, value is not null and error is null.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, ref string? value, out string? error)
    {
        error = null;
        if (value is null)
        {
            // A following argument that starts with two dashes counts as the next option, so
            // "--scene --headless" reports a missing value and does not load a scene called
            // "--headless". A value that really starts that way can be given as "--scene=--name".
            // A single dash is let through.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value";
                return false;
            }
            // Leaves i on the value just taken; the caller's loop then steps past it.
            value = args[++i];
        }
        // Catches an empty attached value, as in "--frames=", as well as quoted blanks passed as a
        // separate argument.
        if (value.Length == 0 || string.IsNullOrWhiteSpace(value))
        {
            error = $"{name} needs a value";
            return false;
        }
        return true;
    }
}
