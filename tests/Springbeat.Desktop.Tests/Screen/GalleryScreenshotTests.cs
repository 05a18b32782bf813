using System.Numerics;
using Springbeat.Desktop.Gallery;
using Springbeat.Desktop.Scenes;
using Springbeat.Desktop.Tests.Commands;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.Screen;

/// <summary>
/// Draws the widget gallery with the real program in a window and looks at the saved PNG: the
/// button's colour where the button is, letters where the title is, round corners on pictures,
/// the fog hiding the far track.
/// Positions come from the gallery itself, built headless, so the checks follow its layout.
/// </summary>
[Collection(DisplayAndSoundCollection.Name)]
[Trait("Category", "Screen")]
public class GalleryScreenshotTests
{
    private const float Scale = 0.5f; // a 540 × 960 window shows the 1080 × 1920 canvas at half size

    [SkippableFact]
    public void The_gallery_shows_its_widgets_text_and_fog_where_they_belong()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        string png = Path.Combine(dir.Path, "gallery.png");
        var run = ProgramRun.Start(new[] { "screenshot", "--scene", "gallery", "--frames", "30", "--out", png, "--data-dir", dir.Path, "--seed", "1" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = new PngImage(png);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var (host, cam) = BuildGalleryHeadless();
        _ = host;

        // The button's face, away from its label.
        var button = Rect(GalleryScene.ButtonName);
        var face = new UiRect(button.x + 16f, button.y + 40f, 40f, button.height - 80f);
        var mean = image.Mean(face, Scale);
        Assert.True(PngImage.Distance(mean, GalleryPalette.Button) < 0.06f, $"button face is {mean}, expected {GalleryPalette.Button}");

        // Letters in the title: light glyph pixels on the dark sky, which an empty stretch of sky lacks.
        var title = Rect(GalleryScene.TitleName);
        float letters = image.Share(title, Scale, c => c.r > 0.85f && c.g > 0.85f && c.b > 0.75f);
        float dark = image.Share(title, Scale, c => c.r + c.g + c.b < 0.9f);
        Assert.InRange(letters, 0.08f, 0.7f);
        Assert.True(dark > 0.2f, $"only {dark:P0} of the title box is dark");
        var emptySky = new UiRect(title.x, 380f, title.width, 120f);
        Assert.True(image.Share(emptySky, Scale, c => c.r > 0.85f && c.g > 0.85f) < 0.005f, "the sky below the caption should hold no letters");

        // The radial fill at 40 %: filled a quarter turn clockwise from the top, empty on the left.
        var ring = Rect(GalleryScene.RadialName);
        var c0 = ring.center;
        float radius = 77f;
        var filled = Sample(image, c0 + radius * Dir(60f));
        var empty = Sample(image, c0 + radius * Dir(270f));
        Assert.True(PngImage.Distance(filled, GalleryPalette.Mint) < 0.12f, $"the ring at 60° is {filled}");
        Assert.True(PngImage.Distance(empty, GalleryPalette.Mint) > 0.4f, $"the ring at 270° is {empty}");

        // Pictures with round corners: the picture's colours inside, none of them just inside the box's corner.
        var pictures = new[]
        {
            (GalleryScene.PictureDiscName, new[] { GalleryPalette.Amber, GalleryPalette.Coral }),
            (GalleryScene.PictureCardName, new[] { GalleryPalette.Azure, GalleryPalette.Lilac }),
        };
        foreach (var (name, colours) in pictures)
        {
            var box = Rect(name);
            var inside = image.Mean(new UiRect(box.x + box.width * 0.375f - 4f, box.y + box.height * 0.375f - 4f, 8f, 8f), Scale);
            var inCorner = image.Mean(new UiRect(box.x + 2f, box.y + 2f, 4f, 4f), Scale);
            Assert.True(colours.Min(c => PngImage.Distance(inside, c)) < 0.25f, $"{name}: inside it is {inside}, not its picture");
            Assert.True(colours.Min(c => PngImage.Distance(inCorner, c)) > 0.35f, $"{name}: its picture shows in the corner ({inCorner})");
        }

        // Fog: near platforms show their colours, far ones have melted into the background.
        float near = MedianDistance(image, cam, row: 6);
        float far = MedianDistance(image, cam, row: 35, out string farWhere);
        Assert.True(near > 0.25f, $"near platforms differ from the sky by only {near:0.00}");
        Assert.True(far < near * 0.4f, $"far platforms ({far:0.00}:{farWhere}) should be much closer to the sky colour than near ones ({near:0.00})");
    }

    [SkippableFact]
    public void The_3D_view_drawn_at_half_resolution_shows_the_same_picture_under_an_interface_as_sharp_as_before()
    {
        Skip.IfNot(ScreenCheck.HasDisplay, ScreenCheck.NoDisplayReason);
        using var dir = new TempFolder();
        PngImage Shot(string scale)
        {
            string png = Path.Combine(dir.Path, "gallery-" + scale + ".png");
            var run = ProgramRun.Start(new[] { "screenshot", "--scene", "gallery", "--frames", "30", "--out", png, "--data-dir", dir.Path, "--seed", "1", "--render-scale", scale });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
            return new PngImage(png);
        }
        var full = Shot("100");
        var half = Shot("50");
        Assert.Equal((full.Width, full.Height), (half.Width, half.Height));

        // Cell by cell the same colours (a picture upside down or out of place would differ in many).
        const int columns = 6, rows = 10;
        float cellW = 1080f / columns, cellH = 1920f / rows, worst = 0f;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                var cell = new UiRect(x * cellW, y * cellH, cellW, cellH);
                worst = MathF.Max(worst, PngImage.Distance(full.Mean(cell, Scale), half.Mean(cell, Scale)));
            }
        Assert.True(worst < 0.08f, $"a cell differs by {worst:0.000}");

        // The title's letters are drawn at full resolution either way: as many crisp glyph pixels.
        var (host, _) = BuildGalleryHeadless();
        _ = host;
        var title = Rect(GalleryScene.TitleName);
        static bool Glyph(Color c) => c.r > 0.85f && c.g > 0.85f && c.b > 0.75f;
        Assert.Equal(full.Share(title, Scale, Glyph), half.Share(title, Scale, Glyph), 2);
    }

    private static Vector2 Dir(float degreesClockwiseFromUp)
    {
        float a = degreesClockwiseFromUp * MathUtil.Deg2Rad;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    private static Color Sample(PngImage image, Vector2 canvas) => image.Mean(new UiRect(canvas.X - 3f, canvas.Y - 3f, 6f, 6f), Scale);

    private static float MedianDistance(PngImage image, Camera cam, int row) => MedianDistance(image, cam, row, out _);

    private static float MedianDistance(PngImage image, Camera cam, int row, out string where)
    {
        var d = new List<float>();
        where = "";
        for (int lane = 0; lane < GalleryScene.Lanes; lane++)
        {
            var top = GalleryScene.PlatformPosition(row, lane) + new Vector3(0f, 0.1f, 0f);
            var s = cam.WorldToScreenPoint(top);
            var colour = Sample(image, new Vector2(s.X, s.Y));
            d.Add(PngImage.Distance(colour, GalleryPalette.Sky));
            where += $" lane {lane} at ({s.X:0},{s.Y:0}) {colour};";
        }
        d.Sort();
        return d[d.Count / 2];
    }

    private static UiRect Rect(string name) =>
        RectTransform.Of(GameObject.Find(name) ?? throw new InvalidOperationException($"the gallery has no {name}")).screenRect;

    private static (HeadlessHost, Camera) BuildGalleryHeadless()
    {
        var host = new HeadlessHost();
        DesktopScenes.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadImmediate(DesktopScenes.GalleryIndex);
        host.RunFrames(1);
        return (host, Camera.main ?? throw new InvalidOperationException("the gallery has no camera"));
    }
}
