namespace Springbeat.Game.Editor;

/// <summary>A shipped map could not be built; the message says which song and why.</summary>
public sealed class MapBuildException : Exception
{
    public MapBuildException(string message) : base(message) { }

    public MapBuildException(string message, Exception inner) : base(message, inner) { }
}
