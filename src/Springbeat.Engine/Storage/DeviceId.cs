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
        Directory.CreateDirectory(dataDir);
        // Written beside and renamed, so an interrupted write never leaves an empty id behind.
        string temp = own + ".tmp";
        File.WriteAllText(temp, made + "\n");
        File.Move(temp, own, overwrite: true);
        return made;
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
