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

    // The hand-made expansion of FixtureWindow, its cameras changed by a JSON edit: each lane's camera behind
    // its own lane, as they stood before they all looked from one side (each lane's follow offset, in the
    // order of the lanes, and no placed view point), or every camera too close to see the crossing.
    public static TheoryData<string, float[][], string> Views => new()
    {
        { "cameras behind each lane", [[0, 19, -13], [-13, 19, 0], [0, 19, 13]], "the sign or a meeting point of the tapped lane nears the edge" },
        { "cameras too close to see the crossing", [[0, 2.5f, -1.5f], [0, 2.5f, -1.5f], [0, 2.5f, -1.5f]], "the crossing leaves the view" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ALevelWhoseViewTurnsOrLosesTheCrossing_WhileThePlayerDecides_IsRefused(string what, float[][] offsets, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-view-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "FixtureWindow.json");
            var tree = System.Text.Json.Nodes.JsonNode.Parse(FixtureGame.HandMade())!;
            var lanes = Descendants(tree).Where(n => n is System.Text.Json.Nodes.JsonObject o && o.ContainsKey("CameraRotation")).ToList();
            Assert.Equal(offsets.Length, lanes.Count);
            for (var k = 0; k < lanes.Count; k++)
            {
                lanes[k]!["CameraRotation"] = new System.Text.Json.Nodes.JsonArray([.. offsets[k].Select(v => (System.Text.Json.Nodes.JsonNode?)v)]);
            }
            foreach (var children in Descendants(tree).OfType<System.Text.Json.Nodes.JsonObject>().Select(o => o["children"]).OfType<System.Text.Json.Nodes.JsonArray>().ToList())
            {
                foreach (var view in children.Where(c => (string?)c?["name"] == global::GameManager.ViewPointName).ToList())
                {
                    children.Remove(view);
                }
            }
            File.WriteAllText(file, tree.ToJsonString());
            using var sandbox = LevelSandbox.Create(file);

            var report = ViewCheck.Apply(sandbox, LevelSolver.Check(sandbox, isMain: false));

            Assert.False(report.Passed, what);
            Assert.StartsWith(reason, report.Failure, StringComparison.Ordinal);
            if (offsets[0][1] > 10)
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
