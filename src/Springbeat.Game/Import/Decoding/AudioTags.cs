using System.Text;

namespace Springbeat.Game.Import.Decoding;

/// <summary>The few tags the game shows: title, artist, album. Each is trimmed, freed of control
/// characters and cut to <see cref="MaxLength"/> characters where it enters, so a hostile tag is
/// safe to show anywhere; an empty one is null.</summary>
public sealed record AudioTags
{
    public const int MaxLength = 200;

    public static readonly AudioTags None = new(null, null, null);

    public AudioTags(string? title, string? artist, string? album)
    {
        Title = Clean(title);
        Artist = Clean(artist);
        Album = Clean(album);
    }

    public string? Title { get; }

    public string? Artist { get; }

    public string? Album { get; }

    /// <summary>These tags, with each missing one taken from <paramref name="fallback"/>.</summary>
    public AudioTags Or(AudioTags fallback) =>
        new(Title ?? fallback.Title, Artist ?? fallback.Artist, Album ?? fallback.Album);

    internal static string? Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var builder = new StringBuilder(Math.Min(text.Length, MaxLength));
        bool lastWasSpace = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (builder.Length >= MaxLength) break;
            var category = Rune.GetUnicodeCategory(rune);
            bool isSpace = Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)
                || category == System.Globalization.UnicodeCategory.Format
                || category == System.Globalization.UnicodeCategory.LineSeparator
                || category == System.Globalization.UnicodeCategory.ParagraphSeparator;
            if (isSpace)
            {
                if (!lastWasSpace && builder.Length > 0) builder.Append(' ');
                lastWasSpace = true;
                continue;
            }
            if (builder.Length + rune.Utf16SequenceLength > MaxLength) break;
            builder.Append(rune.ToString());
            lastWasSpace = false;
        }
        string result = builder.ToString().TrimEnd();
        return result.Length == 0 ? null : result;
    }
}
