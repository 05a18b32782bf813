using Springbeat.Game.Import.Decoding;

namespace Springbeat.Desktop.Portal;

/// <summary>One entry of the desktop file chooser's filter list: a name and its glob patterns.
/// Made from the one list of formats, so the chooser offers exactly what the game reads.</summary>
public sealed record PortalFilter(string Name, IReadOnlyList<string> Patterns)
{
    /// <summary>"Audio files" with every extension first (the one shown at first), then one filter a format.</summary>
    public static IReadOnlyList<PortalFilter> For(IReadOnlyList<AudioFormat> formats)
    {
        var all = new List<string>();
        var filters = new List<PortalFilter> { new("Audio files", all) };
        foreach (var format in formats)
        {
            var patterns = new List<string>();
            foreach (string extension in format.Extensions)
            {
                // Choosers may match patterns case by case: both spellings, as files come from
                // cameras and old players in capitals.
                foreach (string pattern in (string[])["*" + extension, "*" + extension.ToUpperInvariant()])
                {
                    if (!patterns.Contains(pattern)) patterns.Add(pattern);
                    if (!all.Contains(pattern)) all.Add(pattern);
                }
            }
            filters.Add(new PortalFilter(format.Name, patterns));
        }
        return filters;
    }
}
