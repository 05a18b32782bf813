namespace Springbeat.Engine;

/// <summary>A list of actions taking one value (a toggle's or slider's value-changed list).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> action)
    {
        if (_listeners.Remove(action)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var run = _snapshot ??= _listeners.ToArray();
        for (int i = 0; i < run.Length; i++) run[i](value);
    }
}
