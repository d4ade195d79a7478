using System.Numerics;

namespace Breachline.Platform;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>How far through its life the particle is, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Min(1f, Age / Lifetime) : 1f;
}

/// <summary>
/// Simple particle bursts (muzzle flashes, sparks, dust): <see cref="Play"/> emits <see cref="BurstCount"/>
/// particles at once and then <see cref="Rate"/> per second for <see cref="Duration"/> seconds (forever when
/// <see cref="Loop"/> is set), each thrown within <see cref="ConeAngle"/> of the object's forward axis.
/// Its randomness is its own, so effects never disturb the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _playTime;
    private float _emitDebt;
    private Rng? _rng;

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public float Duration { get; set; } = 0.2f;
    public int BurstCount { get; set; } = 12;
    public float Rate { get; set; }
    public float Lifetime { get; set; } = 0.4f;
    public float StartSpeed { get; set; } = 3f;

    /// <summary>Random spread of the start speed as a fraction of it, 0 to 1.</summary>
    public float SpeedVariance { get; set; } = 0.3f;
    public float ConeAngle { get; set; } = 25f;
    public float StartSize { get; set; } = 0.08f;
    public float EndSize { get; set; } = 0.02f;
    public Color StartColor { get; set; } = new(1f, 0.85f, 0.4f);
    public Color EndColor { get; set; } = new(1f, 0.3f, 0.1f, 0f);

    /// <summary>Multiplier of the downward pull of 9.81 units per second squared.</summary>
    public float Gravity { get; set; }
    public int MaxParticles { get; set; } = 256;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public float SizeAt(float progress) => MathEx.Lerp(StartSize, EndSize, progress);
    public Color ColorAt(float progress) => Color.Lerp(StartColor, EndColor, progress);

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        _rng ??= new Rng(Engine.Render.Registry.NextEffectSeed());
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < count && _count < MaxParticles; i++)
        {
            // A direction within the cone around forward, uniform over the cap.
            float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathEx.Deg2Rad);
            float cos = 1f - _rng.Value * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = _rng.Value * MathF.PI * 2f;
            var dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos), rot);
            float speed = StartSpeed * (1f + (_rng.Value * 2f - 1f) * SpeedVariance);
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _count * 2));
            _particles[_count++] = new Particle { Position = pos, Velocity = dir * speed, Lifetime = Lifetime };
        }
    }

    protected internal override void OnEnable()
    {
        Engine.Render.Registry.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Engine.Render.Registry.Remove(this);
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (IsPlaying)
        {
            _playTime += dt;
            if (Rate > 0f)
            {
                _emitDebt += Rate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (!Loop && _playTime >= Duration) IsPlaying = false;
        }
        var g = new Vector3(0f, -9.81f * Gravity * dt, 0f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
        }
    }
}
