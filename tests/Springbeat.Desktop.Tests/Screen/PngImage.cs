/*
 * Decodes an image file once into a managed array of colours, row by row from the top, so that
 * nothing native outlives the constructor. Mean and Share both walk a region through Pixels, which
 * turns canvas units into pixels and cuts off what lies outside the image. The indexer and
 * Distance serve checks on single pixels and on how far two colours are apart.
 */
using Raylib_cs;
using Springbeat.Engine;
using Color = Springbeat.Engine.Color;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>A PNG read into memory (raylib's image loader needs no window), with region helpers.</summary>
internal sealed unsafe class PngImage
{
    private readonly Color[] _pixels;

    public PngImage(string path)
    {
        var image = Raylib.LoadImage(path);
        // LoadImage reports failure through a null Data pointer, not an exception; thrown before
        // the try, so there is no image to unload.
        if (image.Data == null) throw new InvalidOperationException($"{path} is not an image raylib can read");
        try
        {
            Width = image.Width;
            Height = image.Height;
            // Yields four 8-bit channels per pixel whatever format the file was stored in, in a
            // native buffer that needs its own unload.
            var colors = Raylib.LoadImageColors(image);
            _pixels = new Color[Width * Height];
            for (int i = 0; i < _pixels.Length; i++)
                _pixels[i] = Color.FromBytes(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Coordinates past an edge read the nearest edge pixel: x = -5 gives column 0 and x = Width
    /// gives Width - 1.
    /// </summary>
    public Color this[int x, int y] => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Mean colour of the pixels in a rectangle of canvas units, at <paramref name="scale"/> pixels per unit.</summary>
    public Color Mean(UiRect canvas, float scale)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        foreach (var c in Pixels(canvas, scale))
        {
            r += c.r;
            g += c.g;
            b += c.b;
            n++;
        }
        // A region wholly outside the image has no pixels and gives the clear colour, not a
        // division by zero. Alpha is not averaged.
        return n == 0 ? Color.clear : new Color(r / n, g / n, b / n);
    }

    /// <summary>Share of the pixels in a canvas rectangle that satisfy <paramref name="test"/>.</summary>
    public float Share(UiRect canvas, float scale, Func<Color, bool> test)
    {
        int n = 0, hit = 0;
        foreach (var c in Pixels(canvas, scale))
        {
            n++;
            if (test(c)) hit++;
        }
        return n == 0 ? 0f : hit / (float)n;
    }

    private IEnumerable<Color> Pixels(UiRect canvas, float scale)
    {
        // Rounds outward, so a partly covered pixel counts whole: 10.5 to 12.5 at scale 1 gives
        // columns 10, 11 and 12, the end being exclusive.
        int x0 = (int)MathF.Floor(canvas.xMin * scale), x1 = (int)MathF.Ceiling(canvas.xMax * scale);
        int y0 = (int)MathF.Floor(canvas.yMin * scale), y1 = (int)MathF.Ceiling(canvas.yMax * scale);
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                yield return _pixels[y * Width + x];
    }

    /// <summary>
    /// Straight-line distance over red, green and blue, ignoring alpha: differences of 0.3, 0.4 and
    /// 0 give 0.5.
    /// </summary>
    public static float Distance(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }
}
