using System.Numerics;

namespace Springbeat.Engine;

/// <summary>One live particle of a <see cref="ParticleBurst"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>The colour to draw now: the start colour with its alpha faded by age.</summary>
    public Color Color;
    public Color StartColor;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}
