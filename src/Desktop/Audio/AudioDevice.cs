using Junction.Engine.Audio;
using SDL;

namespace Junction.Desktop.Audio;

/// <summary>The default playback device, fed from the game's mixer on the main thread.</summary>
/// <remarks>
/// An SDL audio stream of 48 kHz float stereo. Each frame <see cref="TopUp"/> renders just enough of
/// the mix to keep about 80 ms queued: enough to ride out a slow frame, little enough that a sound
/// starts soon after the frame that asked for it.
/// </remarks>
internal sealed unsafe class AudioDevice : IDisposable
{
    private const int BytesPerFrame = AudioMixer.Channels * sizeof(float);
    private const int TargetFrames = AudioMixer.SampleRate * 80 / 1000;
    private const int LowFrames = AudioMixer.SampleRate * 60 / 1000;

    private readonly AudioMixer _mixer;
    private readonly float[] _buffer = new float[TargetFrames * AudioMixer.Channels];
    private SDL_AudioStream* _stream;

    private AudioDevice(AudioMixer mixer, SDL_AudioStream* stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    /// <summary>Opens the default playback device; null, after one line saying why, when there is none (the game plays silent).</summary>
    public static AudioDevice? Open(AudioMixer mixer)
    {
        // The device's own buffer of about 10 ms: the mix queued ahead is what rides out a slow frame, and
        // closing the device waits out one buffer of its thread (some 45 ms with the driver's default).
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, "512");
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Console.Error.WriteLine($"Junction: no sound: {SDL3.SDL_GetError()}; the game plays silent");
            return null;
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = AudioMixer.Channels, freq = AudioMixer.SampleRate };
        var stream = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (stream is null)
        {
            Console.Error.WriteLine($"Junction: no sound device: {SDL3.SDL_GetError()}; the game plays silent");
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        var device = new AudioDevice(mixer, stream);
        device.TopUp();
        SDL3.SDL_ResumeAudioStreamDevice(stream);
        return device;
    }

    /// <summary>Renders the mix into the stream until about 80 ms are queued; call once a frame on the main thread.</summary>
    public void TopUp()
    {
        var queued = SDL3.SDL_GetAudioStreamQueued(_stream);
        if (queued < 0 || queued / BytesPerFrame >= LowFrames)
        {
            return;
        }
        var frames = TargetFrames - (queued / BytesPerFrame);
        var samples = _buffer.AsSpan(0, frames * AudioMixer.Channels);
        _mixer.Render(samples);
        fixed (float* p = samples)
        {
            SDL3.SDL_PutAudioStreamData(_stream, (IntPtr)p, frames * BytesPerFrame);
        }
    }

    /// <summary>Closes the device.</summary>
    public void Dispose()
    {
        if (_stream is null)
        {
            return;
        }
        SDL3.SDL_DestroyAudioStream(_stream);
        _stream = null;
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
