using System.Globalization;

namespace Springbeat.Engine.Storage;

/// <summary>
/// One running game per user data folder: a lock file held open, exclusively, for as long as the
/// game runs (the system lets it go when the process ends, however it ends). A second game on the
/// same folder finds it held and only reads the folder's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "springbeat.lock";

    // What an exclusive open of a file another process holds fails with (ERROR_SHARING_VIOLATION
    // on every system .NET runs on; EWOULDBLOCK from the lock itself on some).
    private const int SharingViolation = 32;
    private const int WouldBlock = 11;

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock. Null when it cannot: <paramref name="heldElsewhere"/> is then true
    /// when another process holds it, false when the lock file could not be made at all (a
    /// read-only or full folder, where the settings store finds out for itself).
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        FileStream file;
        try
        {
            // Unbuffered: a write the disk refuses is not kept to fail again when the lock is let go.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is SharingViolation or WouldBlock)
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {dataDir} cannot be locked ({StorageFault.OneLine(e.Message)}); a second game on it would not be noticed.");
            return null;
        }
        try
        {
            // The holder's process number, for whoever wonders who holds it.
            file.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(text);
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same.
        }
        return new DataFolderLock(file, path);
    }

    public void Dispose() => _file.Dispose();
}
