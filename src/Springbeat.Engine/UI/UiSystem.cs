namespace Springbeat.Engine;

/// <summary>Sends pointer events to the top-most widget under the pointer (right after input is taken).</summary>
public sealed class UiSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    internal void ProcessPointer() { _ = _world; }
}
