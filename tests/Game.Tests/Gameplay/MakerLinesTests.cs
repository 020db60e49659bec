/*
 * Sends orders, made levels and failures through the text lines of MakerLines and checks what is
 * read back. Good values must return exactly, down to the last bit of a double, and a damaged line
 * must raise InvalidDataException. The damaged answers start from one valid line and spoil a
 * single part of it where they can, so the reason belongs to that part. The last test runs the
 * maker's loop itself on lines held in memory.
 */
using Junction.Game.Levels;
using Junction.Game.Replay;
using Junction.Session.Generation;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The lines between the game and its level-maker process: orders and made levels come back exactly, damaged lines are refused with a reason.</summary>
public sealed class MakerLinesTests
{
    /// <summary>
    /// A complete level object, used both as the text of a made level and, wrapped in a "main"
    /// list, as input for the description reader. Its name has to equal the name sent beside it, or
    /// the answer is refused.
    /// </summary>
    private const string Level = "{ \"name\": \"Endless-0000002a-1\", \"theme\": \"snow\", \"seed\": 3, \"lanes\": [ "
        + "{ \"color\": \"red\", \"axis\": \"x\", \"dir\": 1, \"offset\": 0 }, { \"color\": \"blue\", \"axis\": \"z\", \"dir\": 1, \"offset\": 1 }, "
        + "{ \"color\": \"green\", \"axis\": \"z\", \"dir\": -1, \"offset\": -1 } ] }";

    /// <summary>
    /// The sum has no short decimal form, so it shows up lost digits; infinity has no JSON number
    /// at all and needs a form of its own on the line.
    /// </summary>
    public static TheoryData<double> Maxima => new() { 9, 0.1 + 0.2 + 7, double.PositiveInfinity };

    [Theory]
    [MemberData(nameof(Maxima))]
    public void AnOrder_ComesBackAsGiven(double max)
    {
        // The negative seed and the third test the sign and the full precision; the id 7 must come
        // back along with the order.
        var order = new LevelOrder("Daily-2027-01-04", -12345, 1.0 / 3 + 5, 4.25, max);

        Assert.Equal((7L, order), MakerLines.ReadOrder(MakerLines.OrderLine(7, order)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0.30000000000000004)]
    public void AMadeLevel_ComesBackExactly_OnOneLine(double? safest)
    {
        // The description is read from the same text that is sent, so the two agree as the reader
        // demands. A tap at 3599.9 is still within bounds, unlike the 1e9 among the damaged
        // answers.
        var made = new MadeLevel("Endless-0000002a-1", Level, LevelDescriptionReader.Read("{ \"main\": [" + Level + "] }", "test")[0], new LevelSolution(0.1 + 0.2, [1.0 / 3, 2.5, 3599.9], safest), 6.0 / 7);

        var line = MakerLines.MadeLine(3, made);
        var back = MakerLines.ReadAnswer(line);

        // A line break inside would split the answer in two for a reader that takes one line at a
        // time.
        Assert.DoesNotContain('\n', line);
        Assert.Equal(3, back.Id);
        Assert.Null(back.Failure);
        var level = back.Level!;
        Assert.Equal((made.Name, made.Text, made.Difficulty), (level.Name, level.Text, level.Difficulty));
        Assert.Equal((made.Description.Name, made.Description.Theme, made.Description.Seed), (level.Description.Name, level.Description.Theme, level.Description.Seed));
        // Lanes and taps are compared on their own because Assert.Equal then goes through their
        // elements.
        Assert.Equal(made.Description.Lanes, level.Description.Lanes);
        Assert.Equal((made.Solution.Start, made.Solution.Safest), (level.Solution.Start, level.Solution.Safest));
        Assert.Equal(made.Solution.Taps, level.Solution.Taps);
    }

    [Fact]
    public void AFailure_ComesBackWithItsReason()
    {
        var back = MakerLines.ReadAnswer(MakerLines.FailedLine(9, "no level of difficulty 6.0 found for Daily-2027-01-04"));

        // A failed answer keeps its id, so it can be matched to its order, and has a null level
        // beside the reason.
        Assert.Equal(new MakerLines.Answer(9, null, "no level of difficulty 6.0 found for Daily-2027-01-04"), back);
    }

    public static TheoryData<string, string> DamagedAnswers()
    {
        // Builds a valid answer unless an argument spoils it. Numbers go in as raw text, which
        // allows 1e400 or a quoted "2" in the list; the level text is serialized, since it is JSON
        // held inside a JSON string.
        static string Made(string start = "0.5", string taps = "[1.5, 3]", string difficulty = "2", string text = Level) =>
            "{\"id\": 1, \"name\": \"Endless-0000002a-1\", \"text\": " + System.Text.Json.JsonSerializer.Serialize(text) + $", \"difficulty\": {difficulty}, \"start\": {start}, \"taps\": {taps}}}";
        // 1e400 is beyond the range of a double, so it is refused as not finite. In the Level01
        // row only the inner name changes and no longer matches the outer one. The last text fills
        // MaxLine by itself, so the fields around it push the line over the limit.
        return new()
        {
            { "not json", "cannot be read" },
            { "[1, 2]", "not a JSON object" },
            { "{\"name\": \"x\"}", "cannot be read" },
            { Made(start: "-1"), "out of bounds" },
            { Made(taps: "[1, 1e9]"), "out of bounds" },
            { Made(taps: "[" + string.Join(", ", Enumerable.Range(1, 17)) + "]"), "more taps" },
            { Made(taps: "[1, \"2\"]"), "cannot be read" },
            { Made(difficulty: "0"), "difficulty" },
            { Made(start: "1e400"), "finite" },
            { Made(text: "{ \"name\": \"Endless-0000002a-1\", \"lanes\": 3 }"), "description cannot be read" },
            { Made(text: Level.Replace("Endless-0000002a-1", "Level01", StringComparison.Ordinal)), "not one level of its name" },
            { Made(text: new string(' ', MakerLines.MaxLine)), "more than" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedAnswers))]
    public void ADamagedAnswer_IsRefused_WithAReason(string line, string reason)
    {
        // Throws accepts this exact type only, so a JSON parser's own exception has to be turned
        // into InvalidDataException before it gets here.
        var e = Assert.Throws<InvalidDataException>(() => MakerLines.ReadAnswer(line));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One fault to a row: a space in the name, an empty name, a difficulty of zero, min above max,
    /// a fractional seed, and no seed.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 1, \"name\": \"two words\", \"seed\": 1, \"difficulty\": 6, \"min\": 4, \"max\": 9}")]
    [InlineData("{\"id\": 1, \"name\": \"\", \"seed\": 1, \"difficulty\": 6, \"min\": 4, \"max\": 9}")]
    [InlineData("{\"id\": 1, \"name\": \"A\", \"seed\": 1, \"difficulty\": 0, \"min\": 4, \"max\": 9}")]
    [InlineData("{\"id\": 1, \"name\": \"A\", \"seed\": 1, \"difficulty\": 6, \"min\": 9, \"max\": 4}")]
    [InlineData("{\"id\": 1, \"name\": \"A\", \"seed\": 1.5, \"difficulty\": 6, \"min\": 4, \"max\": 9}")]
    [InlineData("{\"id\": 1, \"name\": \"A\", \"difficulty\": 6, \"min\": 4, \"max\": 9}")]
    public void ADamagedOrder_IsRefused(string line) => Assert.Throws<InvalidDataException>(() => MakerLines.ReadOrder(line));

    [Fact]
    public void TheMakersLoop_EndsWithItsInput_AndStopsAtALineThatIsNoOrder()
    {
        var output = new StringWriter();

        Assert.Equal(0, MakerProcess.Serve(new StringReader(""), output));
        // The valid order after the bad line must go unanswered: the loop returns 2 at once and
        // does not skip ahead. Both calls share one writer, so the empty output below covers them
        // together.
        Assert.Equal(2, MakerProcess.Serve(new StringReader("not an order\n" + MakerLines.OrderLine(1, new LevelOrder("A", 1, 6, 4, 9)) + "\n"), output));
        Assert.Equal("", output.ToString());
    }
}
