namespace Springbeat.Engine;

/// <summary>
/// What the game asks of the window it runs in: full screen or not, and a fresh size that fits the
/// screen. The host carries the wishes out (a headless host has no window and only keeps them)
/// and reports a change the player made there (the full-screen key) through <see cref="FullScreen"/>.
/// </summary>
public sealed class WindowControl
{
    private bool _fullScreen;

    /// <summary>Whether the window covers the screen.</summary>
    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value) return;
            _fullScreen = value;
            FullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Runs when <see cref="FullScreen"/> changes, with the new value.</summary>
    public event Action<bool>? FullScreenChanged;

    /// <summary>A request to give the window its standard shape at the largest size the screen holds, not yet carried out.</summary>
    public bool SizeResetPending { get; private set; }

    public void RequestSizeReset() => SizeResetPending = true;

    /// <summary>The host takes a pending size reset (true once per request).</summary>
    public bool TakeSizeReset()
    {
        bool pending = SizeResetPending;
        SizeResetPending = false;
        return pending;
    }
}
