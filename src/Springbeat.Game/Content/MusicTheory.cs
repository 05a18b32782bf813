namespace Springbeat.Game.Content;

/// <summary>Keys, scales, chords and the "degree:steps" note tokens of the recipes.</summary>
internal static class MusicTheory
{
    private static readonly Dictionary<string, int[]> Scales = new(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["harmonicminor"] = [0, 2, 3, 5, 7, 8, 11],
    };

    private static readonly string[] Numerals = ["I", "II", "III", "IV", "V", "VI", "VII"];

    public static int[] Scale(string name)
    {
        if (Scales.TryGetValue(name, out var s)) return s;
        throw new InvalidDataException($"unknown scale \"{name}\" (major, minor, dorian, mixolydian, harmonicminor)");
    }

    public static int PitchClass(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new InvalidDataException("the key is empty");
        int pc = char.ToUpperInvariant(key[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new InvalidDataException($"unknown key \"{key}\""),
        };
        if (key.Length == 2 && key[1] == '#') pc += 1;
        else if (key.Length == 2 && key[1] == 'b') pc -= 1;
        else if (key.Length != 1) throw new InvalidDataException($"unknown key \"{key}\"");
        return (pc + 12) % 12;
    }

    /// <summary>MIDI number of the tonic in the given octave (octave 4 holds middle C, 60).</summary>
    public static int TonicMidi(int pitchClass, int octave) => 12 * (octave + 1) + pitchClass;

    /// <summary>MIDI number of a 1-based scale degree; 8 is the octave above 1, 0 the degree under it.</summary>
    public static int DegreeToMidi(int degree, int[] scale, int tonicMidi)
    {
        int d = degree - 1;
        int octave = d >= 0 ? d / 7 : -((-d + 6) / 7);
        int index = d - 7 * octave;
        return tonicMidi + 12 * octave + scale[index];
    }

    /// <summary>Scale degrees (1-based, from the root) of a chord symbol such as "vi", "IV", "ii7", "Vsus4".</summary>
    public static int[] ChordDegrees(string symbol)
    {
        string s = symbol.Trim();
        string suffix = "";
        foreach (var end in new[] { "sus2", "sus4", "7" })
        {
            if (s.EndsWith(end, StringComparison.OrdinalIgnoreCase))
            {
                suffix = end;
                s = s[..^end.Length];
                break;
            }
        }
        int root = Array.IndexOf(Numerals, s.ToUpperInvariant()) + 1;
        if (root == 0) throw new InvalidDataException($"unknown chord \"{symbol}\" (roman numerals I to VII, optionally with 7, sus2 or sus4)");
        return suffix switch
        {
            "7" => [root, root + 2, root + 4, root + 6],
            "sus2" => [root, root + 1, root + 4],
            "sus4" => [root, root + 3, root + 4],
            _ => [root, root + 2, root + 4],
        };
    }

    /// <summary>The degrees a note may have: three octaves each way of the tonic, far past any tune, and no pitch out of hearing.</summary>
    public const int MinDegree = -20, MaxDegree = 22;

    /// <summary>Parses "degree:steps" tokens ("r" for a rest); returns (degree or null, steps) pairs.</summary>
    public static List<(int? Degree, int Steps)> ParseNotes(string text, string what)
    {
        var list = new List<(int?, int)>();
        foreach (var raw in text.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = raw.IndexOf(':');
            if (colon <= 0 || colon == raw.Length - 1)
                throw new InvalidDataException($"{what}: note \"{raw}\" is not of the form degree:steps");
            string d = raw[..colon];
            if (!int.TryParse(raw[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int steps) || steps < 1)
                throw new InvalidDataException($"{what}: note \"{raw}\" has no valid length");
            if (d == "r") list.Add((null, steps));
            else if (int.TryParse(d, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int degree)
                && degree >= MinDegree && degree <= MaxDegree) list.Add((degree, steps));
            else throw new InvalidDataException($"{what}: note \"{raw}\" has no valid degree ({MinDegree} to {MaxDegree})");
        }
        return list;
    }
}
