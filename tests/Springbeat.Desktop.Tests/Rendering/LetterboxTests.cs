using System.Numerics;
using Springbeat.Desktop.Rendering;

namespace Springbeat.Desktop.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the canvas's own shape: no bars
    [InlineData(1280, 960, 370, 0, 540, 960)]   // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall window: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void The_canvas_fits_the_window_centred(int w, int h, int x, int y, int bw, int bh)
    {
        var box = new Letterbox(w, h);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(1280, 960)]
    [InlineData(540, 1200)]
    [InlineData(777, 333)]
    public void Pointer_positions_map_back_into_canvas_units(int w, int h)
    {
        var box = new Letterbox(w, h);
        // The canvas corners and centre land where the canvas is drawn, and come back exactly.
        foreach (var canvas in new[] { Vector2.Zero, new Vector2(1080f, 1920f), new Vector2(540f, 960f), new Vector2(100f, 1700f) })
        {
            var px = box.CanvasToWindow(canvas);
            Assert.InRange(px.X, box.X - 0.5f, box.X + box.Width + 0.5f);
            Assert.InRange(px.Y, box.Y - 0.5f, box.Y + box.Height + 0.5f);
            var back = box.WindowToCanvas(px);
            Assert.True(Vector2.Distance(back, canvas) < 1e-3f, $"{canvas} came back as {back}");
        }
        // A pointer over a bar lies outside the canvas.
        if (box.X > 0) Assert.True(box.WindowToCanvas(new Vector2(box.X / 2f, h / 2f)).X < 0f);
        if (box.Y > 0) Assert.True(box.WindowToCanvas(new Vector2(w / 2f, box.Y / 2f)).Y < 0f);
    }
}
