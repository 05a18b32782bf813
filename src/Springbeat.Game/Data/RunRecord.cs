using System.Globalization;

namespace Springbeat.Game.Data;

/// <summary>
/// One finished run as the player's records keep it: the song, when it ended, the score, how far
/// it got (whole percent), its perfect and good landings, its longest perfect chain, the stars it
/// picked up and whether it was continued after a fall. Stored as one line of text:
/// "1|2026-12-01T18:04:05Z|score|progress|perfects|goods|chain|stars|continued (0 or 1)".
/// </summary>
public sealed record RunRecord(int SongId, DateTime EndedUtc, int Score, int Progress, int Perfects, int Goods, int LongestChain, int Stars, bool Continued)
{
    private const string Version = "1";
    private const char Separator = '|';

    public string ToStored() => string.Join(Separator,
        Version,
        EndedUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        Number(Score), Number(Progress), Number(Perfects), Number(Goods), Number(LongestChain), Number(Stars),
        Continued ? "1" : "0");

    /// <summary>Reads a stored line; null (and why) when it is not one of ours: the caller skips it.</summary>
    public static RunRecord? FromStored(int songId, string text, out string? problem)
    {
        problem = null;
        var parts = text.Split(Separator);
        if (parts.Length != 9 || parts[0] != Version)
        {
            problem = "not a run record of this version";
            return null;
        }
        if (!DateTime.TryParseExact(parts[1], "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var ended))
        {
            problem = "its date cannot be read";
            return null;
        }
        var n = new int[6];
        for (int i = 0; i < n.Length; i++)
        {
            if (!int.TryParse(parts[2 + i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]))
            {
                problem = "a figure is not a whole number of zero or more";
                return null;
            }
        }
        if (n[1] > 100 || parts[8] is not ("0" or "1"))
        {
            problem = "its progress or continue mark is out of range";
            return null;
        }
        return new RunRecord(songId, ended, n[0], n[1], n[2], n[3], n[4], n[5], parts[8] == "1");
    }

    private static string Number(int v) => Math.Max(0, v).ToString(CultureInfo.InvariantCulture);
}
