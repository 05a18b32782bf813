namespace Springbeat.Game.Data;

/// <summary>A text that is not a map; the message names the file and what is wrong.</summary>
public sealed class MapFormatException : Exception
{
    public MapFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
