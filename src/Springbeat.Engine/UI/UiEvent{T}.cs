namespace Springbeat.Engine;

/// <summary>A list of actions taking one value (a toggle's or slider's value-changed list).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    // Rebuilt when the listeners change (set-up time), so running the event allocates nothing.
    private Action<T>[] _snapshot = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveListener(Action<T> action)
    {
        if (_listeners.Remove(action)) _snapshot = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = [];
    }

    public void Invoke(T value)
    {
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++) run[i](value);
    }
}
