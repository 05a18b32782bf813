namespace Springbeat.Engine;

/// <summary>The sound side of a world: the backend in use and the sources that play through it.</summary>
public sealed class AudioSystem
{
    internal void Update() { }
}
