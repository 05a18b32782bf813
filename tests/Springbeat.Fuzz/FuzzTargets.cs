/*
 * Lists the fuzz targets and finds one by name; each call builds new target objects, so a prepared
 * target must be kept by its caller.
 */
using Springbeat.Fuzz.Targets;

namespace Springbeat.Fuzz;

/// <summary>Every target, by its command-line name.</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<IFuzzTarget> All() =>
    [
        new MapReaderTarget(),
        new MapSpawnTarget(),
        new CatalogueTarget(),
        new RecipeTarget(),
        new SettingsTarget(),
        new DecoderTarget(),
        new BeatAnalysisTarget(),
    ];

    /// <summary>
    /// Case must match exactly; an unknown name gives null.
    /// </summary>
    public static IFuzzTarget? Named(string name) => All().FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));
}
