namespace Springbeat.Game.Content;

/// <summary>
/// The events of a track that are sounding, kept in list order. Each sample is the sum of its
/// events added one after another in that order, exactly as if each event were rendered over the
/// whole song in turn.
/// </summary>
internal sealed class SoundingEvents<T> where T : struct, ISoundingEvent
{
    private T[] _items = new T[8];

    public int Count { get; private set; }

    public ref T this[int index] => ref _items[index];

    public void Add(in T item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        int at = Count;
        while (at > 0 && _items[at - 1].Order > item.Order)
        {
            _items[at] = _items[at - 1];
            at--;
        }
        _items[at] = item;
        Count++;
    }

    public void RemoveFinished()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
            if (!_items[i].Finished) _items[kept++] = _items[i];
        Count = kept;
    }
}
