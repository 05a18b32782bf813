/*
 * Damages input for the fuzz targets, as raw bytes through the decoders' mutator or as JSON text
 * through regular expressions instead of a parser, so text that is already broken can be damaged
 * further. Json applies its damages in turn, each to the result of the last, and a step that finds
 * nothing to match leaves the text unchanged. The choices made here come from the caller's Random,
 * which lets a seed replay them.
 */
using System.Text;
using System.Text.RegularExpressions;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Fuzz;

/// <summary>
/// Damage of the kinds found in the wild: bytes flipped, cut, repeated (the decoders' own mutator),
/// and, for JSON, numbers made extreme, member names garbled, members dropped or doubled, values
/// swapped for others of another kind.
/// </summary>
public static partial class Mutator
{
    /// <summary>
    /// Pasted in as raw text, so an entry can change a value's kind ("7", [], {}) or be no JSON at
    /// all (NaN); 2147483648 is one past the int range.
    /// </summary>
    private static readonly string[] Extremes =
    [
        "0", "-0", "-1", "1e39", "-1e39", "1E400", "1e-45", "2147483647", "2147483648", "-2147483648", "-2147483649",
        "99999999999999999999", "3.4028235E38", "0.0000001", "16", "17", "20001", "1e6", "NaN", "Infinity", "null", "true", "\"7\"", "[]", "{}",
    ];

    /// <summary>
    /// Digits inside strings and names match too, so number damage can land there.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex Number();

    [GeneratedRegex("\"(\\w+)\"\\s*:")]
    private static partial Regex MemberName();

    public static byte[] Bytes(byte[] original, Random random) => DecoderFuzzer.Mutate(original, random);

    /// <summary>One to six damages of a JSON text; a quarter of the time one of them is a byte-level one.</summary>
    public static string Json(string text, Random random)
    {
        int count = 1 + random.Next(6);
        for (int m = 0; m < count; m++)
        {
            switch (random.Next(8))
            {
                case 0:
                    // Bytes that are no longer valid UTF-8 decode to U+FFFD, so the next damage
                    // still gets a proper string.
                    text = Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(text), random));
                    break;
                case 1:
                case 2:
                    text = ReplaceOne(text, Number(), random, _ => Extremes[random.Next(Extremes.Length)]);
                    break;
                case 3:
                    text = ReplaceOne(text, MemberName(), random, name => Garble(name.Value, random));
                    break;
                case 4:
                    text = DropOrDoubleMember(text, random);
                    break;
                case 5:
                    text = ReplaceOne(text, Number(), random, n => n.Value + n.Value); // a longer number
                    break;
                case 6:
                    text = ReplaceOne(text, MemberName(), random, name => name.Value + name.Value.Replace("\"", "", StringComparison.Ordinal) + ":0,"); // an extra member
                    break;
                default:
                    // From 309 nines on, the number is past the range of a double.
                    text = ReplaceOne(text, Number(), random, _ => new string('9', 1 + random.Next(400)));
                    break;
            }
        }
        return text;
    }

    private static string Garble(string member, Random random)
    {
        var chars = member.ToCharArray();
        // The match holds both quotes and the colon: for "id": (five characters) this gives 1 or
        // 2, inside the name.
        int at = 1 + random.Next(Math.Max(1, chars.Length - 3));
        if (at >= chars.Length - 1) return member;
        chars[at] = random.Next(3) switch
        {
            0 => char.IsUpper(chars[at]) ? char.ToLowerInvariant(chars[at]) : char.ToUpperInvariant(chars[at]),
            1 => (char)('a' + random.Next(26)),
            _ => '\u0001',
        };
        return new string(chars);
    }

    private static string DropOrDoubleMember(string text, Random random)
    {
        var names = MemberName().Matches(text);
        if (names.Count == 0) return text;
        var m = names[random.Next(names.Count)];
        // The value is taken to end at the first comma or brace, even a nested one: dropping
        // "a":[1,2] leaves 2] behind.
        int end = text.IndexOfAny([',', '}'], m.Index + m.Length);
        if (end < 0) return text;
        string member = text[m.Index..end];
        return random.Next(2) == 0 ? text.Remove(m.Index, end - m.Index + (text[end] == ',' ? 1 : 0)) : text.Insert(m.Index, member + ",");
    }

    private static string ReplaceOne(string text, Regex pattern, Random random, Func<Match, string> with)
    {
        var all = pattern.Matches(text);
        if (all.Count == 0) return text;
        var m = all[random.Next(all.Count)];
        return text[..m.Index] + with(m) + text[(m.Index + m.Length)..];
    }
}
