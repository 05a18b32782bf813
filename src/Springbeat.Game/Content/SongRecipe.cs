using System.Text.Json;

namespace Springbeat.Game.Content;

/// <summary>
/// A song as a short recipe: tempo, key, instruments, named patterns and the sections that use
/// them. The synthesiser renders it and the beat list (where the ball lands) is read from it.
/// Patterns are 16 steps to the bar, 4/4 only.
/// </summary>
public sealed class SongRecipe
{
    public string Name { get; set; } = "";

    /// <summary>Catalogue sale type, "Default" or "Ad".</summary>
    public string Type { get; set; } = "Default";

    /// <summary>Free text for people (synth-pop, house, ...).</summary>
    public string Style { get; set; } = "";

    /// <summary>Beats per minute.</summary>
    public double Tempo { get; set; } = 120;

    /// <summary>Tonic pitch class: C, C#, Db, D, ... B.</summary>
    public string Key { get; set; } = "C";

    /// <summary>major, minor, dorian, mixolydian or harmonicminor.</summary>
    public string Scale { get; set; } = "minor";

    public int Seed { get; set; }

    /// <summary>Delay of every odd sixteenth, as a fraction of a sixteenth (0 = straight).</summary>
    public double Swing { get; set; }

    /// <summary>Reverb size and amount, 0 to 1.</summary>
    public double Space { get; set; } = 0.4;

    /// <summary>How far the kick ducks bass, chords and pad (0 = not at all, 1 = fully).</summary>
    public double Duck { get; set; }

    public DrumKitSettings Kit { get; set; } = new();
    public InstrumentPatch Bass { get; set; } = new();
    public InstrumentPatch Chords { get; set; } = new();
    public InstrumentPatch Pad { get; set; } = new();
    public InstrumentPatch Lead { get; set; } = new();

    public Dictionary<string, DrumPattern> DrumPatterns { get; set; } = new();

    /// <summary>Chord progressions: one roman numeral per bar (i, IV, VI, ii7 ...), cycled.</summary>
    public Dictionary<string, string[]> Progressions { get; set; } = new();

    /// <summary>Bass lines: tokens "degree:steps" relative to the bar's chord root (1 root, 5 fifth, 8 octave, r rest).</summary>
    public Dictionary<string, string> BassLines { get; set; } = new();

    /// <summary>Chord rhythms: 'x' strikes the chord, '-' holds it, '.' is silence; one character a step.</summary>
    public Dictionary<string, string> ChordRhythms { get; set; } = new();

    /// <summary>Melodies: tokens "degree:steps" in the song's scale (1 tonic, 8 the octave above, 0 and below under it, r rest); '|' may separate bars.</summary>
    public Dictionary<string, string> Melodies { get; set; } = new();

    public List<SongSection> Sections { get; set; } = new();

    /// <summary>How wide the map editor's layout pass spreads this song's platforms (1 calm … 10 wild).</summary>
    public int Difficulty { get; set; } = 3;

    /// <summary>Reads and checks a recipe; a bad one throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static SongRecipe Parse(string json, string sourceName)
    {
        SongRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize(json, SongRecipeJson.Default.SongRecipe);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Song recipe {sourceName} is not valid: {e.Message}", e);
        }
        if (recipe == null) throw new InvalidDataException($"Song recipe {sourceName} is empty.");
        try
        {
            SongArrangement.Build(recipe);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Song recipe {sourceName}: {e.Message}", e);
        }
        return recipe;
    }

    public static SongRecipe Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Song recipe not found: {path}", path);
        return Parse(File.ReadAllText(path), Path.GetFileName(path));
    }
}
