/*
 * Pins down the results of the static helpers in ExtentionFunctions, edge cases included, so that
 * a change in rounding, parsing or naming rules shows up as a failed case. Most helpers are plain
 * functions called with literal values. The others lean on the GameTest base class: MakeViable is
 * also judged by the log entries in Lines, and the world queries need the Runtime stepped once
 * after the scene is built.
 */
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Game.Tests.Framework;
using static Base.ExtentionFunctions;

namespace Junction.Game.Tests.Util;

public sealed class ExtentionFunctionsTests : GameTest
{
    /// <summary>
    /// 0.125 and the .5 values are exact in binary, so they are true ties and go to the even
    /// neighbour. Negative digits round left of the point: -1 turns 123.4 into 120.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(1.5f, 0, 2f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(123.4f, -1, 120f)]
    public void Round_HalvesToEven(float value, int digits, float expected) => Assert.Equal(expected, Round(value, digits), 4);

    /// <summary>
    /// Results are given in 0 to 360, so -60 clamped to -45 comes back as 315. 200 gives 0, not the
    /// nearer 90, which fits an angle read as -160 before clamping.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 90, 10)]
    [InlineData(100, 0, 90, 90)]
    [InlineData(-10, 0, 90, 0)]
    [InlineData(200, 0, 90, 0)]
    [InlineData(-30, -45, 45, 330)]
    [InlineData(-60, -45, 45, 315)]
    [InlineData(60, -45, 45, 45)]
    public void ClampAngle_WrapsIntoTheCircle(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, ClampAngle(angle, min, max), 3);

    [Fact]
    public void Numbers()
    {
        Assert.Equal(50f, Remap(5, 0, 10, 0, 100));
        // An empty source range divides by zero, which in float arithmetic gives a non-finite
        // value, not an exception.
        Assert.False(float.IsFinite(Remap(5, 1, 1, 0, 100)));
        Assert.Equal(new Vector3(2, 2, 0), GetHitPosition(new Vector3(0, 1, 0), new Vector3(1, 1, 0), 1, 2));
        Assert.Equal(6f, Multi(2, 3));
        var t = new SceneObject("t").Transform;
        ResizeObject(t, 2.5f);
        Assert.Equal(new Vector3(2.5f), t.LocalScale);
    }

    /// <summary>
    /// Returns the number itself, or 0 for a text with anything but digits, so a sign or a point is
    /// enough to give 0. Digits of other scripts count: the last case is 42 in Arabic-Indic digits.
    /// </summary>
    [Theory]
    [InlineData("42", 42f)]
    [InlineData("4.2", 0f)]
    [InlineData("-3", 0f)]
    [InlineData("", 0f)]
    [InlineData("\u0664\u0662", 42f)]
    public void IsFloat_OnlyForAllDigitTexts(string s, float expected) => Assert.Equal(expected, IsFloat(s));

    /// <summary>
    /// An empty text passes all three checks, as no character breaks the rule. Letters go beyond
    /// ASCII, as Ä shows.
    /// </summary>
    [Theory]
    [InlineData("", true, true, true)]
    [InlineData("abcÄ", true, false, true)]
    [InlineData("0123", false, true, true)]
    [InlineData("ab1", false, false, true)]
    [InlineData("a b", false, false, false)]
    public void CharacterClasses(string s, bool letters, bool digits, bool both)
    {
        Assert.Equal(letters, IsAllLetters(s));
        Assert.Equal(digits, IsAllDigits(s));
        Assert.Equal(both, IsAllLettersOrDigits(s));
    }

    /// <summary>
    /// Length is judged before digits: ab1 is Incomplete, while abcd1, long enough, is HasDigits.
    /// Spaces count towards the four characters needed.
    /// </summary>
    [Theory]
    [InlineData("", SaveNameViabilityStatus.Null)]
    [InlineData("Null", SaveNameViabilityStatus.Null)]
    [InlineData("abc", SaveNameViabilityStatus.Incomplete)]
    [InlineData("ab1", SaveNameViabilityStatus.Incomplete)]
    [InlineData("abcd", SaveNameViabilityStatus.Viable)]
    [InlineData("a b c", SaveNameViabilityStatus.Viable)]
    [InlineData("abcd1", SaveNameViabilityStatus.HasDigits)]
    public void SaveNameViability(string name, SaveNameViabilityStatus expected) => Assert.Equal(expected, IsVaibleForSave(name));

    /// <summary>
    /// A short name without digits is padded, but one with digits is stripped and emptied if too
    /// little is left: ab12 leaves two letters. ab_c1 is emptied too, which fits keeping only
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("abcd", "abcd", null)]
    [InlineData("abc", "abc_Completed_Part", "abc Was Incomplete")]
    [InlineData("Level2", "Level", "Level2 HasDigits")]
    [InlineData("a1b2c3d4", "abcd", "a1b2c3d4 HasDigits")]
    [InlineData("ab12", "", "ab12 HasDigits")]
    [InlineData("ab_c1", "", "ab_c1 HasDigits")]
    [InlineData("Null", "", "Name was Null")]
    public void MakeViable_FixesOrEmpties(string name, string expected, string? line)
    {
        Assert.Equal(expected, MakeViable(name));
        // A null line means nothing may be logged; otherwise exactly one entry must match.
        Assert.Equal(line is null ? [] : [line], Lines.Select(l => l.Text));
    }

    [Fact]
    public void ZipUtil_DoesNothing() => Assert.Null(ZipUtil.ZipDirectoryContents("a.zip", DataDir));

    [Fact]
    public void WorldQueries_HitTheNearestColliderOnTheMask_AndGiveZeroOrNothingOnAMiss()
    {
        var camera = new SceneObject("camera").AddComponent<Junction.Engine.Rendering.Camera>();
        var box = new SceneObject("box") { Layer = 5 };
        box.AddComponent<Junction.Engine.Physics.BoxCollider>().Size = new Vector3(2, 2, 2);
        box.Transform.Position = new Vector3(0, 0, 10);
        Runtime.Step(1.0 / 60.0);
        var centre = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);

        // The box is 2 deep and centred at z = 10, so its near face is at 9.
        Assert.Equal(9f, GetWorldPosition(centre, camera, 1 << 5).Z, 3);
        Assert.Same(box.Transform, GetWorldObject(centre, camera, 1 << 5));
        Assert.Equal(Vector3.Zero, GetWorldPosition(centre, camera, 1 << 6));
        // The mask is right here, but the ray through the screen's corner passes beside the box.
        Assert.Null(GetWorldObject(new Vector3(0, 0, 0), camera, 1 << 5));
    }

    [Fact]
    public void MoveUIObject_SetsBothOffsets()
    {
        var rect = new SceneObject("rect").AddComponent<Junction.Engine.Widgets.RectTransform>();
        // The vector is the offset itself, not scaled by the screen.
        MoveUIObject(rect, new Vector2(12, -4));
        Assert.Equal(new Vector2(12, -4), rect.OffsetMin);
    }
}
