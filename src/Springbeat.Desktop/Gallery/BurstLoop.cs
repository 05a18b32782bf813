/*
 * Calls Emit on the ParticleBurst found on its own object in Start, first once Time.time reaches
 * 0.2, then Interval after each burst; without that component, Update does nothing.
 */
using Springbeat.Engine;

namespace Springbeat.Desktop.Gallery;

/// <summary>Sets off its particle burst again and again.</summary>
internal sealed class BurstLoop : Behaviour
{
    public float Interval = 1.2f;
    private ParticleBurst? _burst;
    private float _next;

    protected override void Start()
    {
        _burst = GetComponent<ParticleBurst>();
        _next = 0.2f;
    }

    protected override void Update()
    {
        if (_burst == null || Time.time < _next) return;
        _burst.Emit();
        _next = (float)Time.time + Interval;
    }
}
