namespace Springbeat.Game.Import;

/// <summary>
/// Where the player keeps music: XDG_MUSIC_DIR as ~/.config/user-dirs.dirs gives it (or
/// $XDG_CONFIG_HOME/user-dirs.dirs), else ~/Music, else the home folder; the first that exists.
/// </summary>
public static class MusicFolder
{
    public static string Find(Func<string, string?> environment)
    {
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        string? xdg = FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        if (xdg != null && Directory.Exists(xdg)) return xdg;
        string music = Path.Combine(home, "Music");
        if (Directory.Exists(music)) return music;
        return home;
    }

    /// <summary>The XDG_MUSIC_DIR line of a user-dirs.dirs file ("$HOME/Music" style), or null.</summary>
    public static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
            string value = line["XDG_MUSIC_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            // The file's own rule: a path is absolute or relative to the home folder.
            if (!Path.IsPathRooted(value)) value = Path.Combine(home, value);
            return value.Replace("\\\"", "\"", StringComparison.Ordinal);
        }
        return null;
    }
}
