namespace Springbeat.Engine;

/// <summary>
/// A list of actions run in the order they were added (a button's on-click list). Listeners
/// added or removed while the event runs take effect from the next run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(2);
    // Rebuilt when the listeners change (set-up time), so running the event allocates nothing.
    private Action[] _snapshot = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveListener(Action action)
    {
        if (_listeners.Remove(action)) _snapshot = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = [];
    }

    public void Invoke()
    {
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++) run[i]();
    }
}
