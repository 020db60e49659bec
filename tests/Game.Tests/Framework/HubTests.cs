/*
 * Pins down the rules of the central event hub: which events exist, how subscriptions are told
 * apart, which ones outlast a level, and what happens when the list changes during a call. Small
 * listeners write their names to a shared list, so the order of calls can be compared directly.
 * The base class has strapped the hub before each test, which fills its events and puts
 * DeactiveEvents on OnLevelDisable. Subscriptions carry a flag: true marks a constant one that the
 * clean-up keeps, false one that it removes.
 */
using Base;

namespace Junction.Game.Tests.Framework;

public sealed class HubTests : GameTest
{
    private readonly List<string> _calls = [];

    /// <summary>
    /// Listeners share one method but are separate targets, so their delegates are equal only when
    /// they come from the same object.
    /// </summary>
    private sealed class Listener(string name, List<string> calls)
    {
        public void Hit() => calls.Add(name);
    }

    [Fact]
    public void Strapping_CreatesSeventeenEventsInOrder_WithDeactiveEventsOnLevelDisable()
    {
        B_CES_Events[] expected =
        [
            B_CES_CentralEventSystem.OnGameStateChange, B_CES_CentralEventSystem.OnBeforeLevelLoaded,
            B_CES_CentralEventSystem.OnAfterLevelLoaded, B_CES_CentralEventSystem.OnLevelActivation,
            B_CES_CentralEventSystem.BTN_OnStartPressed, B_CES_CentralEventSystem.BTN_OnPausePressed,
            B_CES_CentralEventSystem.BTN_OnMenuPressed, B_CES_CentralEventSystem.BTN_OnRestartPressed,
            B_CES_CentralEventSystem.OnBeforeLevelEnd, B_CES_CentralEventSystem.OnBeforeLevelDisableNegative,
            B_CES_CentralEventSystem.OnBeforeLevelDisablePositive, B_CES_CentralEventSystem.OnAfterLevelDisableNegative,
            B_CES_CentralEventSystem.OnAfterLevelDisablePositive, B_CES_CentralEventSystem.OnAfterLevelEnd,
            B_CES_CentralEventSystem.OnLevelDisable, B_CES_CentralEventSystem.BTN_OnEndGamePressed,
            B_CES_CentralEventSystem.OnAfterAwake,
        ];
        // Guards the comparison below: if two names led to the same event, the distinct count
        // would fall under 17.
        Assert.Equal(17, expected.Distinct().Count());
        Assert.Equal(expected, B_CES_CentralEventSystem.EventsList);
        // DeactiveEvents is registered as constant, so it survives its own clean-up and is there
        // for the next level as well.
        var only = Assert.Single(B_CES_CentralEventSystem.OnLevelDisable.SubscribedFunctions);
        Assert.Equal((Action)B_CES_CentralEventSystem.DeactiveEvents, only.Key);
        Assert.True(only.Value);
    }

    [Fact]
    public void DeleteNonConstant_KeepsOnlyTheConstantOne_InActionAndTable()
    {
        var e = B_CES_CentralEventSystem.OnAfterLevelEnd;
        Action a = new Listener("A", _calls).Hit, b = new Listener("B", _calls).Hit, c = new Listener("C", _calls).Hit;
        e.AddFunction(a, false);
        e.AddFunction(b, true);
        e.AddFunction(c, false);
        e.InvokeEvent();
        Assert.Equal(["A", "B", "C"], _calls);

        e.DeleteNonConstantFunctions();
        _calls.Clear();
        e.InvokeEvent();
        Assert.Equal(["B"], _calls);
        // The table must shrink along with the combined action; the call above checks only the
        // action.
        Assert.Equal([b], e.SubscribedFunctions.Keys);
    }

    [Fact]
    public void LevelDisable_RunsDeactiveEventsThenTheRestOfTheListAsItStood()
    {
        var e = B_CES_CentralEventSystem.OnLevelDisable;
        Action cameraFlush = new Listener("flush", _calls).Hit;
        e.AddFunction(cameraFlush, true);
        var levelObject = new Listener("level", _calls);
        B_CES_CentralEventSystem.OnAfterLevelLoaded.AddFunction(levelObject.Hit, false);

        e.InvokeEvent();

        // The level's listener is on another event and is removed without being called. The flush
        // is constant and comes after DeactiveEvents in the list, so it still runs.
        Assert.Equal(["flush"], _calls);
        Assert.Empty(B_CES_CentralEventSystem.OnAfterLevelLoaded.SubscribedFunctions);
        Assert.Null(B_CES_CentralEventSystem.OnAfterLevelLoaded.AnyAction);
        Assert.Equal(2, e.SubscribedFunctions.Count);
    }

    [Fact]
    public void Subscriptions_CompareByTargetAndFunction()
    {
        var e = B_CES_CentralEventSystem.OnBeforeLevelEnd;
        var one = new Listener("one", _calls);
        var two = new Listener("two", _calls);
        e.AddFunction(one.Hit, false);
        e.AddFunction(two.Hit, false);

        // Each use of one.Hit makes a new delegate, yet it equals the one already stored, so
        // adding it again throws even with a different flag.
        Assert.Throws<ArgumentException>(() => e.AddFunction(one.Hit, true));
        // Same method but another target: nothing matches, and the removal passes quietly without
        // touching the two real entries.
        e.DeleteFunction(new Listener("stranger", _calls).Hit);
        e.DeleteFunction(one.Hit);
        e.InvokeEvent();

        Assert.Equal(["two"], _calls);
        Assert.False(Assert.Single(e.SubscribedFunctions).Value);
    }

    [Fact]
    public void ChangesDuringAnInvocation_CountFromTheNextOne()
    {
        var e = B_CES_CentralEventSystem.OnAfterAwake;
        var late = new Listener("late", _calls);
        var first = new Listener("first", _calls);
        // Declared before the lambda that captures it and assigned after, so that the first
        // subscriber can refer to the one added behind it.
        Action? second = null;
        e.AddFunction(() =>
        {
            first.Hit();
            // Makes the swap happen only once. Without this check the second invocation would add
            // late again and throw as a duplicate.
            if (e.SubscribedFunctions.ContainsKey(second!))
            {
                e.DeleteFunction(second!);
                e.AddFunction(late.Hit, false);
            }
        }, false);
        second = new Listener("second", _calls).Hit;
        e.AddFunction(second, false);

        e.InvokeEvent();
        // The second listener still runs although it was deleted moments earlier, and late waits
        // its turn: an invocation works on the list as it stood at its start.
        Assert.Equal(["first", "second"], _calls);
        _calls.Clear();
        e.InvokeEvent();
        Assert.Equal(["first", "late"], _calls);
    }

    [Fact]
    public void CombinedAction_RemovesTheLastEqualOccurrence()
    {
        var x = new Listener("x", _calls);
        var y = new Listener("y", _calls);
        var e = B_CES_CentralEventSystem.OnAfterLevelDisablePositive;
        e.AnyAction = x.Hit;
        e.AnyAction += y.Hit;
        e.AnyAction += x.Hit;
        // The chain is x, y, x, and removal takes the last x, leaving x, y. Taking the first one
        // would leave y, x.
        e.AnyAction -= x.Hit;
        e.InvokeEvent();
        Assert.Equal(["x", "y"], _calls);
    }
}
