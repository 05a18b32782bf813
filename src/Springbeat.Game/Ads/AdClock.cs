using System.Diagnostics;

namespace Springbeat.Game.Ads;

/// <summary>
/// The ad network's clock in seconds. The game uses real time; tests use a manual clock they step,
/// so that loads, close delays and video count-downs happen exactly when a test says. Reading and
/// stepping take no lock: the overlay steps and reads it every frame.
/// </summary>
public sealed class AdClock
{
    private readonly Stopwatch? _watch;
    private double _manualNow;

    private AdClock(Stopwatch? watch) => _watch = watch;

    public static AdClock CreateReal() => new(Stopwatch.StartNew());

    public static AdClock CreateManual() => new(null);

    public bool IsManual => _watch == null;

    public double Now => _watch != null ? _watch.Elapsed.TotalSeconds : Volatile.Read(ref _manualNow);

    /// <summary>Raised after a manual clock moved on, with the new time, so that timers now due can fire.</summary>
    internal event Action<double>? Advanced;

    /// <summary>Moves a manual clock on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (_watch != null) throw new InvalidOperationException("a real-time ad clock cannot be stepped");
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "the clock only moves forward");
        double now;
        double seen = Volatile.Read(ref _manualNow);
        while (true)
        {
            now = seen + seconds;
            double was = Interlocked.CompareExchange(ref _manualNow, now, seen);
            if (was.Equals(seen)) break;
            seen = was;
        }
        Advanced?.Invoke(now);
    }
}
