using System.Numerics;

namespace Splashfield.Platform.Rendering;

/// <summary>
/// Simple CPU particles: <see cref="Play"/> emits a burst of <see cref="Count"/> particles from
/// the node's position into a cone around its forward axis; a looping emitter keeps emitting
/// <see cref="Rate"/> a second until stopped. Particles live in world space and are stepped with
/// game time in the engine's Update phase, so they run headless too.
/// </summary>
public sealed class ParticleEmitter : RenderComponent
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private float _emitDebt;
    private bool _playPending;
    private Random _random = Replay.RunSeeds.NewRandom("ParticleEmitter");

    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Particles of one burst.</summary>
    public int Count { get; set; } = 20;
    public bool Loop { get; set; }
    /// <summary>Particles a second while a looping emitter plays.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Multiplies the downward pull of 9.81 units/s².</summary>
    public float GravityModifier { get; set; }
    /// <summary>Half-angle of the emission cone in degrees; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 180f;
    /// <summary>Fade alpha and size towards zero over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;
    /// <summary>Order among sprites, particles and transparent meshes (lower first).</summary>
    public int DrawOrder { get; set; }
    /// <summary>Start playing whenever the node becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Emitting (a burst not yet finished, or a loop not stopped).</summary>
    public bool IsPlaying => _playing;
    /// <summary>Particles are still alive.</summary>
    public bool IsAlive => _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Makes emission repeatable.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        _playPending = false;
        _playing = true;
        _emitDebt = 0;
        Emit(Count);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playPending = false;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, up to <see cref="MaxParticles"/> alive.</summary>
    public void Emit(int n)
    {
        if (n <= 0 || StartLifetime <= 0) return;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        n = Math.Min(n, Math.Max(0, MaxParticles - _count));
        EnsureCapacity(_count + n);
        for (var i = 0; i < n; i++)
        {
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(RandomDirection(), rotation) * StartSpeed,
                StartColor = StartColor,
                Size = StartSize,
                Age = 0,
                Lifetime = StartLifetime,
            };
        }
    }

    /// <summary>The colour a particle shows now.</summary>
    public Color ColorOf(in Particle p) => FadeOut ? p.StartColor.WithAlpha(p.StartColor.A * (1f - p.NormalizedAge)) : p.StartColor;

    public float SizeOf(in Particle p) => FadeOut ? p.Size * (1f - 0.5f * p.NormalizedAge) : p.Size;

    internal void Simulate(float dt)
    {
        if (_playPending)
        {
            // Deferred to the first step so settings made right after AddComponent or SetActive apply.
            _playPending = false;
            Play();
        }
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_playing && Loop && Rate > 0)
        {
            _emitDebt += dt * Rate;
            var whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
        }
        if (_playing && !Loop && _count == 0) _playing = false;
    }

    private Vector3 RandomDirection()
    {
        // Uniform over the spherical cap of the cone around +z.
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
        var z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var a = (float)_random.NextDouble() * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    private protected override void ResetCopy()
    {
        _particles = new Particle[16];
        _count = 0;
        _playing = false;
        _playPending = false;
        _random = Replay.RunSeeds.NewRandom("ParticleEmitter");
    }

    private protected override void Join() => RenderWorld.Add(this);
    private protected override void Leave() => RenderWorld.Remove(this);

    private protected override void OnShown()
    {
        if (PlayOnEnable) _playPending = true;
    }

    // A hidden emitter is not stepped; its particles go with it, as a switched-off effect should.
    private protected override void OnHidden()
    {
        _playing = false;
        _playPending = false;
        _count = 0;
    }
}
