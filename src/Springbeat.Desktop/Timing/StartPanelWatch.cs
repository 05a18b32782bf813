using System.Globalization;
using Springbeat.Desktop.Hosting;
using Springbeat.Game.UI;

namespace Springbeat.Desktop.Timing;

/// <summary>
/// For <c>play --stats</c>: when the start panel first reached the screen (from the process's
/// start), and when the song's sound was ready behind it.
/// </summary>
internal sealed class StartPanelWatch
{
    private readonly DesktopHost _host;
    private double _shown = double.NaN;
    private double _ready = double.NaN;

    private StartPanelWatch(DesktopHost host) => _host = host;

    public static StartPanelWatch Attach(DesktopHost host)
    {
        var watch = new StartPanelWatch(host);
        host.FramePresented += watch.OnPresented;
        return watch;
    }

    private void OnPresented(double at)
    {
        if (!double.IsNaN(_shown) && !double.IsNaN(_ready)) return;
        var ui = UIGamePlayController.InstanceOrNull;
        if (ui == null) return;
        if (double.IsNaN(_shown) && ui.ShowingStartPanel) _shown = at;
        if (double.IsNaN(_ready) && ui.SoundReady) _ready = at;
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"startup start_panel_ms={Since(_shown):0} sound_ready_ms={Since(_ready):0}");

    private double Since(double at) => ProcessClock.MillisecondsSinceStart(_host.ProcessStart, at);
}
