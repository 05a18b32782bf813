using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.Gallery;

/// <summary>Floats its object up and down around where it started.</summary>
internal sealed class Bobber : Behaviour
{
    public float Height = 0.25f;
    public float Speed = 2f;
    public float Phase;
    private Vector3 _home;

    protected override void Start() => _home = transform.localPosition;

    protected override void Update() =>
        transform.localPosition = _home + new Vector3(0f, MathF.Sin((float)Time.time * Speed + Phase) * Height, 0f);
}
