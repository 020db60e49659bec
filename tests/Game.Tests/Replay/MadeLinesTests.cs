/*
 * Checks that a level written as one line by MadeLines.Format comes back equal from
 * MadeLines.Parse, that ReplayFile.Parse passes over the same line, and that damaged lines are
 * refused with their file and line number. Made builds the sample level, and most bad lines are
 * edits of its formatted text, so the searched strings must match the spacing that Format writes.
 */
using Junction.Game.Levels;
using Junction.Game.Replay;

namespace Junction.Game.Tests.Replay;

public sealed class MadeLinesTests
{
    private const string Level = "{ \"name\": \"Endless-0000002a-1\", \"theme\": \"snow\", \"seed\": 3, \"lanes\": [ "
        + "{ \"color\": \"red\", \"axis\": \"x\", \"dir\": 1, \"offset\": 0 }, { \"color\": \"blue\", \"axis\": \"z\", \"dir\": 1, \"offset\": 1 }, "
        + "{ \"color\": \"green\", \"axis\": \"z\", \"dir\": -1, \"offset\": -1 } ] }";

    /// <summary>
    /// The level text is wrapped in a "main" list because the reader takes a whole description
    /// file; [0] picks its only level.
    /// </summary>
    private static MadeLevel Made() =>
        new("Endless-0000002a-1", Level, LevelDescriptionReader.Read("{ \"main\": [" + Level + "] }", "test")[0], new LevelSolution(0.5, [1.25, 3.125], 1.5), 2.75);

    [Fact]
    public void AMadeLevelsLine_ReadsBackToTheSameLevel_AndIsSkippedAsAComment()
    {
        var line = MadeLines.Format(Made());
        var lines = new[] { ReplayFile.Header, line, "Endless-0000002a-1 0.500000 start" };

        var read = Assert.Single(MadeLines.Parse(lines, "r.txt"));
        var presses = ReplayFile.Parse(lines, "r.txt");

        Assert.Equal(Made().Name, read.Name);
        Assert.Equal(2.75, read.Difficulty);
        Assert.Equal([1.25, 3.125], read.Solution.Taps);
        Assert.Equal(1.5, read.Solution.Safest);
        Assert.Equal(3, read.Description.Lanes.Count);
        // Made() builds a new level on each call, so the lanes are compared by value, not by
        // reference.
        Assert.Equal(Made().Description.Lanes, read.Description.Lanes);
        Assert.Equal(PressKind.Start, Assert.Single(presses).Kind);
    }

    /// <summary>
    /// Each row holds a line and a fragment its error must contain. Replace edits every match,
    /// while First leaves later copies of the name as they were.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "not json at all", "bad made level" },
        { MadeLines.Format(Made()).Replace("\"start\": 0.5", "\"start\": -1", StringComparison.Ordinal), "between 0 and 3600" },
        { MadeLines.Format(Made()).Replace("\"name\": \"Endless-0000002a-1\"", "\"name\": \"two words\"", StringComparison.Ordinal), "without spaces" },
        { First(MadeLines.Format(Made()), "\"name\": \"Endless-0000002a-1\"", "\"name\": \"Other\""), "not 'Other'" },
        { MadeLines.Format(Made()).Replace("\"purple\"", "\"x\"", StringComparison.Ordinal).Replace("\"red\"", "\"purple\"", StringComparison.Ordinal), "purple" },
    };

    /// <summary>
    /// Text that lacks the searched part gives index -1 and throws, so a row cannot pass along an
    /// unedited line.
    /// </summary>
    private static string First(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadMadeLine_IsNamedWithItsFileAndLine(string line, string says)
    {
        // Only the row that is not JSON lacks the prefix; with it added, the line is read as a
        // made level.
        var text = line.StartsWith(MadeLines.Prefix, StringComparison.Ordinal) ? line : MadeLines.Prefix + line;

        var e = Assert.Throws<InvalidDataException>(() => MadeLines.Parse([ReplayFile.Header, "", text], "r.txt"));

        Assert.StartsWith("r.txt:3:", e.Message, StringComparison.Ordinal);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }
}
