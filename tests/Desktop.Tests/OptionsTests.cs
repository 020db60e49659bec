namespace Junction.Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var o = DesktopOptions.Parse(["--scene", "Start", "--frames=90", "--screenshot", "out/a.png", "--data-dir", "/tmp/d", "--autoplay", "--log-input"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("Start", o.Scene);
        Assert.Equal(90, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.True(o.Autoplay);
        Assert.True(o.LogInput);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Parse_Defaults_WhenNoArguments()
    {
        var o = DesktopOptions.Parse([], out _);

        Assert.NotNull(o);
        Assert.Equal(DesktopOptions.DefaultScene, o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ScreenshotFrame);
    }

    [Fact]
    public void Parse_ScreenshotAt_TakesTheFrameBeforeTheEnd()
    {
        var o = DesktopOptions.Parse(["--frames", "300", "--screenshot", "a.png", "--screenshot-at=120"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(120, o.ScreenshotFrame);
        Assert.Equal(300, o.Frames);
    }

    [Fact]
    public void Usage_NamesTheDefaultScene()
    {
        Assert.Contains($"(default: {DesktopOptions.DefaultScene})", DesktopOptions.Usage, StringComparison.Ordinal);
    }

    [Theory]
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
    [InlineData("--screenshot-at needs a whole number", "--screenshot", "a.png", "--screenshot-at", "0")]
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
