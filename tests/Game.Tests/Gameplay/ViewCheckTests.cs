/*
 * Plays levels in a sandbox and measures how far inside the camera's view things stay. The first
 * test solves a level, hands the passing report to ViewCheck.Apply and reads the margin and
 * verdict it adds. The second plays presses that crash and measures the crashed cars through an
 * onFrame callback.
 */
using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Session;
using Junction.Session.Checking;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The checker's measure of the view: the crossing's centre stays on screen over the solution's play, at 9:16 and 16:9.</summary>
public sealed class ViewCheckTests
{
    private static readonly string Fixtures = FixtureGame.Descriptions;

    [Theory]
    [InlineData("FixtureWindow", true)]
    [InlineData("FixtureParallel", true)] // no crossing: the middle of the stop lines
    [InlineData("FixtureWideApart", false)]
    public void TheViewMargin_IsReported_AndALevelWhoseCrossingLeavesTheViewIsRefused(string level, bool kept)
    {
        using var sandbox = LevelSandbox.Create(level, descriptions: Fixtures);
        // The solver's report has to pass by itself first, otherwise a refusal below could come
        // from the solution and not from the view.
        var solved = LevelSolver.Check(sandbox, isMain: false);
        Assert.True(solved.Passed, solved.Failure);

        var report = ViewCheck.Apply(sandbox, solved);

        Assert.NotNull(report.ViewMargin);
        Assert.InRange(report.ViewMargin!.Value, -1, 1);
        // The margin and the verdict must agree: a level passes exactly when its margin reaches
        // MinMargin.
        Assert.Equal(kept, report.ViewMargin >= ViewCheck.MinMargin);
        Assert.Equal(kept, report.Passed);
        if (!kept)
        {
            Assert.StartsWith("the crossing leaves the view", report.Failure, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("FixtureWindow", new[] { 30, 31 }, true)] // blue at once meets the first red car
    [InlineData("Tutorial02", new[] { 30, 31 }, false)] // the level where a crash once happened off screen
    [InlineData("FixtureMore", new[] { 30, 31 }, true)]
    public void ACrash_IsOnScreenWhenItHappens_InPortraitAndLandscape(string level, int[] actions, bool fixture)
    {
        using var sandbox = LevelSandbox.Create(level, descriptions: fixture ? Fixtures : null);
        var seen = new List<(float Portrait, float Landscape)>();
        // A car whose Rigidbody is no longer frozen counts as crashed. Only the first frame with
        // such a car is kept, with every unfrozen car in it, because later frames would measure
        // where the cars were thrown and not where they met.
        void Look(GameSession session, int frame)
        {
            if (seen.Count > 0)
            {
                return;
            }
            var cars = new List<Car>();
            session.Level!.GetComponentsInChildren(cars);
            var camera = Camera.MainCamera!;
            foreach (var car in cars)
            {
                if (car.SceneObject.GetComponent<Rigidbody>() is { IsFrozen: false })
                {
                    seen.Add((CrossingView.Margin(camera, car.Transform.Position, CrossingView.Portrait), CrossingView.Margin(camera, car.Transform.Position, CrossingView.Landscape)));
                }
            }
        }

        // The start press falls on frame 30 and the tap on frame 31, so the second lane is
        // released straight after the first.
        var outcome = LevelRun.Play(sandbox, actions, fullSchedule: false, horizonFrames: 600, onFrame: Look);

        Assert.NotNull(outcome.CrashFrame);
        Assert.NotEmpty(seen);
        // A margin above 0 counts as on screen, and each car must have one in both screen shapes.
        Assert.All(seen, m => Assert.True(m.Portrait > 0f && m.Landscape > 0f, $"a crashed car off screen: margins {m}"));
    }
}
