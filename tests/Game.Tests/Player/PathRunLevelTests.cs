/*
 * Instantiates the shipped PathRun level in the rig fixture, starts it and steps the runtime until
 * the game leaves the Playing state. It then checks that the level ended once in success, near the
 * road's end and after the time its length calls for.
 */
using Base;
using Junction.Engine;
using Junction.Engine.Content;

namespace Junction.Game.Tests.Player;

public sealed class PathRunLevelTests : RigFixture
{
    [Fact]
    public void TheShippedRoad_IsDrivenToItsEnd_AndEndsTheLevelInSuccess()
    {
        var positive = 0;
        B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.AddFunction(() => positive++, true);
        var level = SceneObject.Instantiate(Resources.Load("PathRun/PathRunLevel"), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Runtime.Step(0.02);
        var player = level.Transform.Find("Player")!;
        Assert.Same(player, Cameras.VirtualCamera1.VirtualCamera!.Follow);

        // The rig needs both the Playing state and the start event before it moves.
        Game.CurrentGameState = GameStates.Playing;
        B_CES_CentralEventSystem.BTN_OnStartPressed.InvokeEvent();
        var road = level.Transform.Find("Road")!.SceneObject.GetComponent<Junction.Engine.Paths.BezierPath>()!;
        var seconds = 0.0;
        // The limit of 60 simulated seconds turns a car that never arrives into a failed assertion
        // instead of an endless loop.
        while (Game.CurrentGameState == GameStates.Playing && seconds < 60)
        {
            Runtime.Step(0.02);
            seconds += 0.02;
        }
        Assert.Equal(GameStates.End, Game.CurrentGameState);
        Assert.Equal(1, positive);
        Assert.True(road.GetClosestTimeOnPath(player.Position) > 0.99f);
        // The length over the speed, give or take the last hundredth of the road.
        Assert.InRange(seconds, road.Length * 0.985 / 9, road.Length / 9 + 0.1);
    }
}
