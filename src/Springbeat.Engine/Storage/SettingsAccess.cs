namespace Springbeat.Engine.Storage;

/// <summary>How a settings store may use its file.</summary>
public enum SettingsAccess
{
    /// <summary>Reads the file and writes every set through to it.</summary>
    ReadWrite,

    /// <summary>Reads the file and never writes to it: sets change only this session's copy.</summary>
    ReadOnly,
}
