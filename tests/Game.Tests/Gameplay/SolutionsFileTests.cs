/*
 * Feeds Solutions.Update a small solutions file as text and checks the text it returns, so no file
 * is read or written here. Damaged text must throw an error that starts with the file name passed
 * in.
 */
using Junction.Session;
using Junction.Session.Checking;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The autoplay solutions file: writing some levels' solutions keeps every other level's.</summary>
public sealed class SolutionsFileTests
{
    /// <summary>
    /// Level01's decimals and Level03's extra "closest" key would show any rounding or rewriting of
    /// levels that were not updated.
    /// </summary>
    private const string Existing = """
        {
          "levels": {
            "Level01": { "start": 0.5, "taps": [1.4833, 3.9167] },
            "Level02": { "start": 0.5, "taps": [1, 2] },
            "Level03": { "start": 0.5, "taps": [1.3, 3.7], "closest": 0.2 }
          }
        }
        """;

    [Fact]
    public void UpdatingOneLevel_ReplacesItsSolution_AndKeepsTheOthersAsTheyStand()
    {
        // The expected times fit each window's first number less one, over 60: 31 gives 0.5, 91
        // gives 1.5 and 151 gives 2.5.
        var checkedLevel = new LevelReport("Level02", "levels.json", true, 3, 0, 2, [new ActionWindow(31, 31, 200, true), new ActionWindow(91, 80, 100, false), new ActionWindow(151, 140, 160, false)], null, 1);

        var text = Solutions.Update(Existing, [checkedLevel], "solutions.json");

        Assert.Contains("\"Level01\": { \"start\": 0.5, \"taps\": [1.4833, 3.9167] }", text, StringComparison.Ordinal);
        Assert.Contains("\"Level02\": { \"start\": 0.5, \"taps\": [1.5, 2.5] }", text, StringComparison.Ordinal);
        Assert.Contains("\"Level03\": { \"start\": 0.5, \"taps\": [1.3, 3.7], \"closest\": 0.2 }", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"levels\": [ ] }")]
    [InlineData("{ \"levels\": { \"Level01\": ")]
    public void ADamagedFile_IsAClearError_NotOverwritten(string damaged)
    {
        // No reports are passed, so the error can only come from reading the existing text.
        var e = Assert.Throws<InvalidDataException>(() => Solutions.Update(damaged, [], "content/solutions.json"));

        Assert.StartsWith("content/solutions.json: ", e.Message, StringComparison.Ordinal);
    }
}
