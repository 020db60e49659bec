using Junction.Engine;
using Junction.Engine.Audio;
using Junction.Engine.Storage;

namespace Junction.Game.Sound;

/// <summary>The game's sound set: what each sound is (synthesized once, no files) and playing it through the runtime's mixer.</summary>
/// <remarks>
/// The clips are immutable and shared by every runtime of the process. Playing goes to
/// <c>runtime.Service&lt;AudioMixer&gt;()</c> of the runtime on this thread; with no runtime it does nothing,
/// and with no host rendering the mixer the game is simply silent. Mute and music are kept in the
/// preferences. The music loop is made at the first render that plays it, so a run nobody listens to
/// never builds it.
/// </remarks>
public static class GameSounds
{
    /// <summary>Preference key of the mute choice (1 muted, 0 not).</summary>
    public const string MutedKey = "Muted";

    /// <summary>Preference key of the music choice (1 on, 0 off; on when never set).</summary>
    public const string MusicKey = "Music";

    /// <summary>Lanes get their own pitch; beyond this many the pitches repeat.</summary>
    public const int LanePitches = 4;

    private static readonly Lazy<Bank> Clips = new(Bank.Make);
    private static readonly Lazy<SoundClip> MusicLoop = new(GameMusic.Make);

    /// <summary>The music loop (built on first use).</summary>
    public static SoundClip Music => MusicLoop.Value;

    /// <summary>Every clip, for review (lane starts one per pitch), in a fixed order.</summary>
    public static IReadOnlyList<SoundClip> All => Clips.Value.All;

    /// <summary>Builds the clips now rather than at the first sound.</summary>
    public static void Prepare() => _ = Clips.Value;

    /// <summary>Writes every clip and the music loop as WAV files into <paramref name="folder"/> (made when missing); returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var clip in (IEnumerable<SoundClip>)[.. All, Music])
        {
            var file = Path.Combine(folder, clip.Name + ".wav");
            WavFile.Write(file, clip);
            files.Add(file);
        }
        return files;
    }

    /// <summary>The clip of <paramref name="sound"/>; <paramref name="lane"/> picks the engine note's pitch.</summary>
    public static SoundClip Clip(GameSound sound, int lane = 0) => Clips.Value.Of(sound, lane);

    /// <summary>Plays <paramref name="sound"/> in the current runtime's mixer; <paramref name="lane"/> picks the engine note.</summary>
    public static void Play(GameSound sound, int lane = 0)
    {
        if (GameRuntime.Current is not { } runtime)
        {
            return;
        }
        var mixer = runtime.Service<AudioMixer>();
        mixer.Muted = IsMuted(runtime);
        var pan = sound == GameSound.LaneStart ? ((lane % LanePitches) - 1.5f) * 0.25f : 0f;
        mixer.Play(Clip(sound, lane), Gain(sound), pan);
    }

    /// <summary>Whether the player has muted the game.</summary>
    public static bool IsMuted(GameRuntime runtime) => Preferences(runtime).GetInt(MutedKey) == 1;

    /// <summary>Mutes or unmutes the game, keeps the choice in the preferences and returns the new state.</summary>
    public static bool ToggleMute(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var muted = !IsMuted(runtime);
        Preferences(runtime).SetInt(MutedKey, muted ? 1 : 0);
        runtime.Service<AudioMixer>().Muted = muted;
        return muted;
    }

    /// <summary>Gives <paramref name="runtime"/>'s mixer the music loop and the player's mute and music choices.</summary>
    public static void StartMusic(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var mixer = runtime.Service<AudioMixer>();
        mixer.SetMusic(MusicLoop);
        mixer.MusicOn = IsMusicOn(runtime);
        mixer.Muted = IsMuted(runtime);
    }

    /// <summary>Whether the player wants the music.</summary>
    public static bool IsMusicOn(GameRuntime runtime) => Preferences(runtime).GetInt(MusicKey, 1) != 0;

    /// <summary>Turns the music on or off, keeps the choice in the preferences and returns the new state.</summary>
    public static bool ToggleMusic(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var on = !IsMusicOn(runtime);
        Preferences(runtime).SetInt(MusicKey, on ? 1 : 0);
        runtime.Service<AudioMixer>().MusicOn = on;
        return on;
    }

    /// <summary>Holds every sound while the game is paused and lets them go on when it runs again.</summary>
    public static void SetPaused(bool paused)
    {
        if (GameRuntime.Current is { } runtime)
        {
            runtime.Service<AudioMixer>().Paused = paused;
        }
    }

    private static PreferenceStore Preferences(GameRuntime runtime) => PreferenceStore.For(runtime);

    private static float Gain(GameSound sound) => sound switch
    {
        GameSound.LaneStart => 0.55f,
        GameSound.SignMove => 0.35f,
        GameSound.Button => 0.4f,
        _ => 0.8f,
    };

    private sealed class Bank
    {
        private readonly SoundClip[] _lanes;
        private readonly Dictionary<GameSound, SoundClip> _others;

        private Bank(SoundClip[] lanes, Dictionary<GameSound, SoundClip> others)
        {
            _lanes = lanes;
            _others = others;
            All = [.. lanes, .. others.Values];
        }

        public IReadOnlyList<SoundClip> All { get; }

        public SoundClip Of(GameSound sound, int lane) =>
            sound == GameSound.LaneStart ? _lanes[((lane % LanePitches) + LanePitches) % LanePitches] : _others[sound];

        public static Bank Make()
        {
            var lanes = new SoundClip[LanePitches];
            for (var i = 0; i < LanePitches; i++)
            {
                // A fourth apart per lane, so neighbouring lanes are told apart by ear.
                lanes[i] = Engine($"lane-start-{i + 1}", 82.4f * MathF.Pow(2f, i * 5 / 12f));
            }
            var others = new Dictionary<GameSound, SoundClip>
            {
                // A wooden tick falling a fourth, D to A, in the key of the music.
                [GameSound.SignMove] = new Synth("sign-move")
                    .Tone(0f, 0.12f, 1175f, 880f, Waveform.Triangle, new Envelope(0.014f, 0.05f, 0.2f, 0.05f))
                    .Build(),
                [GameSound.Crash] = Crash(),
                [GameSound.Success] = Chime(),
                // Three falling notes; the attacks are soft enough that the squares' sharp edges do not click.
                [GameSound.Fail] = new Synth("fail")
                    .Tone(0f, 0.32f, 392f, 380f, Waveform.Square, new Envelope(0.035f, 0.1f, 0.6f, 0.08f), 0.5f)
                    .Tone(0.28f, 0.32f, 311f, 300f, Waveform.Square, new Envelope(0.03f, 0.1f, 0.6f, 0.08f), 0.5f)
                    .Tone(0.56f, 0.7f, 233f, 220f, Waveform.Saw, new Envelope(0.03f, 0.2f, 0.5f, 0.35f), 0.45f, vibrato: 0.01f)
                    .Build(),
                // A soft pop with a faint octave above it.
                [GameSound.Button] = new Synth("button")
                    .Tone(0f, 0.09f, 760f, 520f, Waveform.Sine, new Envelope(0.012f, 0.04f, 0.3f, 0.035f))
                    .Tone(0f, 0.06f, 1520f, 1040f, Waveform.Sine, new Envelope(0.012f, 0.02f, 0.2f, 0.025f), 0.15f)
                    .Build(),
                [GameSound.Hint] = new Synth("hint")
                    .Tone(0f, 0.25f, 660f, 660f, Waveform.Sine, Envelope.Pluck with { Attack = 0.01f })
                    .Tone(0.14f, 0.4f, 990f, 990f, Waveform.Sine, new Envelope(0.01f, 0.35f, 0f, 0.04f))
                    .Build(),
            };
            return new Bank(lanes, others);
        }

        // A short rev: a saw and a square a fifth up, rising in pitch, with a breath of noise.
        private static SoundClip Engine(string name, float hz) => new Synth(name)
            .Tone(0f, 0.5f, hz, hz * 1.5f, Waveform.Saw, new Envelope(0.02f, 0.2f, 0.6f, 0.2f), 0.6f, vibrato: 0.02f)
            .Tone(0f, 0.5f, hz * 1.5f, hz * 2.25f, Waveform.Square, new Envelope(0.02f, 0.2f, 0.5f, 0.2f), 0.25f)
            .Noise(0f, 0.3f, 2500f, 800f, new Envelope(0.005f, 0.1f, 0.2f, 0.1f), 0.3f)
            .Build();

        // The body is a thump: a knock falling from 160 Hz and a round tone from 110 Hz under it, both
        // in the range small speakers still give. Filtered noise and a short crunch start 5 ms later,
        // so the onset is the thump's; then a few bits of debris.
        private static SoundClip Crash() => new Synth("crash")
            .Tone(0f, 0.5f, 110f, 48f, Waveform.Sine, new Envelope(0.005f, 0.25f, 0.35f, 0.2f), 1.5f)
            .Tone(0f, 0.16f, 160f, 70f, Waveform.Triangle, new Envelope(0.005f, 0.08f, 0.2f, 0.07f), 0.9f)
            .Noise(0.005f, 0.65f, 4500f, 300f, new Envelope(0.008f, 0.2f, 0.3f, 0.35f), 1.1f)
            .Noise(0.005f, 0.12f, 2200f, 1500f, new Envelope(0.006f, 0.05f, 0.3f, 0.05f), 0.8f)
            .Tone(0.12f, 0.06f, 2600f, 2500f, Waveform.Triangle, Envelope.Pluck with { Decay = 0.05f }, 0.1f)
            .Tone(0.2f, 0.06f, 3400f, 3300f, Waveform.Triangle, Envelope.Pluck with { Decay = 0.05f }, 0.08f)
            .Tone(0.31f, 0.06f, 2100f, 2050f, Waveform.Triangle, Envelope.Pluck with { Decay = 0.05f }, 0.08f)
            .Build();

        private static SoundClip Chime()
        {
            var synth = new Synth("success");
            float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
            for (var i = 0; i < notes.Length; i++)
            {
                var length = i == notes.Length - 1 ? 0.9f : 0.45f;
                synth.Tone(i * 0.1f, length, notes[i], notes[i], Waveform.Sine, new Envelope(0.004f, length * 0.8f, 0.1f, 0.1f), 0.6f);
                synth.Tone(i * 0.1f, length, notes[i] * 2f, notes[i] * 2f, Waveform.Triangle, new Envelope(0.004f, length * 0.4f, 0f, 0.05f), 0.15f);
            }
            return synth.Build();
        }
    }
}
