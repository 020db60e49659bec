namespace Junction.Desktop.Tests;

/// <summary>What tests that send real input need: an X display and xdotool.</summary>
/// <remarks>Where they are missing such tests are skipped, unless <c>JUNCTION_REQUIRE_X=1</c> (CI) makes them run and fail.</remarks>
internal static class RealInput
{
    /// <summary>True when a missing display or xdotool must fail the test instead of skipping it.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("JUNCTION_REQUIRE_X") == "1";

    /// <summary>Why real input cannot be sent here, or null when it can.</summary>
    public static string? Missing()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "needs an X display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")";
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, "xdotool")))
            {
                return null;
            }
        }
        return "needs xdotool (apt-get install xdotool)";
    }

    /// <summary>Fails the test when real input cannot be sent.</summary>
    public static void Require()
    {
        if (Missing() is { } why)
        {
            Assert.Fail($"This test {why}; JUNCTION_REQUIRE_X=1 makes that a failure.");
        }
    }
}

/// <summary>A test that sends real input through X with xdotool; skipped where that cannot be done, unless CI requires it.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (!RealInput.Required && RealInput.Missing() is { } why)
        {
            Skip = why;
        }
    }
}
