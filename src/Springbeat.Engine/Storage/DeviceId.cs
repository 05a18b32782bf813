namespace Springbeat.Engine.Storage;

/// <summary>
/// The device's identifier: the machine id of the system when it can be read, else a random id
/// made once and kept in the user data folder as "device-id". A host's context keeps the answer
/// (<see cref="HostContext.DeviceId"/>).
/// </summary>
public static class DeviceId
{
    public const string FileName = "device-id";
    public const string MachineIdPath = "/etc/machine-id";

    /// <summary>The machine's identifier, else the one kept in <paramref name="dataDir"/>, else a new one kept there.</summary>
    public static string Resolve(string machineIdPath, string dataDir)
    {
        string? machine = ReadTrimmed(machineIdPath);
        if (!string.IsNullOrEmpty(machine))
            return machine;

        string own = Path.Combine(dataDir, FileName);
        string? kept = ReadTrimmed(own);
        if (!string.IsNullOrEmpty(kept))
            return kept;

        string made = Guid.NewGuid().ToString("N");
        // Written beside and renamed, so an interrupted write never leaves an empty id behind.
        string temp = own + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(temp, made + "\n");
            File.Move(temp, own, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id serves this session; the next one tries to keep one again.
            TryDelete(temp);
            Log.Warning($"The device identifier could not be kept in {own} ({StorageFault.OneLine(e.Message)}); a new one is made each start until it can.");
        }
        return made;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to overwrite.
        }
    }

    private static string? ReadTrimmed(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
