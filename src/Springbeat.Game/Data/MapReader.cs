/*
 * Turns map JSON that CompactMapReader has given up on into a SaveMapData, or throws a
 * MapFormatException saying what is wrong. Read starts Map, which hands platforms to Platform and
 * star positions to Vectors, and these go down to Vector, Rotation and the Try methods for single
 * values. They share one forward-only reader, so order matters: a value method is entered with the
 * reader on the first token of its value and leaves it on the last, where NextMember or an array
 * loop moves on. Faults are built by Fault and thrown on the spot, so a half-filled record never
 * reaches the caller.
 */
using System.Numerics;
using System.Text.Json;

namespace Springbeat.Game.Data;

/// <summary>
/// Reads a map's UTF-8 JSON straight into its records in one pass, by member name, accepting any
/// JSON number and white space. Every member must be there, once, and no other: a garbled name
/// would otherwise read as a missing member, zero, and a damaged map as a different one.
/// Where in the map a fault lies is put into words only when there is a fault.
/// </summary>
internal ref struct MapReader
{
    /// <summary>
    /// Must not be readonly: the reader is a mutable struct, and calls through a readonly field
    /// would advance a copy and leave this one standing still.
    /// </summary>
    private Utf8JsonReader _reader;
    /// <summary>
    /// The whole text is kept beside the reader because Fault scans it again from the start, which
    /// the forward-only reader cannot do.
    /// </summary>
    private readonly ReadOnlySpan<byte> _text;
    private readonly string _source;

    private MapReader(ReadOnlySpan<byte> utf8, string source)
    {
        _reader = new Utf8JsonReader(utf8);
        _text = utf8;
        _source = source;
    }

    /// <param name="source">Names the text in error messages (usually the file).</param>
    public static SaveMapData Read(ReadOnlySpan<byte> utf8, string source)
    {
        var reader = new MapReader(utf8, source);
        try
        {
            // A MapFormatException from in here passes the catch below unchanged; only the
            // reader's own syntax errors are reworded there.
            var map = reader.Map();
            // Anything but white space after the map is not JSON.
            reader._reader.Read();
            return map;
        }
        catch (JsonException e)
        {
            throw NotJson(source, e);
        }
    }

    private SaveMapData Map()
    {
        // Empty or blank text has no token at all, so this throws a JsonException, which Read
        // reports as not JSON.
        _reader.Read();
        if (_reader.TokenType != JsonTokenType.StartObject) throw Fault("the text is not a JSON object");
        var map = new SaveMapData();
        // One flag per member: set, it makes a second occurrence a fault; still unset after the
        // loop, it makes the member missing. The members may therefore come in any order.
        bool speed = false, platforms = false, stars = false;
        while (NextMember())
        {
            if (_reader.ValueTextEquals("GameSpeed"u8))
            {
                if (speed) throw Fault("\"GameSpeed\" is given twice");
                // Steps from the name to its value. The name is gone from the reader after this,
                // so any test or message that needs it has to come first.
                _reader.Read();
                if (!TryFloat(out map.GameSpeed)) throw Fault("GameSpeed must be a finite number");
                speed = true;
            }
            else if (_reader.ValueTextEquals("ListPlatform"u8))
            {
                if (platforms) throw Fault("\"ListPlatform\" is given twice");
                _reader.Read();
                if (_reader.TokenType != JsonTokenType.StartArray) throw Fault("\"ListPlatform\" must be an array");
                map.ListPlatform = new List<PlatformSaveData>();
                // An array cut off by the end of the text does not end this loop quietly: the
                // reader holds the final block, so Read throws instead of returning false. The
                // count before each Add is the index of the platform being read, as used in
                // messages.
                while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
                    map.ListPlatform.Add(Platform(map.ListPlatform.Count));
                platforms = true;
            }
            else if (_reader.ValueTextEquals("ListStar"u8))
            {
                if (stars) throw Fault("\"ListStar\" is given twice");
                _reader.Read();
                // The -1 says that the list belongs to no platform, so its path starts at ListStar
                // itself.
                map.ListStar = Vectors(new Place("ListStar", -1));
                stars = true;
            }
            else throw Fault($"it has an unknown member {NameForMessage()}");
        }
        if (!speed) throw Fault("\"GameSpeed\" is missing");
        if (!platforms) throw Fault("\"ListPlatform\" is missing");
        if (!stars) throw Fault("\"ListStar\" is missing");
        return map;
    }

    private PlatformSaveData Platform(int index)
    {
        if (_reader.TokenType != JsonTokenType.StartObject) throw Fault($"ListPlatform[{index}] must be an object");
        var p = new PlatformSaveData();
        // One bit per member, at the position of its enum value. After "ID" (1) and "isMove" (5)
        // it is 2 + 32 = 34, and another "isMove" finds bit 32 set. Bit 0 stays clear because
        // Other is refused before it gets here.
        int seen = 0;
        while (NextMember())
        {
            var member = PlatformMember();
            // Checked before moving to the value, while the reader still stands on the name that
            // the message quotes.
            if (member == Member.Other) throw Fault($"ListPlatform[{index}] has an unknown member {NameForMessage()}");
            int bit = 1 << (int)member;
            if ((seen & bit) != 0) throw Fault($"ListPlatform[{index}] gives \"{MemberName(member)}\" twice");
            seen |= bit;
            _reader.Read();
            switch (member)
            {
                case Member.Id:
                    if (!TryInt(out p.ID)) throw Fault($"ListPlatform[{index}].ID must be a whole number");
                    break;
                case Member.CountStar:
                    if (!TryInt(out p.countStar)) throw Fault($"ListPlatform[{index}].countStar must be a whole number");
                    break;
                case Member.IsPlatChangeColor:
                    if (!TryBool(out p.isPlatChangeColor)) throw Fault($"ListPlatform[{index}].isPlatChangeColor must be true or false");
                    break;
                case Member.MainIndex:
                    if (!TryInt(out p.mainIndex)) throw Fault($"ListPlatform[{index}].mainIndex must be a whole number");
                    break;
                case Member.IsMove:
                    if (!TryBool(out p.isMove)) throw Fault($"ListPlatform[{index}].isMove must be true or false");
                    break;
                case Member.MoveSpeed:
                    if (!TryFloat(out p.moveSpeed)) throw Fault($"ListPlatform[{index}].moveSpeed must be a finite number");
                    break;
                case Member.Position:
                    p.Position = Vector(new Place("Position", index));
                    break;
                case Member.ChildPosition:
                    p.ChildPosition = Vectors(new Place("ChildPosition", index));
                    break;
                // Only RotateStar is left for this arm. A member added to the enum needs its own
                // case, or its value would be read as a rotation.
                default:
                    p.rotateStar = Rotation(index);
                    break;
            }
        }
        // Waits until all members are read. A countStar that was not given is still 0 here, so it
        // passes and is reported as missing by the loop below.
        if (p.countStar < 0) throw Fault($"ListPlatform[{index}].countStar must not be negative");
        // Walks the enum values from Id to RotateStar, so a new member has to stand between those
        // two to be required. The first gap in enum order is the one reported, whatever the order
        // in the text.
        for (var m = Member.Id; m <= Member.RotateStar; m++)
            if ((seen & (1 << (int)m)) == 0) throw Fault($"ListPlatform[{index}] has no \"{MemberName(m)}\"");
        return p;
    }

    /// <summary>
    /// Used for both ListStar and ChildPosition; an empty array gives an empty list. The place is
    /// narrowed to the element about to be read, whose index is the list's count before the Add.
    /// </summary>
    private List<Vector3> Vectors(Place place)
    {
        if (_reader.TokenType != JsonTokenType.StartArray) throw Fault($"{place} must be an array");
        var list = new List<Vector3>();
        while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
            list.Add(Vector(place.Item(list.Count)));
        return list;
    }

    private Vector3 Vector(Place place)
    {
        if (_reader.TokenType != JsonTokenType.StartObject) throw Fault($"{place} must be an object with \"x\", \"y\" and \"z\"");
        var v = default(Vector3);
        int seen = 0;
        while (NextMember())
        {
            // Axis also knows "w" as 3, which a vector does not have, so 3 is refused here as
            // unknown, while Rotation accepts it.
            int axis = Axis();
            if (axis < 0 || axis > 2) throw Fault($"{place} has an unknown member {NameForMessage()}");
            if ((seen & (1 << axis)) != 0) throw Fault($"{place} gives \"{AxisName(axis)}\" twice");
            _reader.Read();
            // An object or array given as a value fails here too, as it is no number token, so
            // nested content never has to be skipped.
            if (!TryFloat(out float value)) throw Fault($"{place}.{AxisName(axis)} must be a finite number");
            if (axis == 0) v.X = value;
            else if (axis == 1) v.Y = value;
            else v.Z = value;
            seen |= 1 << axis;
        }
        // With only x and z given, seen is 1 + 4 = 5; bit 2 is clear, so "y" is named as missing.
        for (int axis = 0; axis < 3; axis++)
            if ((seen & (1 << axis)) == 0) throw Fault($"{place} has no \"{AxisName(axis)}\"");
        return v;
    }

    /// <summary>
    /// Works as Vector does with a fourth axis. The four numbers are stored as given: neither their
    /// length nor an all-zero rotation is checked.
    /// </summary>
    private Quaternion Rotation(int platform)
    {
        if (_reader.TokenType != JsonTokenType.StartObject)
            throw Fault($"ListPlatform[{platform}].rotateStar must be an object with \"x\", \"y\", \"z\" and \"w\"");
        var q = default(Quaternion);
        int seen = 0;
        while (NextMember())
        {
            int axis = Axis();
            if (axis < 0) throw Fault($"ListPlatform[{platform}].rotateStar has an unknown member {NameForMessage()}");
            if ((seen & (1 << axis)) != 0) throw Fault($"ListPlatform[{platform}].rotateStar gives \"{AxisName(axis)}\" twice");
            _reader.Read();
            if (!TryFloat(out float value)) throw Fault($"ListPlatform[{platform}].rotateStar.{AxisName(axis)} must be a finite number");
            switch (axis)
            {
                case 0: q.X = value; break;
                case 1: q.Y = value; break;
                case 2: q.Z = value; break;
                default: q.W = value; break;
            }
            seen |= 1 << axis;
        }
        for (int axis = 0; axis < 4; axis++)
            if ((seen & (1 << axis)) == 0) throw Fault($"ListPlatform[{platform}].rotateStar has no \"{AxisName(axis)}\"");
        return q;
    }

    /// <summary>
    /// The numeric values serve as bit positions in Platform, and Other must stay outside the range
    /// Id to RotateStar. A new member also has to be added to both name lookups and to MemberName.
    /// </summary>
    private enum Member : byte { Other, Id, CountStar, IsPlatChangeColor, MainIndex, IsMove, MoveSpeed, Position, ChildPosition, RotateStar }

    /// <summary>Which platform member the current name is, told apart by length and a letter or
    /// two before a full comparison (the names come thousands of times in a map).</summary>
    private Member PlatformMember()
    {
        if (_reader.ValueIsEscaped || _reader.HasValueSequence) return PlatformMemberSlow();
        var name = _reader.ValueSpan;
        // Three names have nine letters: 'c' in front picks countStar, 'a' in second place picks
        // mainIndex, and moveSpeed is compared last. The full comparison still decides, so a
        // garbled name of the right length ends as Other.
        return name.Length switch
        {
            2 when name.SequenceEqual("ID"u8) => Member.Id,
            6 when name.SequenceEqual("isMove"u8) => Member.IsMove,
            8 when name.SequenceEqual("Position"u8) => Member.Position,
            9 when name[0] == (byte)'c' && name.SequenceEqual("countStar"u8) => Member.CountStar,
            9 when name[1] == (byte)'a' && name.SequenceEqual("mainIndex"u8) => Member.MainIndex,
            9 when name.SequenceEqual("moveSpeed"u8) => Member.MoveSpeed,
            10 when name.SequenceEqual("rotateStar"u8) => Member.RotateStar,
            13 when name.SequenceEqual("ChildPosition"u8) => Member.ChildPosition,
            17 when name.SequenceEqual("isPlatChangeColor"u8) => Member.IsPlatChangeColor,
            _ => Member.Other,
        };
    }

    /// <summary>
    /// Must know the same names as the quick lookup, or a member would be accepted in one spelling
    /// and refused in another.
    /// </summary>
    private Member PlatformMemberSlow()
    {
        if (_reader.ValueTextEquals("ID"u8)) return Member.Id;
        if (_reader.ValueTextEquals("countStar"u8)) return Member.CountStar;
        if (_reader.ValueTextEquals("isPlatChangeColor"u8)) return Member.IsPlatChangeColor;
        if (_reader.ValueTextEquals("mainIndex"u8)) return Member.MainIndex;
        if (_reader.ValueTextEquals("isMove"u8)) return Member.IsMove;
        if (_reader.ValueTextEquals("moveSpeed"u8)) return Member.MoveSpeed;
        if (_reader.ValueTextEquals("Position"u8)) return Member.Position;
        if (_reader.ValueTextEquals("ChildPosition"u8)) return Member.ChildPosition;
        if (_reader.ValueTextEquals("rotateStar"u8)) return Member.RotateStar;
        return Member.Other;
    }

    private static string MemberName(Member m) => m switch
    {
        Member.Id => "ID",
        Member.CountStar => "countStar",
        Member.IsPlatChangeColor => "isPlatChangeColor",
        Member.MainIndex => "mainIndex",
        Member.IsMove => "isMove",
        Member.MoveSpeed => "moveSpeed",
        Member.Position => "Position",
        Member.ChildPosition => "ChildPosition",
        Member.RotateStar => "rotateStar",
        _ => "?",
    };

    /// <summary>The current member's name for a message: quoted, cut short, and only printable.</summary>
    private readonly string NameForMessage()
    {
        string name;
        try
        {
            name = _reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            // GetString throws this for a name that is not valid text, such as one with broken
            // UTF-8. The message about the unknown member is still wanted, so a placeholder takes
            // the name's place.
            name = "?";
        }
        var text = new System.Text.StringBuilder(name.Length + 2).Append('"');
        // A 45-character name shows its first 40 characters and then the ellipsis; a line break
        // inside a name becomes '?'.
        foreach (char c in name.Length > 40 ? name[..40] : name) text.Append(char.IsControl(c) ? '?' : c);
        if (name.Length > 40) text.Append('…');
        return text.Append('"').ToString();
    }

    /// <summary>Moves to the next member name of the object being read; false at its end.</summary>
    private bool NextMember() => _reader.Read() && _reader.TokenType == JsonTokenType.PropertyName;

    /// <summary>0 to 3 for a member named x, y, z or w; -1 for any other.</summary>
    private int Axis()
    {
        if (!_reader.ValueIsEscaped && !_reader.HasValueSequence)
        {
            var name = _reader.ValueSpan;
            // Each axis name is a single byte, so the length settles most other names, including
            // an empty one, before a byte is looked at.
            if (name.Length != 1) return -1;
            return name[0] switch { (byte)'x' => 0, (byte)'y' => 1, (byte)'z' => 2, (byte)'w' => 3, _ => -1 };
        }
        if (_reader.ValueTextEquals("x"u8)) return 0;
        if (_reader.ValueTextEquals("y"u8)) return 1;
        if (_reader.ValueTextEquals("z"u8)) return 2;
        if (_reader.ValueTextEquals("w"u8)) return 3;
        return -1;
    }

    private static string AxisName(int axis) => axis switch { 0 => "x", 1 => "y", 2 => "z", _ => "w" };

    private bool TryFloat(out float value)
    {
        value = 0;
        if (_reader.TokenType != JsonTokenType.Number) return false;
        double d;
        // Short numbers take the quick parse; one with more than 15 significant digits or a large
        // exponent goes to the full parser. Both round to the nearest double, so the route does
        // not change the result.
        if (_reader.HasValueSequence || !MapNumber.TryParseShort(_reader.ValueSpan, out d))
        {
            if (!_reader.TryGetDouble(out d)) return false;
        }
        // Tested after narrowing, because a finite double can overflow a float: 1e39 becomes
        // infinity and is refused. A number too small for a float, such as 1e-50, becomes 0 and is
        // accepted. CompactMapReader narrows the same way, which keeps the two readers' records
        // equal.
        if (!float.IsFinite((float)d)) return false;
        value = (float)d;
        return true;
    }

    private bool TryInt(out int value)
    {
        value = 0;
        if (_reader.TokenType != JsonTokenType.Number) return false;
        if (_reader.TryGetInt32(out value)) return true;
        // Any spelling of a whole number is accepted: 3.0, 3e0, 30e-1.
        if (_reader.TryGetDouble(out double d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
        {
            // The cast is exact, since the value is whole and within int range by now: 30e-1 gives
            // 3, while 2.5 and 2147483648 have failed the test.
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }

    private bool TryBool(out bool value)
    {
        // The value is also false for a token that is no boolean, so only the return value tells a
        // real false from a refusal.
        value = _reader.TokenType == JsonTokenType.True;
        return _reader.TokenType is JsonTokenType.True or JsonTokenType.False;
    }

    /// <summary>A fault in the map; a text that is not JSON at all is reported as that, whatever
    /// else is wrong with it.</summary>
    private readonly MapFormatException Fault(string what)
    {
        // Scans the text from its start with a fresh reader under the same default rules, leaving
        // the main reader where it is. A map whose GameSpeed is a string and whose end is cut off
        // is thus reported as not JSON, not as having a bad GameSpeed. The exception is returned
        // for the caller to throw.
        var check = new Utf8JsonReader(_text);
        try
        {
            // The tokens do not matter; the loop runs only to make the reader throw at the first
            // syntax error, if there is one.
            while (check.Read()) { }
        }
        catch (JsonException e)
        {
            return NotJson(_source, e);
        }
        return new MapFormatException($"{_source} is not a map: {what}.");
    }

    private static MapFormatException NotJson(string source, JsonException e)
        => new($"{source} is not a map: the text is not JSON ({e.Message}).", e);

    /// <summary>Where a vector stands: a platform's Position or ChildPosition, or the star list.</summary>
    private readonly struct Place(string member, int platform, int item = -1)
    {
        /// <summary>
        /// Gives a copy with the index filled in. No text is built until ToString runs for a
        /// message, so passing places along costs no string for each vector.
        /// </summary>
        public Place Item(int index) => new(member, platform, index);

        public override string ToString()
        {
            // Place("ChildPosition", 2).Item(5) reads as ListPlatform[2].ChildPosition[5]; the
            // star list's item 3, with platform -1, reads as ListStar[3].
            string at = platform < 0 ? member : $"ListPlatform[{platform}].{member}";
            return item < 0 ? at : $"{at}[{item}]";
        }
    }
}
