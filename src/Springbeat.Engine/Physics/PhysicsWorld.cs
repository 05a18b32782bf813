namespace Springbeat.Engine;

/// <summary>Moves rigid bodies and reports new trigger contacts (phase 3); answers raycasts.</summary>
public sealed class PhysicsWorld
{
    internal void Step(float deltaTime) { }
}
