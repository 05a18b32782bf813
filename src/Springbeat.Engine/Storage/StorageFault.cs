using Microsoft.Data.Sqlite;

namespace Springbeat.Engine.Storage;

/// <summary>What a failed read or write of the user data folder means, in the player's words.</summary>
public static class StorageFault
{
    // SQLite's primary result codes that say why a file could not be used.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqlitePermission = 3;

    // ENOSPC and EDQUOT, as IOException.HResult carries them on Linux.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;

    /// <summary>True when the fault is a full disk (or a full quota).</summary>
    public static bool IsDiskFull(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) == SqliteFull,
        IOException io => (io.HResult & 0xFFFF) is NoSpace or QuotaExceeded || io.Message.Contains("No space left", StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>True when another program holds the file.</summary>
    public static bool IsLocked(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    /// <summary>True when the file or its folder cannot be written.</summary>
    public static bool IsReadOnly(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SqliteReadOnly or SqlitePermission,
        UnauthorizedAccessException => true,
        _ => false,
    };

    /// <summary>True for the faults of a file that cannot be used now, as against damaged contents.</summary>
    public static bool IsUnusable(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked or SqliteReadOnly or SqliteIoError
            or SqliteFull or SqliteCantOpen or SqlitePermission,
        IOException or UnauthorizedAccessException => true,
        _ => false,
    };

    /// <summary>Why <paramref name="file"/> could not be written, as the player is told it: short, naming the file unless the disk is full.</summary>
    public static string WriteMessage(string file, Exception e)
    {
        if (IsDiskFull(e)) return "Could not save: the disk is full";
        if (IsLocked(e)) return $"Could not save: {file} is locked by another program";
        if (IsReadOnly(e)) return $"Could not save: {file} is read-only";
        return $"Could not save to {file}: {OneLine(e.Message)}";
    }

    /// <summary>The first line of a message, without SQLite's "SQLite Error 13: " lead.</summary>
    public static string OneLine(string message)
    {
        int newline = message.IndexOf('\n');
        string line = (newline >= 0 ? message[..newline] : message).Trim();
        if (line.StartsWith("SQLite Error ", StringComparison.Ordinal))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) line = line[(colon + 2)..];
        }
        return line.TrimEnd('.');
    }
}
