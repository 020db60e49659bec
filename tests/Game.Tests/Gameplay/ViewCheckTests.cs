using Junction.Engine.Physics;
using Junction.Engine.Rendering;
using Junction.Session;
using Junction.Session.Checking;

namespace Junction.Game.Tests.Gameplay;

/// <summary>The checker's measure of the view: the crossing's centre stays on screen over the solution's play, and the traffic that decides each tap stays in a still view, at 9:16 and 16:9.</summary>
public sealed class ViewCheckTests
{
    private static readonly string Fixtures = FixtureGame.Descriptions;

    [Theory]
    [InlineData("FixtureWindow")]
    [InlineData("FixtureParallel")] // no crossing: the middle of the stop lines
    [InlineData("FixtureWideApart")] // crossings far apart: the cameras stand back to frame them
    public void ADescribedLevel_KeepsItsTrafficInView_AndTheViewStill_WhileThePlayerDecides(string level)
    {
        using var sandbox = LevelSandbox.Create(level, descriptions: Fixtures);
        var solved = LevelSolver.Check(sandbox, isMain: false);
        Assert.True(solved.Passed, solved.Failure);

        var report = ViewCheck.Apply(sandbox, solved);

        Assert.True(report.Passed, report.Failure);
        Assert.InRange(report.ViewMargin!.Value, ViewCheck.MinMargin, 1);
        Assert.InRange(report.DecisionMargin!.Value, ViewCheck.MinDecisionMargin, 1);
        Assert.InRange(report.DecisionTurn!.Value, 0, 1); // every camera of the level looks from one side
        Assert.True(level == "FixtureParallel" ? report.SignClear is null : report.SignClear >= CrossingView.SignCoverLimit, $"sign clearance {report.SignClear}");
    }

    // The hand-made expansion of FixtureWindow from before the cameras looked from one side: each lane's camera
    // from behind its own lane. Each is changed by a JSON edit of every lane's follow offset (null: none).
    public static TheoryData<string, float[]?, string> TurningViews => new()
    {
        { "cameras behind each lane", null, "the sign or a meeting point of the tapped lane nears the edge" },
        { "cameras too close to see the crossing", [0, 2.5f, -1.5f], "the crossing leaves the view" },
    };

    [Theory]
    [MemberData(nameof(TurningViews))]
    public void ALevelWhoseViewTurnsOrLosesTheCrossing_WhileThePlayerDecides_IsRefused(string what, float[]? offset, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-view-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "FixtureWindow.json");
            var text = FixtureGame.HandMade();
            if (offset is not null)
            {
                var tree = System.Text.Json.Nodes.JsonNode.Parse(text)!;
                foreach (var node in Descendants(tree).Where(n => n is System.Text.Json.Nodes.JsonObject o && o.ContainsKey("CameraRotation")).ToList())
                {
                    node!["CameraRotation"] = new System.Text.Json.Nodes.JsonArray([.. offset.Select(v => (System.Text.Json.Nodes.JsonNode?)v)]);
                }
                text = tree.ToJsonString();
            }
            File.WriteAllText(file, text);
            using var sandbox = LevelSandbox.Create(file);

            var report = ViewCheck.Apply(sandbox, LevelSolver.Check(sandbox, isMain: false));

            Assert.False(report.Passed, what);
            Assert.StartsWith(reason, report.Failure, StringComparison.Ordinal);
            if (offset is null)
            {
                Assert.True(report.DecisionTurn > ViewCheck.MaxDecisionTurn, $"turn {report.DecisionTurn}"); // and it swings while the player decides
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static IEnumerable<System.Text.Json.Nodes.JsonNode?> Descendants(System.Text.Json.Nodes.JsonNode? node)
    {
        yield return node;
        var children = node switch
        {
            System.Text.Json.Nodes.JsonObject o => o.Select(p => p.Value),
            System.Text.Json.Nodes.JsonArray a => a,
            _ => [],
        };
        foreach (var child in children)
        {
            foreach (var d in Descendants(child))
            {
                yield return d;
            }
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

        var outcome = LevelRun.Play(sandbox, actions, fullSchedule: false, horizonFrames: 600, onFrame: Look);

        Assert.NotNull(outcome.CrashFrame);
        Assert.NotEmpty(seen);
        Assert.All(seen, m => Assert.True(m.Portrait > 0f && m.Landscape > 0f, $"a crashed car off screen: margins {m}"));
    }
}
