/*
 * Carries the outcome of one file from the import worker to its readers and renders it as one line
 * of key=value text. A non-null Song means success and selects the song's fields; otherwise the
 * line gives the path, an error and its reason. ToLine adds the fields in a fixed order through
 * Field, which does the separating and quoting.
 */
using System.Globalization;
using System.Text;
using Springbeat.Game.Import.Library;

namespace Springbeat.Game.Import;

/// <summary>What importing one file came to: the stored song, or the reason it was refused.</summary>
public sealed record ImportResult(string Path, ImportedSong? Song, string? Reason, int BeatsFound = 0, long? DuplicateOf = null, bool Replaced = false)
{
    public bool Ok => Song != null;

    /// <summary>The import command's line: <c>file=… title=… bpm=… beats=… confidence=… map=… result=ok</c>,
    /// or <c>file=… result=error reason=…</c>. Values with spaces are quoted.</summary>
    public string ToLine()
    {
        var line = new StringBuilder();
        Field(line, "file", Path);
        if (Song is { } s)
        {
            Field(line, "title", s.Title);
            // The invariant culture keeps the decimal mark a point whatever the system's language;
            // 127.96 is written as 128.0.
            Field(line, "bpm", s.Bpm.ToString("0.0", CultureInfo.InvariantCulture));
            Field(line, "beats", BeatsFound.ToString(CultureInfo.InvariantCulture));
            Field(line, "hops", s.Hops.ToString(CultureInfo.InvariantCulture));
            Field(line, "confidence", s.Confidence.ToString("0.00", CultureInfo.InvariantCulture));
            Field(line, "difficulty", DifficultyNames.Of(s.Difficulty));
            Field(line, "map", Data.ReadWriteFileController.MapFile(s.NameBin));
            Field(line, "result", "ok");
        }
        else
        {
            Field(line, "result", "error");
            Field(line, "reason", Reason ?? "unknown");
        }
        return line.ToString();
    }

    private static void Field(StringBuilder line, string name, string value)
    {
        if (line.Length > 0) line.Append(' ');
        line.Append(name).Append('=');
        // An empty value is written as "". A backslash alone does not cause quoting, so C:\a.mp3
        // stays bare while C:\my a.mp3 becomes "C:\\my a.mp3".
        bool quote = value.Length == 0 || value.AsSpan().IndexOfAny(" \t\"=") >= 0;
        if (!quote)
        {
            line.Append(value);
            return;
        }
        line.Append('"');
        foreach (char c in value)
        {
            if (c is '"' or '\\') line.Append('\\');
            line.Append(c);
        }
        line.Append('"');
    }
}
