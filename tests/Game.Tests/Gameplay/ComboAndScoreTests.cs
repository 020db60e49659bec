/*
 * Checks the combo counter and the score that feeds it on a bare game runtime, with no scene or
 * level booted. The constructor makes a runtime for each test, and the Combo helper then builds a
 * counter in it. Tests call the ComboAdd and ScoreAdd delegates directly and advance time only
 * through the runtime, so countdown values stay exact.
 */
using Junction.Engine;
using Junction.Session;

namespace Junction.Game.Tests.Gameplay;

public sealed class ComboAndScoreTests : IDisposable
{
    private readonly GameRuntime _runtime;

    public ComboAndScoreTests()
    {
        _runtime = new GameRuntime(new GameRuntimeOptions { Seed = 3, ContentAssemblies = [GameAssembly.Assembly] });
    }

    [Theory]
    [InlineData(5, 5, 7)]
    [InlineData(5, 4, 4)]
    [InlineData(5, 10, 14)]
    [InlineData(0, 10, 10)]
    public void PerfectBonus_AddsTwoAtEachMultipleReached(int perfectCount, int hits, int expected)
    {
        var combo = Combo(perfectCount, addingComboTime: 100f);
        // With a perfect count of 5, the fifth hit lifts 5 to 7 and the eighth lifts 10 to 12, so
        // ten hits give 14. A count of 0 gives no bonus.
        for (var i = 0; i < hits; i++)
        {
            combo.ComboAdd!(1);
        }
        Assert.Equal(expected, combo.TotalCombo);
    }

    [Fact]
    public void Countdown_DrainsATenthPerPhysicsStep_AndThenEndsTheCombo()
    {
        // A new combo opens with addingComboTime of time: 0.25 takes three steps to drain.
        var combo = Combo(0, addingComboTime: 0.25f);
        combo.ComboAdd!(1);
        Assert.Equal(0.15f, combo.comboTime, 4);
        _runtime.Run(0.021); // one physics step
        Assert.Equal(0.05f, combo.comboTime, 4);
        Assert.Equal(1, combo.TotalCombo);
        // The 0.05 left is less than a full drain of 0.1, so the time must stop at exactly 0, not
        // go negative.
        _runtime.Run(0.04);
        Assert.Equal(0, combo.TotalCombo);
        Assert.Equal(0f, combo.comboTime);
    }

    [Fact]
    public void EachHitOfARunningCombo_AddsItsTime_AndAPerfectCountAddsThePerfectTime()
    {
        var combo = Combo(perfectCount: 3, addingComboTime: 1f);
        combo.perfectTime = 4;
        combo.ComboAdd!(1); // opens the combo with 1; its countdown's first step takes 0.1 at once
        combo.ComboAdd!(1);
        // 1 - 0.1 + 1 = 1.9: no time runs between the hits, so nothing more drains.
        Assert.Equal(1.9f, combo.comboTime, 4);

        combo.ComboAdd!(1); // the third hit is a perfect count: 3 becomes 5
        Assert.Equal(5, combo.TotalCombo);
        Assert.Equal(1.9f + 1f + 4f, combo.comboTime, 4);
    }

    [Fact]
    public void Score_AddsPoints_AndFeedsTheComboOnlyWhenAsked()
    {
        var combo = Combo(0, addingComboTime: 5f);
        var score = new SceneObject("score").AddComponent<ScoreSystem>();
        score.comboSystem = combo;
        score.ScoreAdd!(10);
        Assert.Equal(10, score.Score);
        Assert.Equal(0, combo.TotalCombo);
        score.combo = true;
        score.ScoreAdd!(10);
        Assert.Equal(20, score.Score);
        Assert.Equal(1, combo.TotalCombo);
    }

    [Fact]
    public void ASecondComboCounter_DestroysItself()
    {
        var first = Combo(0, 1f);
        var second = new SceneObject("other").AddComponent<ComboSystem>();
        // The duplicate is gone only after a frame has run, hence this step before the asserts.
        _runtime.Step(1.0 / 60.0);
        Assert.Same(first, ComboSystem.instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Needs the runtime to exist already, since SceneObject is given none. Settings are assigned
    /// after AddComponent, so they must be in place before the first hit.
    /// </summary>
    private static ComboSystem Combo(int perfectCount, float addingComboTime)
    {
        var combo = new SceneObject("combo").AddComponent<ComboSystem>();
        combo.perfectCombo = true;
        combo.perfectCount = perfectCount;
        combo.perfectTime = 1;
        combo.addingComboTime = addingComboTime;
        return combo;
    }

    public void Dispose()
    {
        _runtime.Dispose();
    }
}
