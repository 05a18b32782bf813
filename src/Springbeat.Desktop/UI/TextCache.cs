using System.Runtime.InteropServices;
using System.Text;
using Springbeat.Engine;

namespace Springbeat.Desktop.UI;

/// <summary>
/// Per text component: its lines, laid out for the rectangle's width and the face in use, and their
/// native UTF-8 copies, kept until the text, the width, the size or the face changes. Drawing a text
/// that did not change then allocates nothing and marshals nothing. Entries of texts not drawn for a
/// while are freed.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    private const int ForgetAfterFrames = 600;

    // Entries are made ahead and reused: a text drawn for the first time (a landing's flash) allocates nothing.
    private const int Room = 128;
    private readonly Dictionary<Text, Entry> _entries = new(Room);
    private readonly Stack<Entry> _spare = new(Room);
    private readonly List<Text> _stale = new(Room);
    private int _frame;

    public TextCache()
    {
        for (int i = 0; i < Room / 2; i++) _spare.Push(new Entry());
    }

    internal sealed class Entry
    {
        public int ChangeCount = -1;
        public float Width = -1f;
        public int MaxLines = -1;
        public float Size = -1f;
        public uint FaceId;
        public readonly List<TextLine> Lines = new(4);
        public int[] Offsets = new int[4];
        public byte* Native;
        public int Capacity;
        public int LastFrame;

        public sbyte* LinePointer(int i) => (sbyte*)(Native + Offsets[i]);
    }

    public int Count => _entries.Count;

    /// <summary>The layout of <paramref name="text"/> for this frame, rebuilt only when something it depends on changed.</summary>
    /// <param name="maxLines">Lines the rectangle holds (0: no limit); with a limit the last one shown ends in "…" when text is left over.</param>
    public Entry Get(Text text, FontFace face, float size, float maxWidth, int maxLines = 0)
    {
        if (!_entries.TryGetValue(text, out var e))
        {
            e = _spare.TryPop(out var spare) ? spare : new Entry();
            e.ChangeCount = -1;
            _entries.Add(text, e);
        }
        e.LastFrame = _frame;
        if (e.ChangeCount == text.changeCount && e.Width == maxWidth && e.Size == size && e.FaceId == face.TextureId && e.MaxLines == maxLines) return e;
        Rebuild(e, text.Content, face, size, maxWidth, maxLines);
        e.ChangeCount = text.changeCount;
        e.MaxLines = maxLines;
        e.Width = maxWidth;
        e.Size = size;
        e.FaceId = face.TextureId;
        return e;
    }

    private static ReadOnlySpan<byte> EllipsisUtf8 => "…"u8;

    private static void Rebuild(Entry e, ReadOnlySpan<char> s, FontFace face, float size, float maxWidth, int maxLines)
    {
        TextLayout.Break(s, face, size, maxWidth, e.Lines, maxLines);
        int bytes = 0;
        for (int i = 0; i < e.Lines.Count; i++)
            bytes += Encoding.UTF8.GetByteCount(s.Slice(e.Lines[i].Start, e.Lines[i].Length)) + 1 + (e.Lines[i].Ellipsis ? EllipsisUtf8.Length : 0);
        if (bytes > e.Capacity)
        {
            NativeMemory.Free(e.Native);
            e.Capacity = Math.Max(bytes, 32);
            e.Native = (byte*)NativeMemory.Alloc((nuint)e.Capacity);
        }
        if (e.Offsets.Length < e.Lines.Count) e.Offsets = new int[Math.Max(e.Lines.Count, e.Offsets.Length * 2)];
        int at = 0;
        for (int i = 0; i < e.Lines.Count; i++)
        {
            e.Offsets[i] = at;
            var line = e.Lines[i];
            at += Encoding.UTF8.GetBytes(s.Slice(line.Start, line.Length), new Span<byte>(e.Native + at, e.Capacity - at));
            if (line.Ellipsis)
            {
                EllipsisUtf8.CopyTo(new Span<byte>(e.Native + at, e.Capacity - at));
                at += EllipsisUtf8.Length;
            }
            e.Native[at++] = 0;
        }
    }

    /// <summary>Called once per frame: frees entries of texts that are gone or have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var kv in _entries)
            if (!kv.Key.IsAlive || _frame - kv.Value.LastFrame > ForgetAfterFrames) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            // The entry keeps its native buffer and its lists for the next text that takes it.
            var e = _entries[_stale[i]];
            _entries.Remove(_stale[i]);
            e.LastFrame = -1;
            _spare.Push(e);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var kv in _entries) NativeMemory.Free(kv.Value.Native);
        _entries.Clear();
        while (_spare.TryPop(out var e)) NativeMemory.Free(e.Native);
    }
}
