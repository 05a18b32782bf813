using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Import;

/// <summary>
/// What the player gave, as files to import: a file stands for itself (its content decides at
/// import whether it is audio), a folder for every file in it and its subfolders whose extension
/// is one we read, in name order. A folder with none, or a path that is not there, is an item with
/// its problem.
/// </summary>
public static class ImportPaths
{
    /// <summary>So many files from one folder at most: a drop of the whole disk stops somewhere.</summary>
    public const int MostFilesPerFolder = 2000;

    public const string NothingPlayable = "the folder holds no music we can play";
    public const string NotThere = "the file is missing";

    public readonly record struct Item(string Path, string? Problem);

    public static List<Item> Expand(IEnumerable<string> paths)
    {
        var items = new List<Item>();
        foreach (string given in paths)
        {
            if (string.IsNullOrWhiteSpace(given)) continue;
            string path;
            try
            {
                path = System.IO.Path.GetFullPath(given);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                items.Add(new Item(given, NotThere));
                continue;
            }
            if (Directory.Exists(path))
            {
                var files = AudioFilesIn(path);
                if (files.Count == 0) items.Add(new Item(path, NothingPlayable));
                foreach (string file in files) items.Add(new Item(file, null));
            }
            else if (File.Exists(path)) items.Add(new Item(path, null));
            else items.Add(new Item(path, NotThere));
        }
        return items;
    }

    private static List<string> AudioFilesIn(string folder)
    {
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            // Links are not followed: a link back up the tree would never end.
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
            ReturnSpecialDirectories = false,
        };
        var files = new List<string>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*", options))
            {
                if (!AudioFormats.IsAudioPath(file)) continue;
                files.Add(file);
                if (files.Count >= MostFilesPerFolder) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was listed before the fault is still imported.
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
