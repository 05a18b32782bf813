using System.Diagnostics;

namespace Springbeat.Desktop.UI;

/// <summary>
/// Finds a TrueType font on the machine: through fontconfig (<c>fc-match</c>) first, then the
/// usual font folders. Null when none is found (the built-in font is used then).
/// </summary>
public static class FontLocator
{
    private static readonly string[] Families = { "DejaVu Sans", "Liberation Sans", "Noto Sans", "FreeSans", "sans-serif" };

    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    /// <summary>The regular face: via fc-match, else a known file, else the first .ttf in the font folders.</summary>
    public static string? FindRegular()
    {
        foreach (var family in Families)
        {
            var f = FcMatch(family);
            if (f != null) return f;
        }
        foreach (var f in KnownFiles)
            if (File.Exists(f)) return f;
        return FirstTtfIn(FontFolders());
    }

    /// <summary>The bold face that goes with <paramref name="regular"/>, if one lies beside it or fontconfig knows it.</summary>
    public static string? FindBold(string? regular)
    {
        if (regular != null)
        {
            var dir = Path.GetDirectoryName(regular) ?? "";
            var name = Path.GetFileNameWithoutExtension(regular);
            var ext = Path.GetExtension(regular);
            foreach (var candidate in new[] { name + "-Bold", name.Replace("-Regular", "-Bold", StringComparison.Ordinal), name + "bd", name + "b" })
            {
                var path = Path.Combine(dir, candidate + ext);
                if (!string.Equals(path, regular, StringComparison.Ordinal) && File.Exists(path)) return path;
            }
        }
        var viaFc = FcMatch("DejaVu Sans:bold");
        return viaFc != null && !string.Equals(viaFc, regular, StringComparison.Ordinal) ? viaFc : null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // fc-match answers with its best guess even for unknown families; keep TrueType files only.
            if (p.ExitCode == 0 && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(output)) return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine.
        }
        return null;
    }

    private static IEnumerable<string> FontFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    private static string? FirstTtfIn(IEnumerable<string> folders)
    {
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var files = Directory.GetFiles(folder, "*.ttf", SearchOption.AllDirectories);
                Array.Sort(files, StringComparer.Ordinal);
                if (files.Length > 0) return files[0];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder: try the next.
            }
        }
        return null;
    }
}
