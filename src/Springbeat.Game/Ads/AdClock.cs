using System.Diagnostics;

namespace Springbeat.Game.Ads;

/// <summary>
/// The ad network's clock in seconds. The game uses real time; tests use a manual clock they step,
/// so that loads, close delays and video count-downs happen exactly when a test says.
/// </summary>
public sealed class AdClock
{
    private readonly Stopwatch? _watch;
    private readonly object _gate = new();
    private double _manualNow;

    private AdClock(Stopwatch? watch) => _watch = watch;

    public static AdClock CreateReal() => new(Stopwatch.StartNew());

    public static AdClock CreateManual() => new(null);

    public bool IsManual => _watch == null;

    public double Now
    {
        get
        {
            if (_watch != null) return _watch.Elapsed.TotalSeconds;
            lock (_gate) return _manualNow;
        }
    }

    /// <summary>Raised after a manual clock moved on, so that waiting timers look again.</summary>
    internal event Action? Advanced;

    /// <summary>Moves a manual clock on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (_watch != null) throw new InvalidOperationException("a real-time ad clock cannot be stepped");
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "the clock only moves forward");
        lock (_gate) _manualNow += seconds;
        Advanced?.Invoke();
    }
}
