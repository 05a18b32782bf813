using System.Globalization;
using System.Numerics;

namespace Springbeat.Game.Data;

/// <summary>
/// Reads a map in the very form <see cref="MapWriter"/> gives it — compact, every member present
/// and in field order — checking each byte against that form as it goes. Such a
/// text is valid JSON and reads to the same records as through <see cref="MapReader"/>, only
/// faster; at the first byte that differs it gives up, and the map is read the general way, which
/// also names any fault.
/// </summary>
internal ref struct CompactMapReader
{
    private readonly ReadOnlySpan<byte> _text;
    private int _at;

    private CompactMapReader(ReadOnlySpan<byte> utf8) => _text = utf8;

    /// <summary>The map, or null when the text is not in the writer's form.</summary>
    public static SaveMapData? TryRead(ReadOnlySpan<byte> utf8)
    {
        var reader = new CompactMapReader(utf8);
        return reader.Map(out var map) && reader._at == utf8.Length ? map : null;
    }

    private bool Map(out SaveMapData map)
    {
        map = new SaveMapData();
        if (!Literal("{\"GameSpeed\":"u8) || !Float(out map.GameSpeed) || !Literal(",\"ListPlatform\":["u8)) return false;
        if (!Literal("]"u8))
        {
            do
            {
                if (!Platform(out var p)) return false;
                map.ListPlatform.Add(p);
            }
            while (Literal(","u8));
            if (!Literal("]"u8)) return false;
        }
        return Literal(",\"ListStar\":"u8) && Vectors(map.ListStar) && Literal("}"u8);
    }

    private bool Platform(out PlatformSaveData p)
    {
        p = new PlatformSaveData();
        return Literal("{\"ID\":"u8) && Int(out p.ID)
            && Literal(",\"countStar\":"u8) && Int(out p.countStar) && p.countStar >= 0
            && Literal(",\"isPlatChangeColor\":"u8) && Bool(out p.isPlatChangeColor)
            && Literal(",\"mainIndex\":"u8) && Int(out p.mainIndex)
            && Literal(",\"isMove\":"u8) && Bool(out p.isMove)
            && Literal(",\"moveSpeed\":"u8) && Float(out p.moveSpeed)
            && Literal(",\"Position\":"u8) && Vector(out p.Position)
            && Literal(",\"ChildPosition\":"u8) && Vectors(p.ChildPosition)
            && Literal(",\"rotateStar\":{\"x\":"u8) && Float(out p.rotateStar.X)
            && Literal(",\"y\":"u8) && Float(out p.rotateStar.Y)
            && Literal(",\"z\":"u8) && Float(out p.rotateStar.Z)
            && Literal(",\"w\":"u8) && Float(out p.rotateStar.W)
            && Literal("}}"u8);
    }

    private bool Vectors(List<Vector3> list)
    {
        if (!Literal("["u8)) return false;
        if (Literal("]"u8)) return true;
        do
        {
            if (!Vector(out var v)) return false;
            list.Add(v);
        }
        while (Literal(","u8));
        return Literal("]"u8);
    }

    private bool Vector(out Vector3 v)
    {
        v = default;
        return Literal("{\"x\":"u8) && Float(out v.X) && Literal(",\"y\":"u8) && Float(out v.Y) && Literal(",\"z\":"u8) && Float(out v.Z) && Literal("}"u8);
    }

    private bool Literal(ReadOnlySpan<byte> expected)
    {
        if (!_text[_at..].StartsWith(expected)) return false;
        _at += expected.Length;
        return true;
    }

    private bool Bool(out bool value)
    {
        value = true;
        if (Literal("true"u8)) return true;
        value = false;
        return Literal("false"u8);
    }

    /// <summary>A JSON number with no fraction or exponent that fits an int.</summary>
    private bool Int(out int value)
    {
        value = 0;
        int start = _at;
        bool negative = _at < _text.Length && _text[_at] == (byte)'-';
        if (negative) _at++;
        int digits = Digits();
        if (digits == 0 || digits > 10 || (digits > 1 && _text[_at - digits] == (byte)'0')) return false;
        long n = 0;
        for (int i = _at - digits; i < _at; i++) n = n * 10 + (_text[i] - '0');
        if (negative) n = -n;
        if (n < int.MinValue || n > int.MaxValue || Follows(start)) return false;
        value = (int)n;
        return true;
    }

    /// <summary>A JSON number as a finite float.</summary>
    private bool Float(out float value)
    {
        value = 0;
        int start = _at;
        if (_at < _text.Length && _text[_at] == (byte)'-') _at++;
        int digits = Digits();
        if (digits == 0 || (digits > 1 && _text[_at - digits] == (byte)'0')) return false;
        if (_at < _text.Length && _text[_at] == (byte)'.')
        {
            _at++;
            if (Digits() == 0) return false;
        }
        if (_at < _text.Length && (_text[_at] == (byte)'e' || _text[_at] == (byte)'E'))
        {
            _at++;
            if (_at < _text.Length && (_text[_at] == (byte)'+' || _text[_at] == (byte)'-')) _at++;
            if (Digits() == 0) return false;
        }
        if (Follows(start)) return false;
        var number = _text[start.._at];
        // A longer number is read in full; every correct reader rounds a JSON number to the same double.
        if (!MapNumber.TryParseShort(number, out double d) && !double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
        if (!float.IsFinite((float)d)) return false;
        value = (float)d;
        return true;
    }

    private int Digits()
    {
        int start = _at;
        while (_at < _text.Length && (uint)(_text[_at] - '0') <= 9) _at++;
        return _at - start;
    }

    /// <summary>True when more of a number follows where the form wants it to end (a number such
    /// as 1.5.5 is then no number, and the general reader says so).</summary>
    private readonly bool Follows(int start)
        => _at < _text.Length && _text[_at] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-' || _at == start;
}
