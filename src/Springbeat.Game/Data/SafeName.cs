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
