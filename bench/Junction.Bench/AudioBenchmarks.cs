using BenchmarkDotNet.Attributes;
using Junction.Engine.Audio;
using Junction.Game.Sound;

namespace Junction.Bench;

/// <summary>The mixer topping up one frame of sound (1/60 s at 48 kHz, stereo) with one voice, with one voice over the music, and with every voice busy.</summary>
/// <remarks>The host renders between frames on the main thread, so this is time taken from the frame; the goal is 0 bytes.</remarks>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const int FrameSamples = AudioMixer.SampleRate / 60 * AudioMixer.Channels;

    private readonly float[] _buffer = new float[FrameSamples];
    private AudioMixer _one = null!;
    private AudioMixer _full = null!;
    private AudioMixer _music = null!;

    [GlobalSetup]
    public void Setup()
    {
        _one = new AudioMixer();
        _full = new AudioMixer();
        GameSounds.Prepare();
        var loop = new Lazy<SoundClip>(() => GameSounds.Music);
        _ = loop.Value;
        _music = new AudioMixer { MusicOn = true };
        _music.SetMusic(loop);
    }

    /// <summary>One frame of the mix with the longest clip playing alone.</summary>
    [Benchmark(Baseline = true)]
    public void OneVoice()
    {
        if (_one.ActiveVoices == 0)
        {
            _one.Play(GameSounds.Clip(GameSound.Fail));
        }
        _one.Render(_buffer);
    }

    /// <summary>One frame of the mix with the same clip over the music loop (the duck at work).</summary>
    [Benchmark]
    public void OneVoiceOverMusic()
    {
        if (_music.ActiveVoices == 0)
        {
            _music.Play(GameSounds.Clip(GameSound.Fail));
        }
        _music.Render(_buffer);
    }

    /// <summary>One frame of the mix with every voice of the mixer playing (the limiter at work).</summary>
    [Benchmark]
    public void AllVoices()
    {
        while (_full.ActiveVoices < AudioMixer.MaxVoices)
        {
            _full.Play(GameSounds.Clip(GameSound.Fail), pitch: 1f + (_full.ActiveVoices * 0.01f));
        }
        _full.Render(_buffer);
    }
}
