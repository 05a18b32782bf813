namespace Springbeat.Game.Data;

/// <summary>Names that become part of a path: only letters, digits, '_' and '-', never empty.</summary>
internal static class SafeName
{
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/>: the one check every
    /// reader of a path from a file (the catalogue's "audio") makes before it opens anything.
    /// </summary>
    /// <exception cref="InvalidDataException">The path is absolute or leaves the folder.</exception>
    public static string InsideFolder(string root, string? relative, string what)
    {
        if (!IsSafeRelativePath(relative))
            throw new InvalidDataException($"{what} \"{relative}\" must be a relative path inside the asset folder.");
        return Path.Combine(root, relative!);
    }

    /// <summary>A relative path inside its root: not rooted, no empty, "." or ".." segment.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
            return false;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        return true;
    }
}
