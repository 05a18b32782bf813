using Raylib_cs;
using Springbeat.Engine;

namespace Springbeat.Desktop.Hosting;

/// <summary>The window at the game's own shape (portrait, 9:16), as large as nine tenths of its screen hold, in the middle of it.</summary>
public static class WindowFit
{
    public const float ScreenShare = 0.9f;

    /// <summary>The window size for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    public static (int Width, int Height) SizeFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        float h = screenHeight * ScreenShare;
        float w = h * Screen.ReferenceWidth / Screen.ReferenceHeight;
        if (w > screenWidth * ScreenShare)
        {
            w = screenWidth * ScreenShare;
            h = w * Screen.ReferenceHeight / Screen.ReferenceWidth;
        }
        return (Math.Max(1, (int)w), Math.Max(1, (int)h));
    }

    /// <summary>Sizes and centres the window on the screen it stands on.</summary>
    public static void Apply()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = SizeFor(mw, mh);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window: {w} × {h}, fitted to the {mw} × {mh} screen"));
    }
}
