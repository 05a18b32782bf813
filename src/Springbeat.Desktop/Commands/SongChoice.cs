using Springbeat.Desktop.Hosting;

namespace Springbeat.Desktop.Commands;

/// <summary>The one rule every command applies to a song number (--song N) against the catalogue.</summary>
internal static class SongChoice
{
    /// <exception cref="UsageException">The catalogue is empty, or has no song <paramref name="index"/>.</exception>
    public static void Check(int index, int count)
    {
        if (count == 0) throw new UsageException("the catalogue is empty: there is no song to open");
        if (index >= count)
            throw new UsageException(count == 1
                ? $"there is no song {index}: the catalogue has only song 0"
                : $"there is no song {index}: the catalogue has songs 0 to {count - 1}");
    }
}
