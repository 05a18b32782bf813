using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.Gallery;

/// <summary>Turns its object steadily about its own axes.</summary>
internal sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond = new(0f, 40f, 0f);

    protected override void Update() => transform.Rotate(DegreesPerSecond * Time.deltaTime);
}
