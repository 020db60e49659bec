/*
 * Checks that an animator state changes the pose a sprite is drawn with while the object's
 * transform stays put, and which pictures a runtime offers. The animation tests build their object
 * through Sign, step time with the inherited Frame or Run, and then read the animator's clock and
 * the sprite's CurrentPose. The assembly attribute above names ProbePictures as this assembly's
 * source of pictures, and the last test depends on it when it hands this assembly to a runtime.
 */
using System.Numerics;
using Junction.Engine.Rendering;

[assembly: ContentPictures(typeof(Junction.Engine.Tests.Rendering.ProbePictures))]

namespace Junction.Engine.Tests.Rendering;

public sealed class SpriteAndAnimatorTests : RuntimeTest
{
    /// <summary>
    /// The numbers here are the base for the ranges the tests expect: height 1 and a size of 2 by
    /// 2. The state is added before it is named as default, because naming it starts it.
    /// </summary>
    private static (SceneObject Obj, SpriteRenderer Sprite, Animator Animator) Sign()
    {
        var obj = new SceneObject("Sign");
        obj.Transform.Position = new Vector3(2, 1, 3);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(2, 2);
        var animator = obj.AddComponent<Animator>();
        animator.AddState(Idle);
        animator.DefaultState = Idle.Name;
        return (obj, sprite, animator);
    }

    // A bob of 0.15 units and a pulse of 6 per cent every 1.2 seconds.
    private static readonly AnimatorState Idle = new("idle", 1.2f, true, 0.15f, 0.06f);

    /// <summary>
    /// The bob adds up to 0.15 to the height of 1, giving 0.85 to 1.15, and the pulse scales the
    /// size of 2 by 0.94 to 1.06, giving 1.88 to 2.12. The ranges below leave a little room for
    /// sampling and rounding.
    /// </summary>
    [Fact]
    public void Idle_BobsAndPulses_TheDrawnSprite_WithoutMovingTheTransform()
    {
        var (obj, sprite, animator) = Sign();
        Assert.Equal("idle", animator.CurrentStateName); // the default state starts once set on an enabled animator

        var heights = new List<float>();
        var sizes = new List<float>();
        for (var i = 0; i < 72; i++) // 1.2 s: one cycle
        {
            Frame();
            heights.Add(sprite.CurrentPose.Center.Y);
            sizes.Add(sprite.CurrentPose.Size.X);
            Assert.Equal(new Vector3(2, 1, 3), obj.Transform.Position);
        }

        Assert.InRange(heights.Max(), 1.14f, 1.1501f);
        Assert.InRange(heights.Min(), 0.8499f, 0.86f);
        Assert.InRange(sizes.Max(), 2.1f, 2.1201f);
        Assert.InRange(sizes.Min(), 1.8799f, 1.9f);
        // A finished loop reads as 1 here, not as a wrapped 0.
        Assert.Equal(1f, animator.NormalizedTime, 2);
        // One frame's step stays gentle: no jump larger than a hundredth of a unit.
        for (var i = 1; i < heights.Count; i++)
        {
            // The limit is 0.02 units. For scale, a sine wave of height 0.15 spread over 72 frames
            // would move at most 0.15 × 2π / 72, about 0.013, in one frame.
            Assert.True(MathF.Abs(heights[i] - heights[i - 1]) < 0.02f);
        }
    }

    [Fact]
    public void Play_RestartsTheState_DisablingFreezesIt_AndDrawsThePlainSprite()
    {
        var (_, sprite, animator) = Sign();
        // Normalized time is elapsed time over the state's length: 0.3 / 1.2 = 0.25 here, and 0.6
        // / 1.2 = 0.5 after the restart.
        Run(0.3);
        Assert.Equal(0.25f, animator.NormalizedTime, 3);

        animator.Play("idle");
        Assert.Equal(0f, animator.NormalizedTime);
        Run(0.6);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);

        // Moves on to three quarters of the cycle, where the offset is not zero, so that disabling
        // has something to clear.
        Run(0.3);
        Assert.NotEqual(Vector3.Zero, animator.Offset);
        animator.Enabled = false;
        var frozen = animator.NormalizedTime;
        // Time passes while the animator is off: its clock must hold, yet offset and scale go back
        // to neutral and the sprite is drawn at its own place and size.
        Run(0.5);
        Assert.Equal(frozen, animator.NormalizedTime);
        Assert.Equal(Vector3.Zero, animator.Offset);
        Assert.Equal(1f, animator.Scale);
        Assert.Equal(new Vector3(2, 1, 3), sprite.CurrentPose.Center);
        Assert.Equal(new Vector2(2, 2), sprite.CurrentPose.Size);
    }

    [Fact]
    public void UnknownState_IsLoggedAsError_AndKeepsTheCurrentState()
    {
        var (_, _, animator) = Sign();
        Run(0.3);
        var before = animator.NormalizedTime;

        // Differs from the known state by its capital letter alone, so this also shows that names
        // are matched by case. The clock stood at 0.25 before the call, so a wrongful restart
        // would show.
        animator.Play("Idle");

        var line = Assert.Single(Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("'Idle'", line.Text);
        Assert.Contains("Sign", line.Text);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.Equal(before, animator.NormalizedTime);
        // The engine knows no states of its own: a bare animator plays nothing.
        Assert.Equal("", new SceneObject("Bare").AddComponent<Animator>().CurrentStateName);
    }

    [Fact]
    public void Sprite_Data_ColourPictureBillboardAndSize()
    {
        var (obj, sprite, animator) = Sign();
        // Switched off so that no bob or pulse mixes into the pose figures below.
        animator.Enabled = false;
        sprite.Color = new Color(1, 0, 0, 1);
        sprite.Billboard = false;
        sprite.Offset = new Vector3(0, 0.1f, 0);
        obj.Transform.LocalScale = new Vector3(3, 1, 0.5f);
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);

        var pose = sprite.CurrentPose;
        Assert.Equal(new Color(1, 0, 0, 1), sprite.Color);
        // Size times scale: 2 × 3 = 6 along X and 2 × 0.5 = 1 along Z. The height is 1 plus the
        // offset of 0.1, which the turn about Y leaves alone.
        Assert.Equal(new Vector2(6, 1), pose.Size); // flat: width along local X, height along local Z
        Assert.Equal(1.1f, pose.Center.Y, 5);
        Assert.Equal(obj.Transform.Rotation, pose.Rotation);

        Assert.Throws<ArgumentOutOfRangeException>(() => sprite.Size = new Vector2(0, 1));
        Assert.Same(SpritePictures.Circle, sprite.Picture);
        Assert.Throws<ArgumentNullException>(() => sprite.Picture = null!);
    }

    [Fact]
    public void Pictures_ARuntimeKnows_AreTheOnesItsContentAssembliesDeclare_ThenTheEngines()
    {
        using var bare = new GameRuntime(new GameRuntimeOptions { Seed = 1 });
        using var runtime = new GameRuntime(new GameRuntimeOptions { Seed = 1, ContentAssemblies = [typeof(ProbePictures).Assembly] });

        Assert.Equal([SpritePictures.Circle], bare.Pictures.All); // the engine knows no game's picture
        Assert.Equal([ProbePictures.Probe, SpritePictures.Circle], runtime.Pictures.All);
        // A second, separate collection must hold the same object, not an equal copy.
        Assert.Same(runtime.Pictures.All[0], new SpritePictures([typeof(ProbePictures).Assembly]).All[0]); // shared, so a host paints it once
    }
}

/// <summary>The pictures the engine's tests declare for their content.</summary>
public sealed class ProbePictures : IContentPictures
{
    /// <summary>
    /// Built once by the initializer. A getter that made a new picture on each read would break the
    /// sameness the last test asks for.
    /// </summary>
    public static SpritePicture Probe { get; } = new("Probe", [new PictureShape.Disc(new Vector2(128f), 60f, Color.White)]);

    public IReadOnlyList<SpritePicture> Pictures => [Probe];
}
