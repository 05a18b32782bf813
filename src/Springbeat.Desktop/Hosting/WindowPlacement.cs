using Springbeat.Engine.Storage;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// Where the game's window opens: where the player last left it (size and place, kept in the
/// settings store) when that still lies on a monitor, else the largest 9 : 16 window that fits the
/// monitor's work area (the screen less its panels), centred in it. <c>--windowed WxH</c> gives the
/// size instead.
/// </summary>
public static class WindowPlacement
{
    public const string KeyX = "windowX";
    public const string KeyY = "windowY";
    public const string KeyWidth = "windowWidth";
    public const string KeyHeight = "windowHeight";

    /// <summary>Room left above the window for its title bar, where a window manager draws one.</summary>
    public const int TitleBarAllowance = 40;

    /// <summary>The smallest window kept: anything smaller was not the player's doing.</summary>
    public const int SmallestSide = 100;

    /// <summary>A rectangle on the screen, in screen pixels.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height)
    {
        public bool Contains(Area inner) =>
            inner.X >= X && inner.Y >= Y && inner.X + inner.Width <= X + Width && inner.Y + inner.Height <= Y + Height;

        public Area Intersect(Area other)
        {
            int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
            int r = Math.Min(X + Width, other.X + other.Width), b = Math.Min(Y + Height, other.Y + other.Height);
            return new Area(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
        }
    }

    /// <summary>
    /// The largest window at 9 : 16 (the canvas's shape: no bars beside it) whose frame fits
    /// <paramref name="workArea"/>, no larger than the canvas itself, centred in it.
    /// </summary>
    public static Area Fit(Area workArea, int titleBar)
    {
        int roomWidth = Math.Max(SmallestSide, workArea.Width);
        int roomHeight = Math.Max(SmallestSide, workArea.Height - titleBar);
        int height = Math.Min(Math.Min(roomHeight, roomWidth * 16 / 9), Springbeat.Engine.Screen.ReferenceHeight);
        int width = height * 9 / 16;
        return new Area(workArea.X + (workArea.Width - width) / 2, workArea.Y + titleBar + (roomHeight - height) / 2, width, height);
    }

    /// <summary>The window the player left, if one was kept and it still lies whole on one of <paramref name="monitors"/>.</summary>
    public static Area? Remembered(SettingsStore store, IReadOnlyList<Area> monitors)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(KeyWidth) || !store.HasKey(KeyHeight) || !store.HasKey(KeyX) || !store.HasKey(KeyY)) return null;
        var kept = new Area(store.GetInt(KeyX), store.GetInt(KeyY), store.GetInt(KeyWidth), store.GetInt(KeyHeight));
        if (kept.Width < SmallestSide || kept.Height < SmallestSide) return null;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(kept)) return kept;
        return null; // its monitor is gone, or smaller now
    }

    public static void Remember(SettingsStore store, Area window)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (window.Width < SmallestSide || window.Height < SmallestSide) return;
        store.SetInt(KeyX, window.X);
        store.SetInt(KeyY, window.Y);
        store.SetInt(KeyWidth, window.Width);
        store.SetInt(KeyHeight, window.Height);
    }
}
