namespace Springbeat.Game.Analytics;

/// <summary>
/// The parameters of one event, in the order added: texts and whole numbers, kept without boxing so
/// that an event sent during a run allocates nothing. Filled afresh for each event.
/// </summary>
public sealed class EventParameters
{
    private (string Name, string? Text, long Number)[] _items = new (string, string?, long)[8];

    public int Count { get; private set; }

    /// <summary>The parameter at <paramref name="index"/>: its name and either a text or a number (Text null).</summary>
    public (string Name, string? Text, long Number) this[int index]
        => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    public void Add(string name, string value) => Put(name, value ?? "", 0);

    public void Add(string name, long value) => Put(name, null, value);

    /// <summary>The parameters as name → value (a string, or an int where the number fits one).</summary>
    public OrderedDictionary<string, object> ToDictionary()
    {
        var all = new OrderedDictionary<string, object>();
        for (int i = 0; i < Count; i++)
        {
            var (name, text, number) = _items[i];
            all.Add(name, text ?? (number is >= int.MinValue and <= int.MaxValue ? (int)number : (object)number));
        }
        return all;
    }

    private void Put(string name, string? text, long number)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < Count; i++)
            if (_items[i].Name == name) throw new ArgumentException($"the parameter {name} is already set", nameof(name));
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = (name, text, number);
    }
}
