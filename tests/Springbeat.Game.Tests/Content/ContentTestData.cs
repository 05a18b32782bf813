/*
 * Supplies the content tests with the real asset folder, a short song recipe that uses every
 * instrument, and temporary folders to write in. The asset folder is searched for once and kept,
 * while the recipe is parsed and a folder made on each call.
 */
using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Content;

/// <summary>Paths and small recipes shared by the content tests.</summary>
internal static class ContentTestData
{
    /// <summary>The repository's asset folder, found upwards from the test binaries.</summary>
    public static string AssetFolder { get; } = FindAssets();

    /// <summary>
    /// Runs as a static initialiser, so a failed search reaches the test wrapped in a
    /// TypeInitializationException.
    /// </summary>
    private static string FindAssets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            // The folder must hold the catalogue file to count, so another folder named assets
            // nearer the binaries is passed over.
            if (File.Exists(Path.Combine(candidate, CatalogueWriter.FileName))) return candidate;
            // Parent is null at the root of the drive, which ends the loop and leads to the
            // exception.
            dir = dir.Parent;
        }
        throw new DirectoryNotFoundException("No assets/catalogue.json above " + AppContext.BaseDirectory);
    }

    /// <summary>Four bars at 120 beats a minute with every instrument: a landing every beat from beat 3,
    /// a two-bar pause, then the end hit.</summary>
    public const string ShortRecipe = """
    {
      "Name": "Test Tune", "Type": "Default", "Tempo": 120, "Key": "A", "Scale": "minor", "Seed": 77, "Duck": 0.3,
      "Bass": { "Wave": "saw", "Octave": 2, "Cutoff": 300, "EnvAmount": 900 },
      "Chords": { "Wave": "square", "Detune": 8, "Octave": 3, "Level": 0.2 },
      "Pad": { "Wave": "triangle", "Octave": 4, "Attack": 0.3, "Level": 0.15 },
      "Lead": { "Wave": "pulse", "Octave": 4, "Vibrato": 10, "Delay": 0.3 },
      "DrumPatterns": {
        "beat": { "Kick": "x...x...x...x...", "Snare": "....x.......x...", "Hat": "..x...x...x...x.", "Land": "x...x...x...x..." },
        "first": { "Kick": "........x...x...", "Clap": "............x...", "Land": "........x...x..." },
        "pause": { "Crash": "x............... ................", "Kick": "x............... ................", "Land": "x............... ................" }
      },
      "Progressions": { "p": ["i", "VI"] },
      "BassLines": { "b": "1:2 8:2 1:2 5:2 1:2 8:2 1:2 5:2" },
      "ChordRhythms": { "c": "..x-..x-..x-..x-" },
      "Melodies": { "m": "5:4 3:4 1:8 | 6:4 8:4 r:8" },
      "Sections": [
        { "Name": "a", "Bars": 1, "Drums": "first", "Progression": "p", "Pad": true },
        { "Name": "b", "Bars": 1, "Drums": "beat", "Progression": "p", "Bass": "b", "Chords": "c", "Lead": "m", "Riser": true },
        { "Name": "c", "Bars": 2, "Drums": "pause", "Progression": "p", "Pad": true }
      ]
    }
    """;

    /// <summary>
    /// At 120 beats a minute a beat lasts 0.5 seconds and a bar 2. The landings therefore fall at
    /// 1, 1.5, 2, 2.5, 3, 3.5 and 4 seconds, and the four bars end at 8. Changing the tempo, bars
    /// or Land patterns moves these times.
    /// </summary>
    public static SongRecipe Short() => SongRecipe.Parse(ShortRecipe, "short");

    /// <summary>A fresh, empty folder under the system's temporary folder.</summary>
    public static string TempFolder()
    {
        // The new Guid gives each call its own path, so tests running in parallel do not share
        // files. Nothing in this class deletes the folder; that is left to the caller.
        string path = Path.Combine(Path.GetTempPath(), "springbeat-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
