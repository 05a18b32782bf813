/*
 * Turns the fixed list of shipped songs into the catalogue's JSON text and saves it. Write calls
 * Build, which takes each name in turn, checks it, loads its recipe from the asset folder, checks
 * type and title, and has SongBeats work out the beats. A song that fails a check throws before
 * the file is written, so an existing catalogue stays as it was.
 */
using System.Text;
using System.Text.Json;

namespace Springbeat.Game.Content;

/// <summary>
/// Writes assets/catalogue.json from the song recipes: names and types from each recipe, beat
/// strings from <see cref="SongBeats"/>, so no beat string is ever typed by hand.
/// </summary>
public static class CatalogueWriter
{
    public const string FileName = "catalogue.json";
    public const string Version = "1.0.0";
    public const string SongsFolder = "Songs";

    /// <summary>The shipped songs in list order; each is Songs/&lt;name&gt;.song.json under the asset folder.</summary>
    public static readonly IReadOnlyList<string> ShippedSongs =
    [
        "glass_harbour",
        "copper_stairway",
        "pixel_meadow",
        "rainline_circuit",
        "lanterns_on_slow_water",
        "paper_kite_orbit",
        "saltwind_boulevard",
        "velvet_tramline",
    ];

    /// <summary>
    /// Joined with "/" on every system, because the same string is also stored in the catalogue as
    /// the song's "audio" value.
    /// </summary>
    public static string AudioPath(string nameBin) => SongsFolder + "/" + nameBin + SongLibrary.RecipeExtension;

    /// <summary>The catalogue text for the shipped songs.</summary>
    public static string Build(string assetFolder)
    {
        using var buffer = new MemoryStream();
        // This block must close before the buffer is read: disposing the writer flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("Version", Version);
            w.WriteStartArray("songs");
            // The id is the place in ShippedSongs, so inserting or moving a name renumbers the
            // songs after it.
            for (int id = 0; id < ShippedSongs.Count; id++)
            {
                string nameBin = ShippedSongs[id];
                if (!IsValidNameBin(nameBin)) throw new InvalidDataException($"Song file name \"{nameBin}\" may hold only letters, digits, '_' and '-'.");
                string audio = AudioPath(nameBin);
                var recipe = SongRecipe.Load(Path.Combine(assetFolder, audio));
                if (recipe.Type is not ("Default" or "Ad"))
                    throw new InvalidDataException($"Song {nameBin} has the type \"{recipe.Type}\"; it must be Default or Ad.");
                if (string.IsNullOrWhiteSpace(recipe.Name)) throw new InvalidDataException($"Song {nameBin} has no name.");
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteString("s_Name", recipe.Name);
                w.WriteString("name_bin", nameBin);
                w.WriteString("typeSong", recipe.Type);
                w.WriteString("s_TimeBeat", SongBeats.BeatString(recipe));
                w.WriteString("audio", audio);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Indented output can carry the system's own line breaks; they are made "\n" so that the
        // same recipes give the same text everywhere.
        return Encoding.UTF8.GetString(buffer.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    /// <summary>Writes the catalogue into the asset folder; returns its path.</summary>
    public static string Write(string assetFolder)
    {
        string text = Build(assetFolder);
        string path = Path.Combine(assetFolder, FileName);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Only ASCII counts and an empty name fails: "glass_harbour" passes, "glass harbour" or a name
    /// with a dot or slash does not.
    /// </summary>
    public static bool IsValidNameBin(string name)
    {
        if (name.Length == 0) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }
}
