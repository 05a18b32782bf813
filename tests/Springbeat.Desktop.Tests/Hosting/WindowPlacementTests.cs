using Springbeat.Desktop.Hosting;
using Springbeat.Engine.Storage;
using Area = Springbeat.Desktop.Hosting.WindowPlacement.Area;

namespace Springbeat.Desktop.Tests.Hosting;

public class WindowPlacementTests
{
    [Theory]
    // the work area, the title bar's room: the window (at 9 : 16, centred in what is left)
    [InlineData(0, 0, 1366, 728, 40, 489, 40, 387, 688)]    // a laptop screen less its panel
    [InlineData(0, 0, 1366, 768, 0, 467, 0, 432, 768)]      // a bare display: no panel, no title bars
    [InlineData(0, 0, 1920, 1040, 40, 679, 40, 562, 1000)]
    [InlineData(1920, 0, 3840, 2160, 40, 3300, 140, 1080, 1920)] // no larger than the canvas; a second monitor
    [InlineData(0, 0, 400, 1200, 0, 0, 244, 399, 711)]      // a narrow area: the width decides
    public void The_first_window_is_the_largest_9_by_16_the_work_area_holds(int x, int y, int w, int h, int title, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new Area(ex, ey, ew, eh), WindowPlacement.Fit(new Area(x, y, w, h), title));
    }

    [Theory]
    // kept window: used while it lies whole on a monitor
    [InlineData(100, 50, 450, 700, true)]
    [InlineData(1500, 50, 450, 700, true)]  // on the second monitor
    [InlineData(1200, 50, 450, 700, false)] // across the two
    [InlineData(100, 400, 450, 700, false)] // off the bottom of the first
    [InlineData(100, 50, 60, 700, false)]   // too small to be the player's
    public void A_kept_window_is_used_only_while_it_lies_on_a_monitor(int x, int y, int w, int h, bool used)
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(Path.Combine(dir.Path, "settings.db"));
        var monitors = new[] { new Area(0, 0, 1366, 768), new Area(1366, 0, 1920, 1080) };
        Assert.Null(WindowPlacement.Remembered(store, monitors));
        store.SetInt(WindowPlacement.KeyX, x);
        store.SetInt(WindowPlacement.KeyY, y);
        store.SetInt(WindowPlacement.KeyWidth, w);
        store.SetInt(WindowPlacement.KeyHeight, h);
        Assert.Equal(used ? new Area(x, y, w, h) : null, WindowPlacement.Remembered(store, monitors));
    }
}
