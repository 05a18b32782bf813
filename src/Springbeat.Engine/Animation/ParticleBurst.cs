using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A short burst of particles, emitted each time its object is activated and simulated every
/// frame (gravity, drag, fading) in world space. The renderer draws <see cref="Particles"/>.
/// Particles live in one array reused from burst to burst.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    /// <summary>Particles per burst. Setting it makes room for them at once, so a burst in a frame allocates nothing.</summary>
    public int count
    {
        get => _perBurst;
        set
        {
            _perBurst = value;
            if (value > _particles.Length) _particles = new Particle[value];
        }
    }

    private int _perBurst = 24;
    public float speedMin = 2f;
    public float speedMax = 5f;
    public float lifetimeMin = 0.5f;
    public float lifetimeMax = 0.75f;
    public float sizeMin = 0.08f;
    public float sizeMax = 0.2f;
    /// <summary>Each particle takes one of these at random; white when empty.</summary>
    public Color[] colors = { Color.white };
    /// <summary>World units per second squared.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag = 1f;
    /// <summary>Half-angle, in degrees, of the cone the particles leave in (180 = every direction).</summary>
    public float spreadAngle = 45f;
    /// <summary>Axis of the cone, in the object's local space.</summary>
    public Vector3 direction = MathUtil.Up;
    /// <summary>Emit when the object becomes active; otherwise only <see cref="Emit"/> does.</summary>
    public bool emitOnActivate = true;

    private Particle[] _particles = new Particle[24];
    private int _count;
    private int _bursts;
    private uint _rng;

    /// <summary>The live particles, valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public int ParticleCount => _count;

    public bool IsPlaying => _count > 0;

    protected internal override void OnEnable()
    {
        if (emitOnActivate) Emit();
    }

    protected internal override void OnDisable() => Clear();

    /// <summary>Replaces the live particles with a fresh burst at the object's position.</summary>
    public void Emit()
    {
        int n = count < 0 ? 0 : count;
        if (_particles.Length < n) _particles = new Particle[n];
        // Drawn from the run's seed, this object's place in creation order and the burst number:
        // the same run shows the same bursts, and no gameplay draw is taken from the shared random.
        _rng = Mix((uint)gameObject.World.Random.CurrentSeed, (uint)CreationOrder, (uint)_bursts++);

        var origin = transform.position;
        var axis = transform.TransformDirection(direction);
        axis = axis.LengthSquared() < 1e-12f ? MathUtil.Up : Vector3.Normalize(axis);
        var toAxis = FromUp(axis);
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        var palette = colors;

        for (int i = 0; i < n; i++)
        {
            // Uniform over the cone's cap: cos(theta) uniform in [cos(spread), 1].
            float cosT = 1f - Next() * (1f - cosSpread);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = Next() * 2f * MathF.PI;
            var dir = Vector3.Transform(new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi)), toAxis);
            var color = palette == null || palette.Length == 0 ? Color.white : palette[(int)(Next() * palette.Length) % palette.Length];
            ref var p = ref _particles[i];
            p.Position = origin;
            p.Velocity = dir * Between(speedMin, speedMax);
            p.StartColor = color;
            p.Color = color;
            p.Size = Between(sizeMin, sizeMax);
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, Between(lifetimeMin, lifetimeMax));
        }
        _count = n;
    }

    public void Clear() => _count = 0;

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds; the dead drop out.</summary>
    internal void Simulate(float dt)
    {
        if (_count == 0 || dt <= 0f) return;
        float keep = MathF.Max(0f, 1f - drag * dt);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for additive sparks: move the last one into the gap.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Color = p.StartColor.WithAlpha(p.StartColor.a * (1f - p.Age / p.Lifetime));
            i++;
        }
    }

    private float Between(float a, float b) => a + (b - a) * Next();

    /// <summary>xorshift32: a uniform float in [0, 1).</summary>
    private float Next()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static uint Mix(uint a, uint b, uint c)
    {
        uint h = a * 0x9E3779B1u ^ b * 0x85EBCA77u ^ c * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h == 0 ? 0x6D2B79F5u : h; // xorshift must not start at zero
    }

    /// <summary>The rotation taking +y onto <paramref name="axis"/>.</summary>
    private static Quaternion FromUp(Vector3 axis)
    {
        float d = Vector3.Dot(MathUtil.Up, axis);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var cross = Vector3.Normalize(Vector3.Cross(MathUtil.Up, axis));
        return Quaternion.CreateFromAxisAngle(cross, MathF.Acos(d));
    }
}
