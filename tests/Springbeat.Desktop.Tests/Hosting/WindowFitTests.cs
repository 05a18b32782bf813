using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Tests.Hosting;

public class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 546, 972)]   // a wide screen: nine tenths of its height
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(800, 2560, 720, 1280)]   // a tall narrow one: nine tenths of its width
    [InlineData(0, 0, 540, 960)]         // no screen reported: the usual window
    public void The_window_takes_the_game_s_shape_as_large_as_nine_tenths_of_the_screen_hold(int screenW, int screenH, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.SizeFor(screenW, screenH));
    }
}
