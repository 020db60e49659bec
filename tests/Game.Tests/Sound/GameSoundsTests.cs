/*
 * Checks the game's clips and music both as samples in memory and as WAV files that a shared
 * fixture writes once to a temp folder. The theories draw their cases from GameSounds.All, so a
 * clip added there is tested without further work. The music and mute tests start a session or
 * runtime on a temp data folder, change a setting, dispose it and start a second one on the same
 * folder to see what was kept. Sound output is judged by rendering the mixer straight into a
 * buffer.
 */
using Junction.Engine;
using Junction.Engine.Audio;
using Junction.Game.Sound;
using Junction.Session;

namespace Junction.Game.Tests.Sound;

/// <summary>
/// xUnit builds a new instance of this class for each test but only one WrittenSounds for them all,
/// so tests must leave its folder as they found it.
/// </summary>
public sealed class GameSoundsTests : IClassFixture<GameSoundsTests.WrittenSounds>
{
    private readonly WrittenSounds _written;

    public GameSoundsTests(WrittenSounds written) => _written = written;

    public static TheoryData<string> Names() => [.. GameSounds.All.Select(c => c.Name)];

    /// <summary>
    /// The music is kept apart from All, so its file name is added by hand and must match the
    /// clip's own name.
    /// </summary>
    public static TheoryData<string> WrittenNames() => [.. GameSounds.All.Select(c => c.Name), "music"];

    [Theory]
    [MemberData(nameof(WrittenNames))]
    public void EachWrittenSound_IsBandLimited_AndHasNoStepAtItsEdges(string name)
    {
        var s = SoundMeasures.ReadWav(Path.Combine(_written.Folder, name + ".wav"));
        // 48000 * 5 / 1000 = 240 samples, the first and last 5 ms.
        var edge = SoundMeasures.Rate * 5 / 1000;

        // Partials folded back from past the Nyquist limit, or unfiltered noise, show up high in the band.
        var above = SoundMeasures.EnergyAboveDb(s, 18000);
        // -30 dB allows a thousandth of the clip's energy above 18 kHz.
        Assert.True(above <= -30, $"{name}: energy above 18 kHz at {above:F1} dB of the whole");
        // A jump at the onset or the end is heard as a click.
        Assert.InRange(SoundMeasures.LargestStep(s, 0, edge), 0f, 0.05f);
        Assert.InRange(SoundMeasures.LargestStep(s, s.Length - edge, s.Length), 0f, 0.05f);
    }

    [Fact]
    public void Crash_HasALowThump_UnderItsNoise()
    {
        var s = SoundMeasures.ReadWav(Path.Combine(_written.Folder, "crash.wav"));

        // The thump in the low range small speakers still give carries well more than the noise band.
        var body = SoundMeasures.EnergyInDb(s, 60, 250);
        var noise = SoundMeasures.EnergyInDb(s, 1000, 8000);
        // Both figures are relative to the whole clip, so their difference compares the two bands:
        // 10 dB means ten times the energy.
        Assert.True(body - noise >= 10, $"thump {body:F1} dB, noise {noise:F1} dB of the whole");
        // Without a floor, a thump with no noise at all would pass the check above; -20 dB asks
        // for a hundredth of the energy.
        Assert.True(noise >= -20, $"only {noise:F1} dB of noise");
    }

    [Fact]
    public void Music_IsAMinuteOrMore_AndRepeatsWithoutASeam()
    {
        var music = GameSounds.Music.Samples;
        Assert.True(GameSounds.Music.Duration >= 60, $"the loop repeats after {GameSounds.Music.Duration:F1} s");

        // Played round, the last sample runs into the first like any two neighbours inside the loop...
        var seam = MathF.Abs(music[0] - music[^1]);
        // The limit is the loop's own largest step, so it follows the loudness and brightness of
        // the music.
        Assert.True(seam <= SoundMeasures.LargestStep(music, 0, music.Length), $"a step of {seam} at the seam");
        // ...and the music does not fade out and back in around it.
        var half = SoundMeasures.Rate / 2;
        var whole = SoundMeasures.Rms(music);
        // Each half second at the ends must keep more than half the RMS level of the whole loop.
        Assert.True(SoundMeasures.Rms(music[^half..]) > 0.5 * whole);
        Assert.True(SoundMeasures.Rms(music[..half]) > 0.5 * whole);
    }

    [Fact]
    public void Music_PlaysFromBoot_FollowsItsSetting_AndMute_AcrossRuns()
    {
        // A fresh folder name keeps preferences left by another run from deciding the first
        // assertions.
        var dir = Path.Combine(Path.GetTempPath(), "junction-music-" + Guid.NewGuid().ToString("N"));
        _ = GameSounds.Music; // built here rather than on a worker while the test listens
        try
        {
            using (var session = GameSession.Boot(dir))
            {
                var runtime = session.Runtime;
                var mixer = runtime.Service<AudioMixer>();
                Assert.True(GameSounds.IsMusicOn(runtime));
                Assert.True(Peak(mixer, 2f) > 0.01f);

                Assert.False(GameSounds.ToggleMusic(runtime));
                // The music may take up to 0.6 s to fall silent; the 0.4 s left of the render must
                // be exactly zero.
                Assert.Equal(0f, Peak(mixer, 1f, skip: 0.6f));

                Assert.True(GameSounds.ToggleMusic(runtime));
                Assert.True(Peak(mixer, 1f) > 0.01f);
                Assert.True(GameSounds.ToggleMute(runtime)); // the M key
                Assert.Equal(0f, Peak(mixer, 0.5f, skip: 0.1f));
                // Mute is lifted before the music is switched off, so the silence after the second
                // boot can't come from a kept mute.
                Assert.False(GameSounds.ToggleMute(runtime));
                Assert.False(GameSounds.ToggleMusic(runtime));
            }
            using (var session = GameSession.Boot(dir))
            {
                Assert.False(GameSounds.IsMusicOn(session.Runtime));
                Assert.Equal(0f, Peak(session.Runtime.Service<AudioMixer>(), 1f));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Renders the given seconds and returns the largest absolute sample, over all channels, after
    /// the skipped lead-in. The skip is cut to whole frames before it is multiplied by the channel
    /// count, so the slice starts on a frame. It must be shorter than the render, since Max throws
    /// on an empty array.
    /// </summary>
    private static float Peak(AudioMixer mixer, float seconds, float skip = 0f)
    {
        var buffer = new float[(int)(seconds * AudioMixer.SampleRate) * AudioMixer.Channels];
        mixer.Render(buffer);
        return buffer.AsSpan((int)(skip * AudioMixer.SampleRate) * AudioMixer.Channels).ToArray().Max(MathF.Abs);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachSound_IsAudible_WithinFullScale_AndStartsAndEndsAtZero(string name)
    {
        var clip = GameSounds.All.Single(c => c.Name == name);
        var s = clip.Samples;

        Assert.InRange(clip.Duration, 0.03, 2.0);
        Assert.InRange(clip.Peak, 0.5f, 1f);
        Assert.Equal(0f, s[0]);
        // The start must be exactly zero, while the end is compared to three decimals and may keep
        // a tiny remainder of its fade.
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
        // The pitch index wraps round: LanePitches gives the very same object as 0, so Clip has to
        // hand out stored clips, not new ones.
        Assert.Same(lanes[0], GameSounds.Clip(GameSound.LaneStart, GameSounds.LanePitches));
    }

    [Fact]
    public void WriteAll_WritesOneWavPerClip_AndTheMusic()
    {
        SoundClip[] clips = [.. GameSounds.All, GameSounds.Music];
        // Sequences are compared in order, so WriteAll must return the paths in the order of All,
        // with the music last.
        Assert.Equal(clips.Select(c => Path.Combine(_written.Folder, c.Name + ".wav")), _written.Files);
        Assert.All(clips, c => Assert.Equal(WavFile.Encode(c), File.ReadAllBytes(Path.Combine(_written.Folder, c.Name + ".wav"))));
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
                // Play takes no runtime, so the sound has to reach the one just created.
                GameSounds.Play(GameSound.Button);
                Assert.True(runtime.Service<AudioMixer>().Muted);
                // Muting silences the output but doesn't refuse sounds: the button still takes a
                // voice, and it is the only one in a runtime started without a session.
                Assert.Equal(1, runtime.Service<AudioMixer>().ActiveVoices);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every sound written once, as <c>--write-sounds</c> writes them.</summary>
    public sealed class WrittenSounds : IDisposable
    {
        /// <summary>
        /// Property initialisers run before the constructor body, so Folder already has its path
        /// when WriteAll uses it.
        /// </summary>
        public WrittenSounds() => Files = GameSounds.WriteAll(Folder);

        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "junction-sounds-" + Guid.NewGuid().ToString("N"));

        public IReadOnlyList<string> Files { get; }

        /// <summary>
        /// xUnit calls this after the last test of the class, when no test needs the files any
        /// more.
        /// </summary>
        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }
}
