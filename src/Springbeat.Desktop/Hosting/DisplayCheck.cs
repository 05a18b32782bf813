namespace Springbeat.Desktop.Hosting;

/// <summary>Whether a window can open at all, checked before touching the windowing library.</summary>
public static class DisplayCheck
{
    public const string NoWindowMessage =
        "no window can open here: {0}. Run it under a virtual display (xvfb-run -a springbeat ...) or use a headless command such as autoplay.";

    /// <summary>Null when a display is named in the environment, else why not.</summary>
    public static string? WhyNoDisplay(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "no display is set (DISPLAY and WAYLAND_DISPLAY are empty)";
    }

    public static string Message(string reason) => string.Format(System.Globalization.CultureInfo.InvariantCulture, NoWindowMessage, reason);
}
