using System.Numerics;
using Junction.Game.Gameplay;
using Junction.Game.Tests.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>Stars measure how well a level's taps were timed: the closest call between crossing cars against the safest play the checker finds.</summary>
public sealed class StarMeasureTests
{
    public static TheoryData<float, float, int> Calls => new()
    {
        { 0f, 2f, 1 },                      // the cars touched and slipped by
        { 0.8f, 2f, 1 },                    // under half the safest
        { 0.9f, 2f, 2 },                    // 45 % of it
        { 1.59f, 2f, 2 },
        { 1.6f, 2f, 3 },                    // 80 % of it: the third star
        { 2.5f, 2f, 3 },                    // safer than the checker found
        { float.PositiveInfinity, 2f, 3 },  // no crossing cars ever drove
        { 1.0f, float.NaN, 2 },             // no figure shipped: about a car length is the safest
        { 1.7f, 0f, 3 },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Stars_RiseWithTheClosestCall_AgainstTheLevelsSafest(float closest, float safest, int stars) =>
        Assert.Equal(stars, ClosestCall.Stars(closest, safest));

    [Theory]
    [InlineData(0f, 0f, 0f)]      // on top of each other
    [InlineData(0.9f, 0f, 0f)]    // boxes overlap across x
    [InlineData(3f, 0f, 1.5f)]    // side by side: the gap between the sides
    [InlineData(0f, 4f, 2.5f)]    // one ahead of the other
    [InlineData(4f, 5.5f, 4.717f)] // corner to corner: both gaps together (2.5 and 4)
    public void TheGap_IsTheDistanceBetweenTheFootprints(float dx, float dz, float gap)
    {
        // A car across x (2 long, 1 wide) and one along z (1 wide, 2 long): half extents (x, z).
        var along = new Vector2(1f, 0.5f);
        var across = new Vector2(0.5f, 1f);
        Assert.Equal(gap, ClosestCall.Gap(Vector2.Zero, along, new Vector2(dx, dz), across), 3);
    }

    [Fact]
    public void TheClosestCall_CountsOnlyCrossingPairsWithALaneThePlayerStarted()
    {
        using var game = new FixtureGame("FixtureWindow");
        game.Session.Run(0.5);
        var lanes = global::GameManager.instance!.CarManagersList; // red along z, blue along x, green along z
        var (red, blue, green) = (lanes[0], lanes[1], lanes[2]);
        var call = new ClosestCall();
        // Red and blue drive by themselves here; green waits for the sign.
        call.Watch([red, blue], [green]);
        game.Session.Runtime.Invoke(() =>
        {
            red.StartCars(0);
            blue.StartCars(0);
        });
        void Put(CarManager lane, float x, float z)
        {
            for (var i = 0; i < lane.Cars.Count; i++)
            {
                lane.Cars[i].Position = new Vector3(x + (100f * i), 0f, z + (100f * i)); // the lane's other cars far off
            }
        }

        // Two lanes that drive from the start touch, green is not started and sits on them: no call.
        Put(red, 0f, 0f);
        Put(blue, 0f, 0f);
        Put(green, 0f, 0f);
        call.Sample();
        Assert.Equal(float.PositiveInfinity, call.Closest);

        // The player starts green, 3 units from blue's side; red touches blue (both the level's own) and runs beside green (parallel).
        game.Session.Runtime.Invoke(() => green.StartCars(0));
        var blueAt = 3f + HalfX(blue) + HalfX(green);
        Put(green, 0f, 0f);
        Put(blue, blueAt, 0f);
        Put(red, blueAt, 0f);
        call.Sample();
        Assert.Equal(3f, call.Closest, 3);

        // Green on top of red: lanes side by side never meet, so the call stays.
        Put(red, 0f, 0f);
        Put(blue, 0f, 60f);
        call.Sample();
        Assert.Equal(3f, call.Closest, 3);
    }

    // Half a car's footprint along the world's x, from its collider: its width for a lane along z, its length along x.
    private static float HalfX(CarManager lane)
    {
        var size = lane.Cars[0].SceneObject.GetComponent<Junction.Engine.Physics.BoxCollider>()!.Size;
        return MathF.Abs(lane.Target.Position.X) > MathF.Abs(lane.Target.Position.Z) ? size.Z / 2f : size.X / 2f;
    }

    [Fact]
    public void PlaysOfOneLevel_FromCloseCallsToTheSafest_EarnOneToThreeStars()
    {
        using var game = new FixtureGame("FixtureWindow");
        var report = LevelSolver.Check(game.Sandbox, isMain: false);
        var safest = report.Safest ?? throw new InvalidOperationException("the checker measured no safest play");
        var last = report.Windows[^1];
        var centre = (last.From + last.To) / 2.0;
        var half = (last.To - last.From) / 2.0;

        // The last tap anywhere in its window, the earlier actions as the checker found them.
        (double Share, int? Stars)[] plays = [(-1.1, null), (-0.98, 1), (-0.45, 2), (0, 3), (0.45, 2), (0.98, 1), (1.1, null)];
        foreach (var (share, stars) in plays)
        {
            var actions = report.Windows.Select(w => w.Frame).ToArray();
            actions[^1] = (int)Math.Round(centre + (share * half));
            var gap = SafestPlay.ClosestCallOf(game.Sandbox, actions);
            Assert.True(stars is null == gap is null, $"share {share}: closest call {gap}");
            if (gap is { } g)
            {
                Assert.True(g <= safest + 1e-3, $"share {share}: {g} is safer than the safest {safest}");
                Assert.Equal(stars, ClosestCall.Stars((float)g, (float)safest));
            }
        }
    }
}
