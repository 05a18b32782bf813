using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>A spin per second that can be switched on and off (song discs in the interface).</summary>
public sealed class AutoRound : Behaviour
{
    public bool isRound;
    public float speed = 30f;
    public Vector3 velocity = new(0f, 0f, -1f);

    protected override void OnEnable() => transform.rotation = Quaternion.Identity;

    protected override void Update()
    {
        if (isRound) transform.Rotate(velocity * speed * Time.deltaTime);
    }
}
