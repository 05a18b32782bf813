using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Import;

/// <summary>What the music browser shows of a folder: its folders, then its audio files, each in
/// name order (hidden ones left out), at most <see cref="MostEntries"/>.</summary>
public static class BrowserListing
{
    public const int MostEntries = 400;

    /// <exception cref="IOException">The folder cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be read.</exception>
    public static List<BrowserEntry> Of(string folder)
    {
        var dir = new DirectoryInfo(folder);
        var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        var folders = new List<BrowserEntry>();
        var files = new List<BrowserEntry>();
        foreach (var info in dir.EnumerateFileSystemInfos("*", options))
        {
            if (info.Name.StartsWith('.')) continue;
            if (info is DirectoryInfo) folders.Add(new BrowserEntry(info.FullName, info.Name, true, 0));
            else if (info is FileInfo f && AudioFormats.IsAudioPath(f.Name)) files.Add(new BrowserEntry(f.FullName, f.Name, false, f.Length));
            if (folders.Count + files.Count >= 4 * MostEntries) break;
        }
        folders.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        files.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        folders.AddRange(files);
        if (folders.Count > MostEntries) folders.RemoveRange(MostEntries, folders.Count - MostEntries);
        return folders;
    }

    /// <summary>The length in seconds a file's header gives (null when it does not say, or the file is no audio we read).</summary>
    public static double? LengthOf(string path)
    {
        try
        {
            using var decoder = AudioFormats.Open(path);
            return decoder.LengthFrames is long frames ? frames / (double)decoder.SampleRate : null;
        }
        catch (AudioDecodeException)
        {
            return null;
        }
    }

    /// <summary>"8.2 MB", "640 KB".</summary>
    public static string SizeText(long bytes) => bytes >= 1 << 20
        ? (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB"
        : Math.Max(1, bytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB";

    public static string LengthText(double seconds)
    {
        int s = (int)Math.Round(seconds);
        return (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
