using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Desktop.Rendering;

/// <summary>
/// Where the 1080 × 1920 canvas sits in a window of any size: scaled to fit, centred, with bars on
/// the two other sides. The 3D view and the interface both fill this area, and pointer positions map
/// back through it into canvas units.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / (float)Screen.ReferenceWidth, WindowHeight / (float)Screen.ReferenceHeight);
        Width = Math.Max(1, (int)MathF.Round(Screen.ReferenceWidth * Scale));
        Height = Math.Max(1, (int)MathF.Round(Screen.ReferenceHeight * Scale));
        X = (WindowWidth - Width) / 2;
        Y = (WindowHeight - Height) / 2;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>The canvas area in window pixels (origin top left).</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    public Vector2 WindowToCanvas(Vector2 pixel) => new((pixel.X - X) / Scale, (pixel.Y - Y) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(X + canvas.X * Scale, Y + canvas.Y * Scale);
}
