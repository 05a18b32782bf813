using System.Globalization;
using System.Text;

namespace Springbeat.Game.Content;

/// <summary>
/// The landings of a song, read from its recipe: the one place the catalogue's beat strings come
/// from. Times are in seconds to the millisecond.
/// </summary>
public static class SongBeats
{
    public static IReadOnlyList<double> Times(SongRecipe recipe)
    {
        var a = SongArrangement.Build(recipe);
        var times = new double[a.LandingSteps.Count];
        for (int i = 0; i < times.Length; i++) times[i] = a.LandingTime(i);
        return times;
    }

    /// <summary>The beat string: times joined by '#', at least two decimals ("1.50", "2.125").</summary>
    public static string BeatString(SongRecipe recipe) => Format(Times(recipe));

    public static string Format(IReadOnlyList<double> times)
    {
        var sb = new StringBuilder(times.Count * 7);
        for (int i = 0; i < times.Count; i++)
        {
            if (i > 0) sb.Append('#');
            string t = times[i].ToString("F3", CultureInfo.InvariantCulture);
            // "1.500" reads as "1.50": three decimals only where the third one matters.
            if (t[^1] == '0') t = t[..^1];
            sb.Append(t);
        }
        return sb.ToString();
    }
}
