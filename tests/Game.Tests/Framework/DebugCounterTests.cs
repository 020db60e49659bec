/*
 * Checks that the debug controller numbers its calls from one and logs a line for each, and that
 * its static instance follows the component's life. The counter belongs to the component, so a
 * replacement starts again at zero.
 */
using Junction.Engine;
using Quolvin.Tools.General.Debugging;

namespace Junction.Game.Tests.Framework;

public sealed class DebugCounterTests : GameTest
{
    [Fact]
    public void EachCall_CountsOnePhase_WithOrWithoutItsArgument()
    {
        var counter = new SceneObject("Debug").AddComponent<DC_DebugController>();
        Assert.Same(counter, DC_DebugController.instance);

        counter.DebugTracker();
        counter.DebugTracker(40);
        counter.DebugTracker();

        Assert.Equal(3, counter.DebugCounter);
        // The argument 40 appears nowhere in the text; that call merely counts as phase 2, like
        // the calls without one.
        Assert.Equal(["Phase 1 Has Finished", "Phase 2 Has Finished", "Phase 3 Has Finished"], Lines.Select(l => l.Text));
    }

    [Fact]
    public void Destroying_EmptiesTheInstance_AndANewCounterStartsAgainAtZero()
    {
        var counter = new SceneObject("Debug").AddComponent<DC_DebugController>();
        counter.DebugTracker();
        counter.SceneObject.Destroy();
        // A frame is stepped after Destroy before the instance is expected to be empty.
        Frame();
        Assert.Null(DC_DebugController.instance);

        var next = new SceneObject("Debug again").AddComponent<DC_DebugController>();
        Assert.Same(next, DC_DebugController.instance);
        Assert.Equal(0, next.DebugCounter);
    }
}
