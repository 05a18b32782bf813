using Springbeat.Engine;

namespace Springbeat.Desktop.Commands;

/// <summary>
/// The data folder the autoplay driver plays on: a fresh folder under the system's temporary
/// folder, removed afterwards. Given a player's data folder, it starts as a copy of that folder's
/// settings (the calibration and progress the runs read) and sees its rendered songs through
/// links, so the driver's runs never write into a folder the player may use.
/// </summary>
internal sealed class ThrowAwayDataFolder : IDisposable
{
    private ThrowAwayDataFolder(string path) => Path = path;

    public string Path { get; }

    public static ThrowAwayDataFolder Create(string? copyOf)
    {
        var folder = new ThrowAwayDataFolder(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "springbeat-autoplay-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(folder.Path);
        if (copyOf != null) folder.CopyFrom(System.IO.Path.GetFullPath(copyOf));
        return folder;
    }

    private void CopyFrom(string source)
    {
        if (!Directory.Exists(source)) return;
        string settings = System.IO.Path.Combine(source, "settings.db");
        try
        {
            if (File.Exists(settings)) File.Copy(settings, System.IO.Path.Combine(Path, "settings.db"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The settings of {source} could not be copied for the autoplay driver ({e.Message}); it plays on fresh settings.");
        }
        string cache = System.IO.Path.Combine(source, "cache");
        if (!Directory.Exists(cache)) return;
        string ownCache = System.IO.Path.Combine(Path, "cache");
        Directory.CreateDirectory(ownCache);
        // Links, not copies: a new render replaces the link (write beside, then rename), never the player's file.
        foreach (var file in Directory.EnumerateFiles(cache, "*.pcm"))
        {
            try
            {
                File.CreateSymbolicLink(System.IO.Path.Combine(ownCache, System.IO.Path.GetFileName(file)), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // That song is rendered again.
            }
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which the system empties.
        }
    }
}
