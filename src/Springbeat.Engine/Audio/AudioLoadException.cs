namespace Springbeat.Engine;

/// <summary>A clip that a backend could not open (missing file, unknown format, damaged data).</summary>
public sealed class AudioLoadException : Exception
{
    public AudioLoadException(string message) : base(message) { }
    public AudioLoadException(string message, Exception inner) : base(message, inner) { }
}
