using System.Text.Json;

namespace Springbeat.Game.Editor;

/// <summary>
/// What the editor takes from a song's recipe: the layout difficulty and where the sections start.
/// Read straight from the recipe's JSON, so the editor needs nothing else of the synthesiser.
/// </summary>
public sealed class SongRecipeInfo
{
    public const int DefaultDifficulty = 3;
    public const int MinDifficulty = 1;
    public const int MaxDifficulty = 10;

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private SongRecipeInfo(int difficulty, double tempo, List<float> sectionStarts)
    {
        Difficulty = difficulty;
        Tempo = tempo;
        SectionStarts = sectionStarts;
    }

    /// <summary>Sideways spread of the layout pass, 1 to 10; 3 when the recipe gives none.</summary>
    public int Difficulty { get; }

    /// <summary>Beats per minute; 0 when there is no recipe.</summary>
    public double Tempo { get; }

    /// <summary>Song time in seconds at which each section starts, in order (the first at 0).</summary>
    public IReadOnlyList<float> SectionStarts { get; }

    /// <summary>Layout settings given directly (a song the player imported: its beat analysis
    /// gives the tempo and the section starts).</summary>
    public static SongRecipeInfo Of(int difficulty, double tempo, IEnumerable<float> sectionStarts)
    {
        if (difficulty < MinDifficulty || difficulty > MaxDifficulty)
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, $"the difficulty lies from {MinDifficulty} to {MaxDifficulty}");
        return new SongRecipeInfo(difficulty, tempo, new List<float>(sectionStarts));
    }

    /// <summary>A song without a recipe: the default difficulty and no sections.</summary>
    public static readonly SongRecipeInfo None = new(DefaultDifficulty, 0, new List<float>());

    /// <summary>
    /// The recipe of the catalogue's song <paramref name="nameBin"/> (its "audio" member in the
    /// asset folder's catalogue). A song whose audio is not a recipe gives <see cref="None"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The catalogue or the recipe cannot be read, or holds a bad value.</exception>
    public static SongRecipeInfo ForSong(string assetsDir, string nameBin)
    {
        string catalogue = Path.Combine(assetsDir, "catalogue.json");
        string? audio = AudioPathOf(catalogue, nameBin);
        if (audio == null || !audio.EndsWith(".song.json", StringComparison.OrdinalIgnoreCase)) return None;
        string path = Data.SafeName.InsideFolder(assetsDir, audio, $"The audio of song \"{nameBin}\"");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The recipe {path} of song \"{nameBin}\" cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads "Difficulty", "Tempo" and the sections' "Bars" from a recipe's text.</summary>
    public static SongRecipeInfo Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "the recipe is not a JSON object");

            int difficulty = DefaultDifficulty;
            if (root.TryGetProperty("Difficulty", out var d))
            {
                if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out difficulty) || difficulty < MinDifficulty || difficulty > MaxDifficulty)
                    throw Bad(source, $"\"Difficulty\" must be a whole number from {MinDifficulty} to {MaxDifficulty}, not {d.GetRawText()}");
            }

            double tempo = 0;
            var starts = new List<float>();
            if (root.TryGetProperty("Tempo", out var t))
            {
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out tempo) || !(tempo > 0) || double.IsInfinity(tempo))
                    throw Bad(source, $"\"Tempo\" must be a positive number, not {t.GetRawText()}");
            }
            if (tempo > 0 && root.TryGetProperty("Sections", out var sections) && sections.ValueKind == JsonValueKind.Array)
            {
                double secondsPerBar = 4 * 60 / tempo;
                int bars = 0;
                foreach (var s in sections.EnumerateArray())
                {
                    starts.Add((float)(bars * secondsPerBar));
                    int b = 4; // the synthesiser's default section length
                    if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("Bars", out var be))
                    {
                        if (be.ValueKind != JsonValueKind.Number || !be.TryGetInt32(out b) || b < 0)
                            throw Bad(source, $"a section's \"Bars\" must be a whole number of 0 or more, not {be.GetRawText()}");
                    }
                    bars += b;
                }
            }
            return new SongRecipeInfo(difficulty, tempo, starts);
        }
        catch (JsonException e)
        {
            throw Bad(source, "the text is not JSON (" + e.Message + ")");
        }
    }

    private static string? AudioPathOf(string catalogueFile, string nameBin)
    {
        if (!File.Exists(catalogueFile)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(catalogueFile), JsonOptions);
            if (!doc.RootElement.TryGetProperty("songs", out var songs) || songs.ValueKind != JsonValueKind.Array) return null;
            foreach (var s in songs.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object) continue;
                if (!s.TryGetProperty("name_bin", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() != nameBin) continue;
                return s.TryGetProperty("audio", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The catalogue {catalogueFile} cannot be read: {e.Message}", e);
        }
    }

    private static InvalidDataException Bad(string source, string what) => new($"Song recipe {source}: {what}.");
}
