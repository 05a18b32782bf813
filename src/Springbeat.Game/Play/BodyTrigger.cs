using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>On the ball's body: collects the stars it passes through.</summary>
public sealed class BodyTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Star")) return;
        // The star's trigger volume sits on its visible body, so a collected (hidden) star can't count twice.
        var star = other.gameObject.GetComponentInParent<Star>();
        if (star != null && star.isActiveAndEnabled) star.BodyTrigger();
    }
}
