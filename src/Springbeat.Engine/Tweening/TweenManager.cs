namespace Springbeat.Engine;

/// <summary>Advances every running tween once per frame (phase 7).</summary>
public sealed class TweenManager
{
    internal void Advance(float deltaTime, float unscaledDeltaTime) { }

    /// <summary>Drops tweens whose targets went with the old scene.</summary>
    internal void KillOrphans() { }
}
