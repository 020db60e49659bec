using System.Numerics;

namespace Junction.Engine.Particles;

/// <summary>Emits and simulates particles, drawn by the host as soft camera-facing billboards.</summary>
/// <remarks>
/// Particles live in world space: moving the system moves where new ones are born, not the old ones.
/// The particle array is made once, on creation, with <see cref="MaxParticles"/> slots; nothing is
/// allocated while it runs. Simulated in the per-frame update with scaled game time. With
/// <see cref="PlayOnAwake"/> the system starts each time its object becomes active; an object that
/// is still active is not restarted by activating it again. Disabling or deactivating it stops it
/// and clears its particles. A cycle lasts <see cref="Duration"/>
/// seconds; looping systems start the next cycle, others stop emitting and end once their last
/// particle has died.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitDebt;
    private bool _emitting;
    private bool _playing;
    private uint _rng = 0x9E3779B9u;

    /// <summary>Length of one cycle in seconds (the main duration).</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Whether a cycle follows the last.</summary>
    public bool Looping { get; set; }

    /// <summary>Whether becoming active starts the system.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Most particles alive at once; fixed when the component is created.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Particles per second emitted while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts emitted in each cycle.</summary>
    public List<ParticleBurst> Bursts { get; set; } = [];

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = FloatRange.Constant(1f);

    /// <summary>Speed at birth, in units a second, along the emission direction.</summary>
    public FloatRange StartSpeed { get; set; } = FloatRange.Constant(1f);

    /// <summary>Diameter at birth, in units.</summary>
    public FloatRange StartSize { get; set; } = FloatRange.Constant(0.5f);

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Size factor at birth (Min) and at death (Max), linear in between.</summary>
    public FloatRange SizeOverLifetime { get; set; } = FloatRange.Constant(1f);

    /// <summary>Alpha factor at birth (Min) and at death (Max), linear in between.</summary>
    public FloatRange AlphaOverLifetime { get; set; } = new(1f, 0f);

    /// <summary>Fraction of the life over which a particle fades in from transparent; 0 for none.</summary>
    public float FadeIn { get; set; }

    /// <summary>Downward acceleration in units a second squared; negative rises.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the cone around the object's up (+Y) along which particles leave; 180 is every way.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius in units of the sphere particles are born in.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>What happens when a non-looping effect has ended.</summary>
    public ParticleStopAction StopAction { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping effect has ended and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are made.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing; valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts a new cycle from time 0; live particles go on.</summary>
    public void Play()
    {
        EnsureBuffer();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles fade out as usual.</summary>
    public void Stop()
    {
        _playing = false;
        _emitting = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds; the per-frame update calls this.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }
        StepParticles(deltaTime);
        if (_emitting)
        {
            Emit(deltaTime);
        }
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            if (StopAction == ParticleStopAction.Deactivate)
            {
                SceneObject.SetActive(false);
            }
        }
    }

    protected internal override void Awake()
    {
        EnsureBuffer();
        _rng = (uint)(SceneObject.InstanceId * 747796405) | 1u;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        // An inactive effect shows nothing; the next activation starts afresh.
        Stop();
        Clear();
    }

    protected internal override void Update() => Simulate(SceneObject.Runtime?.DeltaTime ?? 0f);

    private void EnsureBuffer()
    {
        if (_particles.Length != Math.Max(0, MaxParticles) && _count == 0)
        {
            _particles = new Particle[Math.Max(0, MaxParticles)];
        }
    }

    private void Emit(float deltaTime)
    {
        var start = _time;
        var end = _time + deltaTime;
        var duration = Math.Max(Duration, 1e-3f);
        // Continuous emission up to the end of the cycle (or the frame).
        var within = Math.Min(end, duration) - start;
        _emitDebt += RateOverTime * Math.Max(within, 0f);
        var n = (int)_emitDebt;
        _emitDebt -= n;
        for (var i = 0; i < n; i++)
        {
            Spawn();
        }
        EmitBursts(start, Math.Min(end, duration));
        if (end < duration)
        {
            _time = end;
            return;
        }
        if (Looping)
        {
            _time = end - duration;
            if (_time >= duration)
            {
                _time = 0f;
            }
            _emitDebt += RateOverTime * _time;
            EmitBursts(-1f, _time);
            return;
        }
        _time = duration;
        _emitting = false;
    }

    /// <summary>Emits the bursts whose time lies in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        for (var b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            var at = burst.Time <= 0f ? 0f : burst.Time;
            var due = burst.Time <= 0f ? from < 0f : at > from && at <= to;
            if (due)
            {
                for (var i = 0; i < burst.Count; i++)
                {
                    Spawn();
                }
            }
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length)
        {
            return;
        }
        var rotation = Transform.Rotation;
        var dir = RandomDirection();
        ref var p = ref _particles[_count++];
        p.Position = Transform.Position + (ShapeRadius > 0f ? RandomInSphere() * ShapeRadius : Vector3.Zero);
        p.Velocity = Vector3.Transform(dir, rotation) * StartSpeed.Lerp(Next());
        p.Age = 0f;
        p.Lifetime = Math.Max(StartLifetime.Lerp(Next()), 1e-3f);
        p.StartSize = StartSize.Lerp(Next());
        Shade(ref p);
    }

    private void StepParticles(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        var keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        // The settings read once for all live particles rather than once for each.
        var shading = new Shading(this);
        var particles = _particles;
        var count = _count;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            shading.Apply(ref p);
            i++;
        }
        _count = count;
    }

    private void Shade(ref Particle p) => new Shading(this).Apply(ref p);

    /// <summary>Size and alpha over a particle's life, from the system's settings as they stand.</summary>
    private readonly struct Shading(ParticleSystem system)
    {
        private readonly FloatRange _size = system.SizeOverLifetime;
        private readonly FloatRange _alpha = system.AlphaOverLifetime;
        private readonly float _fadeIn = system.FadeIn;
        private readonly Color _color = system.StartColor;

        public void Apply(ref Particle p)
        {
            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * _size.Lerp(t);
            var alpha = _alpha.Lerp(t);
            if (_fadeIn > 0f && t < _fadeIn)
            {
                alpha *= t / _fadeIn;
            }
            p.Color = _color with { A = _color.A * Math.Clamp(alpha, 0f, 1f) };
        }
    }

    /// <summary>A unit vector within <see cref="ConeAngle"/> of +Y.</summary>
    private Vector3 RandomDirection()
    {
        var angle = Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad;
        var cos = 1f - (Next() * (1f - MathF.Cos(angle)));
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        var phi = Next() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    private Vector3 RandomInSphere()
    {
        var dir = RandomDirectionAll();
        return dir * MathF.Cbrt(Next());
    }

    private Vector3 RandomDirectionAll()
    {
        var z = (Next() * 2f) - 1f;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var phi = Next() * MathF.Tau;
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    /// <summary>A uniform float in [0, 1) from the system's own stream (the shared game random is left alone).</summary>
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }
}
