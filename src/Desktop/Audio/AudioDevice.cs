using System.Runtime.InteropServices;
using Junction.Engine.Audio;
using SDL;

namespace Junction.Desktop.Audio;

/// <summary>The default playback device, fed from the game's mixer on SDL's audio thread; it follows the device away and back.</summary>
/// <remarks>
/// An SDL audio stream of 48 kHz float stereo whose callback renders the mix whenever the device asks, on
/// SDL's audio thread: the main thread only hands the mixer what to play, so a stalled frame never starves
/// the device. When the device goes (the sound server restarts, a headset is unplugged) the game plays on
/// silent after one line saying so, and <see cref="Update"/> tries again now and then, with waits growing
/// from <see cref="FirstRetryNs"/> to <see cref="LastRetryNs"/>, until a device opens and one more line
/// says the sound is back. A game started with no device at all looks for one the same way.
/// Main thread only, apart from the callback.
/// </remarks>
internal sealed unsafe class AudioDevice : IDisposable
{
    /// <summary>How long after a failure the first new try is made, in nanoseconds.</summary>
    public const ulong FirstRetryNs = 1_000_000_000;

    /// <summary>The longest wait between tries, in nanoseconds.</summary>
    public const ulong LastRetryNs = 8_000_000_000;

    // Sample frames a device buffer holds, asked of SDL before the device opens (it may round them): with
    // 768 (SDL's choice at 48 kHz, 16 ms) a machine busy on every core still broke the sound off for 5 to
    // 10 ms a few times a minute; with 2048 asked (PulseAudio gives 1536, 32 ms) none in the same test.
    private const string BufferFramesAsked = "2048";
    private const int BytesPerFrame = AudioMixer.Channels * sizeof(float);
    private const int BlockFrames = 1024;

    private readonly AudioMixer _mixer;
    private readonly Action<string> _say;
    private readonly float[] _block = new float[BlockFrames * AudioMixer.Channels];
    private GCHandle _self;
    private SDL_AudioStream* _stream;
    private SDL_AudioDeviceID _device;
    private ulong _retryAt;
    private ulong _retryWait = FirstRetryNs;
    private bool _subsystem;
    private long _rendered;
    private volatile bool _leftToExit;

    private AudioDevice(AudioMixer mixer, Action<string> say)
    {
        _mixer = mixer;
        _say = say;
        _self = GCHandle.Alloc(this);
    }

    /// <summary>Whether a device is open and playing.</summary>
    public bool IsOpen => _stream is not null;

    /// <summary>Sample frames the callback has rendered since the device opened.</summary>
    public long RenderedFrames => Interlocked.Read(ref _rendered);

    /// <summary>Sample frames the open device plays a buffer at a time (its latency, with the server's); 0 while there is none.</summary>
    public int BufferFrames
    {
        get
        {
            SDL_AudioSpec spec;
            int frames;
            return _stream is not null && SDL3.SDL_GetAudioDeviceFormat(_device, &spec, &frames) ? frames : 0;
        }
    }

    /// <summary>The open device's name; null while there is none.</summary>
    public string? DeviceName => _stream is null ? null : SDL3.SDL_GetAudioDeviceName(_device);

    /// <summary>Opens the default playback device for <paramref name="mixer"/>; without one, one line through <paramref name="say"/> tells that the game plays silent, and <see cref="Update"/> keeps looking.</summary>
    public static AudioDevice Open(AudioMixer mixer, Action<string> say, ulong nowNs)
    {
        var device = new AudioDevice(mixer, say);
        if (device.TryOpen(out var why))
        {
            return device;
        }
        say($"no sound device: {why}; the game plays silent");
        device.RetryLater(nowNs);
        return device;
    }

    /// <summary>Once a frame: the mixer's main-thread part, and a new try for a device when one is due.</summary>
    public void Update(ulong nowNs)
    {
        _mixer.Update();
        if (_stream is not null || nowNs < _retryAt)
        {
            return;
        }
        if (TryOpen(out _))
        {
            _say($"sound is back on {DeviceName ?? "the default device"}");
            return;
        }
        RetryLater(nowNs);
    }

    /// <summary>Takes SDL's audio device events: when a playback device goes, the sound starts afresh on the default device, or, with none left, the game plays on silent.</summary>
    /// <remarks>
    /// SDL's own move to a new default is not relied on: when the sound server goes, SDL may still list one of
    /// its devices and move the stream there, playing into nothing, and a server that comes back is not seen
    /// without starting SDL's audio again. So any loss of a playback device restarts the audio here, once:
    /// another device (the speakers, after a headset) plays at once; with none the game says so and
    /// <see cref="Update"/> keeps trying.
    /// </remarks>
    public void OnDeviceEvent(in SDL_AudioDeviceEvent e, ulong nowNs)
    {
        if ((SDL_EventType)e.type != SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED || _stream is null || e.recording)
        {
            return;
        }
        Close();
        _retryWait = FirstRetryNs;
        if (TryOpen(out _))
        {
            return;
        }
        _say("the sound device is gone; the game plays on silent until one is back");
        RetryLater(nowNs);
    }

    private bool TryOpen(out string why)
    {
        why = "";
        if (!_subsystem)
        {
            SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, BufferFramesAsked);
            if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                why = SDL3.SDL_GetError() ?? "the audio driver would not start";
                return false;
            }
            _subsystem = true;
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = AudioMixer.Channels, freq = AudioMixer.SampleRate };
        var stream = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Feed, GCHandle.ToIntPtr(_self));
        if (stream is null)
        {
            why = SDL3.SDL_GetError() ?? "no device";
            // A driver that found no device is started afresh at the next try: a sound server that came back needs a new connection.
            QuitSubsystem();
            return false;
        }
        _stream = stream;
        _device = SDL3.SDL_GetAudioStreamDevice(stream);
        Interlocked.Exchange(ref _rendered, 0);
        _retryWait = FirstRetryNs;
        SDL3.SDL_ResumeAudioStreamDevice(stream);
        AudioThreads.RaiseServerThreads();
        return true;
    }

    private void RetryLater(ulong nowNs)
    {
        _retryAt = nowNs + _retryWait;
        _retryWait = Math.Min(_retryWait * 2, LastRetryNs);
    }

    // SDL's audio thread: the device wants `additional` more bytes.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Feed(IntPtr self, SDL_AudioStream* stream, int additional, int total)
    {
        if (GCHandle.FromIntPtr(self).Target is AudioDevice { _leftToExit: false } device)
        {
            device.Render(stream, additional);
        }
    }

    private void Render(SDL_AudioStream* stream, int bytes)
    {
        var frames = (bytes + BytesPerFrame - 1) / BytesPerFrame;
        while (frames > 0)
        {
            var n = Math.Min(frames, BlockFrames);
            var samples = _block.AsSpan(0, n * AudioMixer.Channels);
            _mixer.Render(samples);
            fixed (float* p = samples)
            {
                SDL3.SDL_PutAudioStreamData(stream, (IntPtr)p, n * BytesPerFrame);
            }
            frames -= n;
            Interlocked.Add(ref _rendered, n);
        }
    }

    private void Close()
    {
        if (_stream is not null)
        {
            // Destroying the stream waits for a callback in progress, so none runs after this.
            SDL3.SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
        QuitSubsystem();
    }

    private void QuitSubsystem()
    {
        if (_subsystem)
        {
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            _subsystem = false;
        }
    }

    /// <summary>At the process's exit: the mixer is fed no more and the device is left open for the operating system to close with the process.</summary>
    /// <remarks>
    /// Closing it waits for SDL's audio thread to finish the buffer it is waiting on (40-110 ms with the large
    /// buffer kept against dropouts), the longest part of a quit; the process's end frees the device at once.
    /// <see cref="Dispose"/> then does nothing; SDL is left to the process's end too (<see cref="WindowHost.LeaveToExit"/>).
    /// </remarks>
    public void LeaveToExit() => _leftToExit = _stream is not null || _subsystem;

    /// <summary>Closes the device, unless it was left to the exit.</summary>
    public void Dispose()
    {
        if (_leftToExit)
        {
            return;
        }
        Close();
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }
}
