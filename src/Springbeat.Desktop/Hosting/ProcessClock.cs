using System.Diagnostics;

namespace Springbeat.Desktop.Hosting;

/// <summary>Times since the process started (the runtime's own start included), for the start-up figures of --stats.</summary>
public static class ProcessClock
{
    /// <summary>Stopwatch seconds (the clock of <see cref="DesktopHost.Now"/>) at which the process started.</summary>
    public static double StartSeconds()
    {
        using var self = Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
        return DesktopHost.Now() - sinceStart;
    }

    /// <summary>Milliseconds from the process's start to stopwatch time <paramref name="at"/>.</summary>
    public static double MillisecondsSinceStart(double processStart, double at) => (at - processStart) * 1000.0;
}
