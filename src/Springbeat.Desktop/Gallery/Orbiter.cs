using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.Gallery;

/// <summary>Circles a centre point and hops while it goes: the trail shows its path.</summary>
internal sealed class Orbiter : Behaviour
{
    public Vector3 Centre;
    public float Radius = 1.5f;
    public float TurnsPerSecond = 0.35f;
    public float HopHeight = 0.8f;

    protected override void Update()
    {
        float a = (float)(Time.time * TurnsPerSecond * 2.0 * Math.PI);
        float hop = MathF.Abs(MathF.Sin(a * 2f)) * HopHeight;
        transform.position = Centre + new Vector3(MathF.Cos(a) * Radius, hop, MathF.Sin(a) * Radius * 0.6f);
    }
}
