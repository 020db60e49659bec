/*
 * Checks how DesktopOptions.Parse turns a command line into options. A good line gives an options
 * object and a null error; a bad one gives null and a message. The success tests compare the
 * parsed properties and the file name made for each screenshot frame, while the theory at the end
 * looks for a piece of the message. The tests share no state.
 */
using Junction.Game.Replay;
namespace Junction.Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        // Mixes both ways of giving a value, "--frames=90" and "--scene Start", so each must end
        // up in its own property. Headless is left out, since the parser refuses it together with
        // --screenshot, and must therefore read false.
        var o = DesktopOptions.Parse(["--scene", "Start", "--frames=90", "--screenshot", "out/a.png", "--data-dir", "/tmp/d", "--autoplay", "--log-input", "--verbose", "--write-sounds", "out/sounds"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("Start", o.Scene);
        Assert.Equal(90, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.Autoplay);
        Assert.True(o.LogInput);
        Assert.True(o.Verbose);
        Assert.Equal("out/sounds", o.WriteSoundsDir);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Parse_ReadsTheMadeLevelModes()
    {
        // --levels is given with --headless, --autoplay and --endless here; with --endless alone
        // the parser refuses it, as a row of the theory below shows.
        var endless = DesktopOptions.Parse(["--headless", "--autoplay", "--endless", "--levels", "7"], out var error);
        var daily = DesktopOptions.Parse(["--daily", "2027-01-04"], out var dailyError);

        Assert.Null(error);
        Assert.Null(dailyError);
        Assert.True(endless!.Endless);
        Assert.Equal(7, endless.Levels);
        Assert.Equal(new DateOnly(2027, 1, 4), daily!.Daily);
        Assert.False(daily.Endless);
    }

    [Fact]
    public void Parse_Defaults_WhenNoArguments()
    {
        var o = DesktopOptions.Parse([], out _);

        Assert.NotNull(o);
        Assert.Equal(DesktopOptions.DefaultScene, o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        // With no frames asked for, the list is empty and not null, so callers can loop over it
        // without a check.
        Assert.Empty(o.ScreenshotFrames);
    }

    [Fact]
    public void Parse_ScreenshotAt_TakesTheFrameBeforeTheEnd()
    {
        var o = DesktopOptions.Parse(["--frames", "300", "--screenshot", "a.png", "--screenshot-at=120"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal([120], o.ScreenshotFrames);
        Assert.Equal(300, o.Frames);
        // With one frame the path comes back exactly as it was given; a frame number is put in
        // only when there are several to tell apart.
        Assert.Equal("a.png", o.ScreenshotPathFor(120));
    }

    [Fact]
    public void Parse_ScreenshotAt_SeveralFrames_NameAFileEach()
    {
        var o = DesktopOptions.Parse(["--screenshot", "out/shot.png", "--screenshot-at", "60,600"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal([60, 600], o.ScreenshotFrames);
        // The number goes before the extension and the folder stays: out/shot.png at frame 60
        // becomes out/shot-60.png.
        Assert.Equal("out/shot-60.png", o.ScreenshotPathFor(60));
        Assert.Equal("out/shot-600.png", o.ScreenshotPathFor(600));
    }

    [Fact]
    public void Usage_NamesTheDefaultScene()
    {
        Assert.Contains($"(default: {DesktopOptions.DefaultScene})", DesktopOptions.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first string of a row is a piece of the expected message and the rest are the arguments.
    /// Several rows sit on an edge: 2027-02-30 has the right form but is no real day, "60," ends in
    /// an empty entry, "--scene --headless" must not take an option as the value, and frame 91 is
    /// one past the last of 90.
    /// </summary>
    [Theory]
    [InlineData("--daily needs a date as YYYY-MM-DD", "--daily", "4.1.2027")]
    [InlineData("--daily needs a date as YYYY-MM-DD", "--daily", "2027-02-30")]
    [InlineData("--endless and --daily are two modes", "--endless", "--daily", "2027-01-04")]
    [InlineData("cannot be used with --level or --replay", "--endless", "--level", "Level03")]
    [InlineData("--levels counts the made levels", "--endless", "--levels", "3")]
    [InlineData("--levels needs a whole number", "--headless", "--autoplay", "--endless", "--levels", "0")]
    [InlineData("--endless takes no value", "--endless=yes")]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'Demo'", "Demo")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("must end in .png", "--screenshot", "shot.bmp")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--write-sounds needs a value", "--write-sounds")]
    [InlineData("--screenshot-at needs rising whole numbers", "--screenshot", "a.png", "--screenshot-at", "0")]
    [InlineData("--screenshot-at needs rising whole numbers", "--screenshot", "a.png", "--screenshot-at", "60,30")]
    [InlineData("--screenshot-at needs rising whole numbers", "--screenshot", "a.png", "--screenshot-at", "60,")]
    [InlineData("--screenshot-at needs --screenshot", "--screenshot-at", "30")]
    [InlineData("--screenshot-at 91 is after the last frame (--frames 90)", "--frames", "90", "--screenshot", "a.png", "--screenshot-at", "91")]
    public void Parse_RejectsBadArguments_WithMessage(string expected, params string[] args)
    {
        var o = DesktopOptions.Parse(args, out var error);

        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}
