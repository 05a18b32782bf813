using Springbeat.Engine.Storage;

namespace Springbeat.Engine;

/// <summary>
/// What a host owns besides its world and hands to the world's scenes: the asset and user data
/// folders, the stored settings, the device identifier and the random seed. Nothing here is
/// shared between hosts, so two hosts in one process (tests in parallel) never meet. The game
/// extends it with its own parts and options.
/// </summary>
public class HostContext
{
    private SettingsStore? _settings;
    private string? _deviceId;

    /// <param name="folders">The folders (the usual ones when null).</param>
    /// <param name="seed">The seed of the world's random draws (the clock's tick count when null).</param>
    public HostContext(AppFolders? folders = null, int? seed = null)
    {
        // Lines of what this host starts (its ad network's thread, its workers) reach captures of this flow.
        Log.BeginFlow();
        Folders = folders ?? new AppFolders();
        Seed = seed ?? Environment.TickCount;
    }

    public AppFolders Folders { get; }

    public int Seed { get; }

    /// <summary>The player's stored settings; the host (or the test) opens them.</summary>
    public SettingsStore Settings
    {
        get => _settings ?? throw new InvalidOperationException(
            "No settings store is open in this host's context: the host (or the test) sets HostContext.Settings first.");
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool HasSettings => _settings != null;

    /// <summary>The device's identifier: read (or made in the user data folder) on first use, then kept.</summary>
    public string DeviceId
    {
        get => _deviceId ??= Storage.DeviceId.Resolve(Storage.DeviceId.MachineIdPath, Folders.DataDir);
        set => _deviceId = value;
    }
}
