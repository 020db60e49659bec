namespace Junction.Engine.Audio;

/// <summary>Mixes the game's voices into one interleaved stereo stream that the host plays.</summary>
/// <remarks>
/// One mixer per runtime, reached with <c>runtime.Service&lt;AudioMixer&gt;()</c> by the game and the host
/// alike. The game hands it what to play on the main thread; the host's device calls <see cref="Render"/>
/// on its own audio thread whenever it needs samples, so a stalled frame never starves it, and calls
/// <see cref="Update"/> once a frame on the main thread. A lock guards the voices and the music: the
/// main thread holds it for a few instructions, the render for one block. Without a host (headless,
/// tests) nothing renders and the game is silent. Voices are stolen oldest
/// first past <see cref="MaxVoices"/>, so a mixer nobody renders never grows. A limiter holds the sum
/// under <see cref="Ceiling"/> however many voices play; pausing and muting fade over a few milliseconds
/// so neither clicks. While <see cref="Paused"/> voices hold their place and resume where they stopped.
/// <para>
/// Beside the voices plays one music loop (<see cref="SetMusic"/>), on and off with
/// <see cref="MusicOn"/> in a half-second fade, under mute and pause like the rest. The music ducks
/// under the voices: it follows their level, falling quickly while they sound and coming back slowly.
/// </para>
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>Samples a second, per channel.</summary>
    public const int SampleRate = 48000;

    /// <summary>Channels of the stream, interleaved left then right.</summary>
    public const int Channels = 2;

    /// <summary>Voices that may sound at once.</summary>
    public const int MaxVoices = 24;

    /// <summary>The highest absolute sample the mixer writes.</summary>
    public const float Ceiling = 0.98f;

    /// <summary>How far the music falls under loud voices, as a fraction of its level.</summary>
    public const float DuckDepth = 0.65f;

    // The voices' level at which the music is fully ducked.
    private const float DuckKnee = 0.2f;

    // Per-sample steps: the master fades in 10 ms, the music in 0.5 s; the limiter recovers over
    // about 150 ms; the duck falls in about 20 ms and recovers over about 400 ms.
    private const float FadeStep = 1f / (0.010f * SampleRate);
    private const float MusicFadeStep = 1f / (0.5f * SampleRate);
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.15f * SampleRate));
    private static readonly float DuckAttack = 1f - MathF.Exp(-1f / (0.02f * SampleRate));
    private static readonly float DuckRelease = 1f - MathF.Exp(-1f / (0.4f * SampleRate));

    private readonly Lock _gate = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _count;
    private long _started;
    private float _master = 1f;
    private float _limiter = 1f;
    private volatile Lazy<SoundClip>? _musicSource;
    private Task? _musicBuild;
    private volatile SoundClip? _music;
    private int _musicPosition;
    private float _musicFade;
    private float _voiceLevel;

    // Settings written on the main thread and read by the render; each is one word, read once a block.
    private volatile float _volume = 0.8f;
    private volatile bool _muted;
    private volatile bool _paused;
    private volatile bool _musicOn;
    private volatile float _musicVolume = 0.3f;

    /// <summary>Overall level, 0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = value; }

    /// <summary>Silences the output; voices play on unheard.</summary>
    public bool Muted { get => _muted; set => _muted = value; }

    /// <summary>Holds every voice where it is and silences the output (the game is paused).</summary>
    public bool Paused { get => _paused; set => _paused = value; }

    /// <summary>Whether the music loop plays (it fades in and out rather than stopping).</summary>
    public bool MusicOn { get => _musicOn; set => _musicOn = value; }

    /// <summary>Level of the music loop against the voices, 0 to 1.</summary>
    public float MusicVolume { get => _musicVolume; set => _musicVolume = value; }

    /// <summary>Where the music loop stands, in samples from its start.</summary>
    public int MusicPosition => _musicPosition;

    /// <summary>Voices still sounding.</summary>
    public int ActiveVoices => _count;

    /// <summary>Starts <paramref name="clip"/> at <paramref name="gain"/>, panned from -1 (left) to 1 (right), at <paramref name="pitch"/> times its speed.</summary>
    public void Play(SoundClip clip, float gain = 1f, float pan = 0f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Length == 0 || gain <= 0f)
        {
            return;
        }
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        lock (_gate)
        {
            var slot = _count < MaxVoices ? _count++ : Oldest();
            _voices[slot] = new Voice
            {
                Clip = clip,
                Left = gain * MathF.Cos(angle),
                Right = gain * MathF.Sin(angle),
                Rate = Math.Clamp(pitch, 0.25f, 4f),
                Started = _started++,
            };
        }
    }

    /// <summary>Sets the music loop; null removes the music.</summary>
    /// <remarks>
    /// The loop is made on a worker thread once <see cref="MusicOn"/> wants it (seen by <see cref="Update"/>),
    /// and fades in once made, so a long build never stalls the frame; a build that fails is logged and
    /// leaves the music silent. The same loop again keeps its place; another starts from its beginning.
    /// </remarks>
    public void SetMusic(Lazy<SoundClip>? loop)
    {
        if (ReferenceEquals(loop, _musicSource))
        {
            return;
        }
        _musicBuild = null;
        lock (_gate)
        {
            _musicSource = loop;
            _music = null;
            _musicPosition = 0;
            _musicFade = 0f;
        }
    }

    /// <summary>Stops every voice at once.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            _count = 0;
        }
    }

    /// <summary>The main thread's part, once a frame: starts the music's build when it is wanted and hands the loop to the render once made.</summary>
    public void Update()
    {
        if (MusicOn && _music is null && _musicSource is not null)
        {
            FetchMusic(_musicSource);
        }
    }

    /// <summary>Writes the next <c>buffer.Length / Channels</c> sample frames of the mix into <paramref name="buffer"/>.</summary>
    /// <remarks>Any thread: the device's audio thread, or a test's.</remarks>
    public void Render(Span<float> buffer)
    {
        lock (_gate)
        {
            RenderLocked(buffer);
        }
    }

    private void RenderLocked(Span<float> buffer)
    {
        buffer.Clear();
        var frames = buffer.Length / Channels;
        var target = Paused || Muted ? 0f : 1f;
        if (MusicOn && _music is null && _musicSource is { IsValueCreated: true } built)
        {
            _music = built.Value; // made already: no need to wait for the main thread's update
        }
        var music = _music is { Length: > 0 } ? _music : null;
        var musicTarget = MusicOn && music is not null ? 1f : 0f;
        for (var f = 0; f < frames; f++)
        {
            _master = _master < target ? MathF.Min(target, _master + FadeStep) : MathF.Max(target, _master - FadeStep);
            if (Paused && _master == 0f)
            {
                // Held: nothing advances until the game runs again.
                return;
            }
            float left = 0f, right = 0f;
            for (var v = 0; v < _count; v++)
            {
                ref var voice = ref _voices[v];
                var s = voice.Sample();
                left += s * voice.Left;
                right += s * voice.Right;
                voice.Position += voice.Rate;
                if (voice.Position >= voice.Clip.Length - 1)
                {
                    _voices[v] = _voices[--_count];
                    v--;
                }
            }
            var level = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            _voiceLevel += (level - _voiceLevel) * (level > _voiceLevel ? DuckAttack : DuckRelease);
            _musicFade = _musicFade < musicTarget ? MathF.Min(musicTarget, _musicFade + MusicFadeStep) : MathF.Max(musicTarget, _musicFade - MusicFadeStep);
            if (music is not null && _musicFade > 0f)
            {
                var duck = 1f - (DuckDepth * MathF.Min(1f, _voiceLevel / DuckKnee));
                var m = music[_musicPosition] * MusicVolume * _musicFade * duck;
                left += m;
                right += m;
                if (++_musicPosition >= music.Length)
                {
                    _musicPosition = 0;
                }
            }
            var gain = _master * Volume;
            left *= gain;
            right *= gain;
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            _limiter += (1f - _limiter) * LimiterRelease;
            if (peak * _limiter > Ceiling)
            {
                _limiter = Ceiling / peak;
            }
            buffer[f * Channels] = Math.Clamp(left * _limiter, -Ceiling, Ceiling);
            buffer[(f * Channels) + 1] = Math.Clamp(right * _limiter, -Ceiling, Ceiling);
        }
    }

    private void FetchMusic(Lazy<SoundClip> source)
    {
        if (source.IsValueCreated)
        {
            _music = source.Value;
        }
        else if (_musicBuild is null)
        {
            _musicBuild = Task.Run(() => source.Value);
        }
        else if (_musicBuild.IsFaulted)
        {
            Log.Notice($"no music: {_musicBuild.Exception?.GetBaseException().Message}");
            _musicSource = null;
            _musicBuild = null;
        }
    }

    private int Oldest()
    {
        var oldest = 0;
        for (var v = 1; v < _count; v++)
        {
            if (_voices[v].Started < _voices[oldest].Started)
            {
                oldest = v;
            }
        }
        return oldest;
    }

    private struct Voice
    {
        public SoundClip Clip;
        public double Position;
        public float Rate;
        public float Left;
        public float Right;
        public long Started;

        public readonly float Sample()
        {
            var i = (int)Position;
            var frac = (float)(Position - i);
            return Clip[i] + ((Clip[i + 1] - Clip[i]) * frac);
        }
    }
}
