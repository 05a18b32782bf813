namespace Springbeat.Game.Data;

/// <summary>The build settings file is missing or does not hold what the build needs.</summary>
public sealed class BuildSettingsException : Exception
{
    public BuildSettingsException(string message, Exception? inner = null) : base(message, inner) { }
}
