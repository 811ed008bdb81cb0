using System;
using System.Numerics;

namespace Grendar.Platform;

public enum ParticleShape { Cone, Sphere }
public enum ParticleSpace { World, Local }

/// <summary>A number of particles emitted at once when the system's clock passes <see cref="time"/>.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>One live particle: position in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    /// <summary>Diameter in world units at birth.</summary>
    public float size;
    public float spin;
}

/// <summary>
/// Camera-facing particles simulated on the CPU in a fixed pool (no allocation while running),
/// advanced in LateUpdate with scaled time.
/// <para>Start size: a new particle is <c>startSize × sizeUnit</c> world units across, capped at
/// <see cref="maxWorldSize"/>. With the default <see cref="sizeUnit"/> of 1 the start size is in
/// metres. Effects whose owners speak in large numbers pick a smaller unit: the damage smoke uses
/// sizeUnit = 1/10000, so start size 10000 is a 1 m puff, 20000 is 2 m, 30000 is 3 m, and doubling
/// keeps growing the smoke until the 6 m cap. Changing the start size affects particles born after
/// the change.</para>
/// <para>Playing: <see cref="Play"/> starts emission (nothing if already playing); a non-looping
/// system emits for <see cref="duration"/> seconds and stays playing until its last particle dies.
/// <see cref="Stop"/> ends emission and playing at once; live particles fade out on their own.</para>
/// <para>Shape: particles leave from the object's position, in a cone around its forward (+z) axis
/// of <see cref="shapeAngle"/> degrees, or in every direction (sphere), from within
/// <see cref="shapeRadius"/>.</para>
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    public int maxParticles = 200;

    public float startLifetime = 1f;
    public float startSpeed = 2f;
    public float startSize = 1f;
    public float sizeUnit = 1f;
    public float maxWorldSize = 6f;
    /// <summary>Each start value varies by up to this fraction (0 = all alike).</summary>
    public float randomness = 0.25f;
    /// <summary>Size at the end of life relative to the birth size.</summary>
    public float endSizeMultiplier = 1f;
    /// <summary>Colour over life, from birth to death (alpha fades too).</summary>
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Multiple of 9.81 m/s² pulling down (negative floats up).</summary>
    public float gravityModifier;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;

    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 0.1f;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    /// <summary>Drawn adding light (fire, flashes) instead of covering (smoke).</summary>
    public bool additive;
    /// <summary>
    /// Keeps the middle of the view clear: particles fade out as they come within this distance of the
    /// view's centre, measured on screen as a fraction of half the view's height (0, the default, never
    /// fades). For effects close to the camera that must not hide what it aims at.
    /// </summary>
    public float clearViewCentre;
    /// <summary>
    /// Largest size a particle is drawn at, as a fraction of the view's height (0, the default, sets no
    /// limit): a glow stays a glow when it passes close to the camera or is seen through a narrow view.
    /// </summary>
    public float maxScreenSize;

    [NotCopied] private Particle[]? _particles;
    [NotCopied] private int _count;
    [NotCopied] private bool _playing;
    [NotCopied] private float _time;
    [NotCopied] private float _emitCarry;
    [NotCopied] private int _nextBurst;
    [NotCopied] private bool _playedOnAwake;
    [NotCopied] private uint _rng;
    private static uint _seedCounter = 0x9E3779B9u;

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && (looping || _time < duration);
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds since Play (wraps for a looping system).</summary>
    public float time => _time;
    /// <summary>The live particles, in simulation space (see <see cref="WorldPosition"/>).</summary>
    public ReadOnlySpan<Particle> particles => _particles is null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    public void Play()
    {
        if (_playing) return;
        EnsurePool();
        _playing = true;
        _time = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
    }

    public void Stop() => _playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to the pool size).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && _count < _particles!.Length; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (LateUpdate does this each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!_playing) return;
        float before = _time;
        _time += dt;
        if (looping || before < duration)
        {
            float emitUntil = looping ? _time : MathF.Min(_time, duration);
            _emitCarry += rateOverTime * (emitUntil - before);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
            while (_nextBurst < bursts.Length && bursts[_nextBurst].time <= emitUntil + 1e-6f)
                Emit(bursts[_nextBurst++].count);
        }
        if (looping)
        {
            if (duration > 0f && _time >= duration) { _time -= duration; _nextBurst = 0; }
        }
        else if (_time >= duration && _count == 0) _playing = false;
    }

    public override void LateUpdate() => Simulate(Time.deltaTime);

    /// <summary>Where a particle is in the world now.</summary>
    public Vector3 WorldPosition(in Particle p)
    {
        if (simulationSpace == ParticleSpace.World) return p.position;
        var t = transform;
        return t.position + Vector3.Transform(p.position, t.rotation);
    }

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.lifetime > 0 ? p.age / p.lifetime : 1f);

    public float SizeAt(in Particle p)
    {
        float k = p.lifetime > 0 ? p.age / p.lifetime : 1f;
        return p.size * (1f + (endSizeMultiplier - 1f) * k);
    }

    private void Age(float dt)
    {
        if (_particles is null) return;
        var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime - 1e-4f) // summed frame times drift by a few ulps
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void Spawn()
    {
        Vector3 dir, offset;
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            offset = dir * shapeRadius * Next01();
        }
        else
        {
            float a = Math.Clamp(shapeAngle, 0f, 89f) * Euler.Deg2Rad * MathF.Sqrt(Next01());
            float phi = Next01() * MathF.Tau;
            dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
            float r = shapeRadius * MathF.Sqrt(Next01());
            offset = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), 0);
        }
        var v = dir * startSpeed * Vary();
        if (simulationSpace == ParticleSpace.World)
        {
            var t = transform;
            var rot = t.rotation;
            offset = t.position + Vector3.Transform(offset, rot);
            v = Vector3.Transform(v, rot);
        }
        float size = MathF.Min(MathF.Max(startSize * sizeUnit, 0f), maxWorldSize) * Vary();
        _particles![_count++] = new Particle
        {
            position = offset, velocity = v, age = 0f,
            lifetime = MathF.Max(0.01f, startLifetime * Vary()), size = size, spin = Next01() * MathF.Tau,
        };
    }

    private float Vary() => 1f + randomness * (Next01() * 2f - 1f);

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float phi = Next01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    // Effects draw from their own generator so that cosmetic changes never shift the game's random draws.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void EnsurePool()
    {
        int n = Math.Max(1, maxParticles);
        if (_particles is null || _particles.Length != n)
        {
            var old = _particles;
            _particles = new Particle[n];
            if (old is not null) { _count = Math.Min(_count, n); Array.Copy(old, _particles, _count); }
        }
        if (_rng == 0) { _seedCounter = _seedCounter * 1664525u + 1013904223u; _rng = _seedCounter | 1u; }
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderWorld.Add(Engine.Current.RenderWorld.particleSystems, this);
        if (playOnAwake && !_playedOnAwake) { _playedOnAwake = true; Play(); }
    }

    internal override void EngineDisable()
    {
        RenderWorld.Remove(Engine.Current.RenderWorld.particleSystems, this);
        base.EngineDisable();
    }
}
