using System.Globalization;
using Junction.Engine.Content;
using Junction.Game.Levels;

namespace Junction.Tools.LevelGen;

/// <summary>The level author's tool: checks the level descriptions, shows a level's expansion, proposes new levels.</summary>
/// <remarks>Exit codes: 0 done, 1 a description is bad or no level was found, 2 bad arguments.</remarks>
public static class Program
{
    private const string Usage =
        "usage: LevelGen check [FILE]                 read and expand every level description (default: the shipped ones)\n" +
        "       LevelGen expand NAME [FILE]           print the level template a description expands to\n" +
        "       LevelGen propose (--difficulty D | --after NAME) [--seed S] [--name NAME]\n" +
        "                                             search for a main level of about difficulty D (or one whose\n" +
        "                                             difficulty keeps the curve right after the main level NAME) that\n" +
        "                                             the checker accepts, and print its description\n" +
        "       LevelGen mend NAME [--difficulty D] [--seed S]\n" +
        "                                             search small timing changes to a main level the checker refuses\n" +
        "                                             for one it accepts at about its difficulty (or D), and print it\n" +
        "FILE is a level description file; the shipped one is content/Resources/Levels/levels.json.";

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
                    foreach (var level in levels)
                    {
                        LevelExpansion.Expand(level);
                    }
                    Console.WriteLine($"{levels.Count} level descriptions read and expanded");
                    return 0;
                }
            case "expand":
                {
                    if (args.Length < 2)
                    {
                        throw new ArgumentException("expand needs a level NAME\n" + Usage);
                    }
                    var level = Read(args.Length > 2 ? args[2] : null).FirstOrDefault(l => l.Name == args[1]);
                    if (level is null)
                    {
                        Console.Error.WriteLine($"no described level {args[1]}");
                        return 1;
                    }
                    Console.Write(LevelExpansion.ExpandText(level));
                    return 0;
                }
            case "propose":
                return Propose(args[1..]);
            case "mend":
                return Mend(args[1..]);
            case WorkerChecks.Command when args.Length == 3:
                Console.WriteLine(WorkerChecks.Work(args[1], args[2]));
                return 0;
            default:
                throw new ArgumentException($"unknown command {args[0]}\n{Usage}");
        }
    }

    private static int Propose(string[] args)
    {
        double? difficulty = null;
        string? after = null;
        var seed = 1;
        var name = "Proposed";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--difficulty":
                    difficulty = double.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--name":
                    name = value;
                    break;
                case "--after":
                    after = value;
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
            i++;
        }
        (double Min, double Max)? within = null;
        if (after is not null)
        {
            if (difficulty is not null)
            {
                throw new ArgumentException("propose takes --difficulty D or --after NAME, not both");
            }
            var (min, max, aim) = Proposer.SlotAfter(Read(null), after, Console.Error);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a level after {after} keeps the curve with a difficulty from {min:0.0} to {max:0.0}; aiming at {aim:0.0}"));
            (difficulty, within) = (aim, (min, max));
        }
        if (difficulty is not { } d || d <= 0)
        {
            throw new ArgumentException("propose needs --difficulty D, above zero, or --after NAME");
        }
        var found = Proposer.Propose(d, seed, name, Console.Error, within: within);
        if (found is null)
        {
            Console.Error.WriteLine("no accepted level found; try another seed");
            return 1;
        }
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"difficulty {found.Value.Difficulty:0.0}, windows {found.Value.Windows}"));
        Console.WriteLine(found.Value.Description);
        return 0;
    }

    private static int Mend(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException("mend needs a level NAME\n" + Usage);
        }
        var level = Read(null).FirstOrDefault(l => l.Name == args[0]);
        if (level is null || level.Kind != Base.LevelType.Main)
        {
            Console.Error.WriteLine($"no described main level {args[0]}");
            return 1;
        }
        double? difficulty = null;
        var seed = 1;
        for (var i = 1; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--difficulty":
                    difficulty = double.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
            i++;
        }
        var found = Mender.Mend(level, seed, difficulty, Console.Error);
        if (found is null)
        {
            Console.Error.WriteLine("no accepted change found; try another seed");
            return 1;
        }
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"difficulty {found.Value.Difficulty:0.0}, windows {found.Value.Windows}"));
        Console.WriteLine(found.Value.Description);
        return 0;
    }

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
