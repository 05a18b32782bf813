namespace Springbeat.Engine;

/// <summary>A shape that raycasts hit and triggers report.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
    public bool enabled { get; set; } = true;
}
