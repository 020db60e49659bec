/*
 * Dispatches on the first argument to one command and turns its outcome into an exit code. The
 * check and expand commands build described levels against the shipped templates; propose, mend
 * and daily hand a search to another class and pass its result to Print. Those three keep standard
 * output for the description found and send progress and figures to standard error. Commands
 * report bad arguments by throwing, which Main maps to a code, and return 1 themselves when a
 * level is missing or a search finds none.
 */
using System.Globalization;
using Junction.Engine.Content;
using Junction.Game.Levels;
using Junction.Session.Generation;

namespace Junction.Tools.LevelGen;

/// <summary>The level author's tool: checks the level descriptions, shows a level's expansion, proposes new levels.</summary>
/// <remarks>Exit codes: 0 done, 1 a description is bad or no level was found, 2 bad arguments.</remarks>
public static class Program
{
    /// <summary>
    /// Also appended to several of the argument errors, so it reaches standard error through Main
    /// as well as standard output through help.
    /// </summary>
    private const string Usage =
        "usage: LevelGen check [FILE]                 read and build every level description (default: the shipped ones)\n" +
        "       LevelGen expand NAME [FILE]           print the object tree a description builds, one object a line\n" +
        "       LevelGen propose (--difficulty D | --after NAME) [--seed S] [--name NAME]\n" +
        "                                             search for a main level of about difficulty D (or one whose\n" +
        "                                             difficulty keeps the curve right after the main level NAME) that\n" +
        "                                             the checker accepts, and print its description\n" +
        "       LevelGen mend NAME [--difficulty D] [--seed S]\n" +
        "                                             search small timing changes to a main level the checker refuses\n" +
        "                                             for one it accepts at about its difficulty (or D), and print it\n" +
        "       LevelGen daily DATE                   print the daily level of DATE (YYYY-MM-DD), made from the date alone:\n" +
        "                                             the same on every run and machine\n" +
        "FILE is a level description file; the shipped one is content/Resources/Levels/levels.json.";

    /// <summary>
    /// A ContentException means a bad description and gives 1; the types in the second handler give
    /// 2. The message alone is printed, without a stack trace.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"LevelGen: {e.Message}");
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        // The length test must come first, since it guards args[0]. An empty command line prints
        // the same text as help but returns 2, so a script that forgot its command sees a failure.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        switch (args[0])
        {
            case "check":
                {
                    var levels = Read(args.Length > 1 ? args[1] : null);
                    // Loaded once and shared by every build in the loop.
                    var library = Templates();
                    foreach (var level in levels)
                    {
                        // The built tree is dropped: building without an exception is the test.
                        // The first level that throws ends the command, so the count below is
                        // printed only when all were built.
                        LevelBuilder.Build(level, library);
                    }
                    Console.WriteLine($"{levels.Count} level descriptions read and built");
                    return 0;
                }
            case "expand":
                {
                    if (args.Length < 2)
                    {
                        throw new ArgumentException("expand needs a level NAME\n" + Usage);
                    }
                    // The name must match exactly, case included; the first match wins.
                    var level = Read(args.Length > 2 ? args[2] : null).FirstOrDefault(l => l.Name == args[1]);
                    if (level is null)
                    {
                        Console.Error.WriteLine($"no described level {args[1]}");
                        return 1;
                    }
                    var tree = new System.Text.StringBuilder();
                    // The outline is gathered in memory and printed in one go, so a failed build
                    // prints no partial tree.
                    Outline(LevelBuilder.Build(level, Templates()), 0, tree);
                    Console.Write(tree.ToString());
                    return 0;
                }
            case "propose":
                return Propose(args[1..]);
            case "mend":
                return Mend(args[1..]);
            case "daily":
                return Daily(args[1..]);
            default:
                throw new ArgumentException($"unknown command {args[0]}\n{Usage}");
        }
    }

    /// <summary>
    /// Settles on one target difficulty, given outright or derived from the level named by --after,
    /// then searches for a level near it.
    /// </summary>
    private static int Propose(string[] args)
    {
        var options = Options(args, "--difficulty", "--seed", "--name", "--after");
        double? difficulty = options.TryGetValue("--difficulty", out var dText) ? double.Parse(dText, CultureInfo.InvariantCulture) : null;
        // A fixed default rather than a random one, so that runs without --seed all start from
        // seed 1.
        var seed = options.TryGetValue("--seed", out var seedText) ? int.Parse(seedText, CultureInfo.InvariantCulture) : 1;
        var name = options.GetValueOrDefault("--name", "Proposed");
        (double Min, double Max)? within = null;
        // With --after, the slot in the shipped set's curve supplies both the aim and the allowed
        // range. With --difficulty the range stays null.
        if (options.TryGetValue("--after", out var after))
        {
            if (difficulty is not null)
            {
                throw new ArgumentException("propose takes --difficulty D or --after NAME, not both");
            }
            var (min, max, aim) = Proposer.SlotAfter(Read(null), after, Console.Error);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a level after {after} keeps the curve with a difficulty from {min:0.0} to {max:0.0}; aiming at {aim:0.0}"));
            (difficulty, within) = (aim, (min, max));
        }
        // Catches both a missing difficulty and one of zero or below, including an aim that came
        // from --after.
        if (difficulty is not { } d || d <= 0)
        {
            throw new ArgumentException("propose needs --difficulty D, above zero, or --after NAME");
        }
        return Print(Proposer.Propose(d, seed, name, Console.Error, within: within), "no accepted level found; try another seed");
    }

    private static int Daily(string[] args)
    {
        // The exact format needs two-digit months and days: 2000-03-05 is read, 2000-3-5 is
        // refused. The invariant culture keeps the calendar the same on every machine.
        if (args.Length != 1 || !DateOnly.TryParseExact(args[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            throw new ArgumentException("daily needs one DATE as YYYY-MM-DD\n" + Usage);
        }
        // The date is the only input, and the name, seed, difficulty and range all come from the
        // order made here.
        var order = Base.MadeRun.DailyOrder(date);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{order.Name}: seed {order.Seed}, difficulty {order.Difficulty:0.0} (from {order.Min:0.0} to {order.Max:0.0})"));
        try
        {
            return Print(LevelMaker.Propose(order, Console.Error), "");
        }
        catch (InvalidOperationException e)
        {
            // Main has no handler for InvalidOperationException, so it is caught here and reported
            // as no level found, with code 1.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Mend(string[] args)
    {
        // The name must come before the options, because everything after it is read as key and
        // value pairs.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException("mend needs a level NAME\n" + Usage);
        }
        var level = Read(null).FirstOrDefault(l => l.Name == args[0]);
        // A level of another kind is answered in the same way as a missing one.
        if (level is null || level.Kind != Base.LevelType.Main)
        {
            Console.Error.WriteLine($"no described main level {args[0]}");
            return 1;
        }
        var options = Options(args[1..], "--difficulty", "--seed");
        // Left null when the option is absent, which makes Mender check the level as it stands and
        // keep the difficulty measured there.
        double? difficulty = options.TryGetValue("--difficulty", out var dText) ? double.Parse(dText, CultureInfo.InvariantCulture) : null;
        var seed = options.TryGetValue("--seed", out var seedText) ? int.Parse(seedText, CultureInfo.InvariantCulture) : 1;
        // Mender rates 90 variants with the lane model and puts at most 8 through the real check,
        // so null means that none of those was accepted, and another seed tries other variants.
        return Print(Mender.Mend(level, seed, difficulty, Console.Error), "no accepted change found; try another seed");
    }

    // The "--key value" pairs of args, each key one of known.
    private static Dictionary<string, string> Options(string[] args, params string[] known)
    {
        // Arguments are walked two at a time, key then value. In "--seed 7 --name" the pair at 0
        // is stored and the key at 2 throws for want of a value. Keys are case-sensitive, a
        // repeated key keeps its last value, and a value may itself begin with dashes.
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (Array.IndexOf(known, args[i]) < 0)
            {
                throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
            options[args[i]] = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
        }
        return options;
    }

    // The level found on standard output, its figures on standard error; exit 1 when none was.
    private static int Print(Proposer.Proposal? found, string none)
    {
        // Only the description goes to standard output, so redirecting it to a file yields the
        // description without the figures.
        if (found is not { } f)
        {
            Console.Error.WriteLine(none);
            return 1;
        }
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"difficulty {f.Difficulty:0.0}, windows {f.Windows}"));
        Console.WriteLine(f.Description);
        return 0;
    }

    /// <summary>The shipped content's templates (the sign, the car), which every built level instances.</summary>
    private static ContentLibrary Templates() =>
        new(ContentLibrary.FindRoot(null) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT"), [Junction.Game.GameAssembly.Assembly]);

    /// <summary>One line an object: its name, local position and components, children indented below it.</summary>
    private static void Outline(Junction.Engine.SceneObject obj, int depth, System.Text.StringBuilder into)
    {
        // The position is relative to the parent, so a child's place in the level is found by
        // following the indentation upwards. Numbers are rounded to three decimals with trailing
        // zeros dropped: 1.5 stays 1.5 and 0.12345 becomes 0.123.
        var p = obj.Transform.LocalPosition;
        into.Append(' ', depth * 2).Append(obj.Name)
            .Append(CultureInfo.InvariantCulture, $" ({p.X:0.###}, {p.Y:0.###}, {p.Z:0.###})");
        if (obj.Components.Count > 0)
        {
            into.Append(" [").AppendJoin(", ", obj.Components.Select(c => c.GetType().Name)).Append(']');
        }
        into.Append('\n');
        foreach (var child in obj.Transform.Children)
        {
            // Children follow their parent directly and one level deeper, which gives two more
            // spaces of indent.
            Outline(child.SceneObject, depth + 1, into);
        }
    }

    /// <summary>
    /// Reads the given file, or the shipped descriptions when file is null. Without a content
    /// folder the second way throws InvalidDataException, which Main turns into exit code 2.
    /// </summary>
    private static IReadOnlyList<LevelDescription> Read(string? file)
    {
        if (file is not null)
        {
            return LevelDescriptionReader.ReadFile(file);
        }
        var root = ContentLibrary.FindRoot(null) ?? throw new InvalidDataException("no content folder found; set JUNCTION_CONTENT");
        return LevelDescriptions.Read(root);
    }
}
