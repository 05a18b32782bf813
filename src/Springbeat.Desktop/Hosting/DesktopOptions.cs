namespace Springbeat.Desktop.Hosting;

/// <summary>What the command line asked of a run that opens a window.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultFps = 60;

    public string? AssetsDir { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }

    /// <summary>The frame rate cap given with --fps (0 = unlimited); null lets the game choose (60 by default).</summary>
    public int? Fps { get; init; }

    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>
    /// The window opens at exactly <see cref="WindowWidth"/> × <see cref="WindowHeight"/> (--windowed,
    /// or a picture of a known size), neither fitted to the screen nor remembered.
    /// </summary>
    public bool FixedWindowSize { get; init; }
    public string? FontFile { get; init; }

    /// <summary>Print frame time figures at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Stop after this many frames (0 = run until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>The scene to open by name (null: the first scene).</summary>
    public string? Scene { get; init; }

    /// <summary>Whether our ad network's ads load, never load or fail (--ads).</summary>
    public Springbeat.Game.Ads.AdFill Ads { get; init; } = Springbeat.Game.Ads.AdFill.Fill;

    /// <summary>The game's own waits multiplied by this (--timer-scale; null for the standard ones).</summary>
    public float? TimerScale { get; init; }

    /// <summary>The 3D view's render scale in percent for this run (--render-scale; 0 automatic; null: the stored setting).</summary>
    public int? RenderScalePercent { get; init; }

    /// <summary>Save the last frame drawn to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }
}
