using Junction.Engine;
using Junction.Engine.Audio;
using Junction.Game.Sound;

namespace Junction.Game.Tests.Sound;

public sealed class GameSoundsTests
{
    public static TheoryData<string> Names() => [.. GameSounds.All.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void EachSound_IsAudible_WithinFullScale_AndStartsAndEndsAtZero(string name)
    {
        var clip = GameSounds.All.Single(c => c.Name == name);
        var s = clip.Samples;

        Assert.InRange(clip.Duration, 0.03, 2.0);
        Assert.InRange(clip.Peak, 0.5f, 1f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1], 3);
        // The edges rise and fall: the first and last milliseconds stay quiet.
        var ms = AudioMixer.SampleRate / 1000;
        Assert.True(s[..ms].ToArray().Max(MathF.Abs) < 0.5f);
        Assert.True(s[^ms..].ToArray().Max(MathF.Abs) < 0.5f);
    }

    [Fact]
    public void EveryGameSound_HasAClip_AndLanesHaveTheirOwnPitch()
    {
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            Assert.NotNull(GameSounds.Clip(sound));
        }
        var lanes = Enumerable.Range(0, GameSounds.LanePitches).Select(i => GameSounds.Clip(GameSound.LaneStart, i)).ToList();
        Assert.Equal(lanes.Count, lanes.Distinct().Count());
        Assert.Same(lanes[0], GameSounds.Clip(GameSound.LaneStart, GameSounds.LanePitches));
    }

    [Fact]
    public void WriteAll_WritesOneWavPerClip()
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = GameSounds.WriteAll(dir);
            Assert.Equal(GameSounds.All.Count, files.Count);
            Assert.All(files, f => Assert.Equal(WavFile.Encode(GameSounds.All[files.ToList().IndexOf(f)]), File.ReadAllBytes(f)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Mute_IsKeptInThePreferences_AcrossRuns()
    {
        var dir = Path.Combine(Path.GetTempPath(), "junction-mute-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = dir }))
            {
                Assert.False(GameSounds.IsMuted(runtime));
                Assert.True(GameSounds.ToggleMute(runtime));
                Assert.True(runtime.Service<AudioMixer>().Muted);
            }
            using (var runtime = new GameRuntime(new GameRuntimeOptions { DataPath = dir }))
            {
                Assert.True(GameSounds.IsMuted(runtime));
                GameSounds.Play(GameSound.Button);
                Assert.True(runtime.Service<AudioMixer>().Muted);
                Assert.Equal(1, runtime.Service<AudioMixer>().ActiveVoices);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
