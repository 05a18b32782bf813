using System.Text.Json;

namespace Springbeat.Game.Content;

/// <summary>
/// What a recipe's length follows from — its tempo and the bars of its sections — read without
/// reading the rest of it or laying it out, so the catalogue knows every song's length at once.
/// The whole recipe is read and checked when the song is rendered.
/// </summary>
internal static class SongOutline
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The song's length in samples; a text that is not a recipe, or whose tempo or bars
    /// are out of range, throws <see cref="InvalidDataException"/> naming the source.</summary>
    public static int TotalSamples(string json, string sourceName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the text is not a JSON object");
            // The recipe reader ignores the case of member names, and the last of two wins.
            double tempo = 120;
            long steps = 0;
            int sections = 0;
            foreach (var member in root.EnumerateObject())
            {
                if (member.Name.Equals(nameof(SongRecipe.Tempo), StringComparison.OrdinalIgnoreCase))
                {
                    if (member.Value.ValueKind != JsonValueKind.Number) throw new InvalidDataException("the tempo is not a number");
                    tempo = member.Value.GetDouble();
                }
                else if (member.Name.Equals(nameof(SongRecipe.Sections), StringComparison.OrdinalIgnoreCase))
                {
                    (steps, sections) = Steps(member.Value);
                }
            }
            SongArrangement.CheckLength(tempo, sections, steps);
            return SongArrangement.TotalSamplesFor(tempo, (int)steps);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Song recipe {sourceName} is not valid: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Song recipe {sourceName}: {e.Message}", e);
        }
    }

    private static (long Steps, int Sections) Steps(JsonElement list)
    {
        if (list.ValueKind == JsonValueKind.Null) return (0, 0);
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the sections are not a list");
        long steps = 0;
        int count = 0;
        foreach (var section in list.EnumerateArray())
        {
            if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"section {count + 1} is not an object");
            int bars = 4;
            string name = "";
            foreach (var member in section.EnumerateObject())
            {
                if (member.Name.Equals(nameof(SongSection.Bars), StringComparison.OrdinalIgnoreCase))
                {
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out bars))
                        throw new InvalidDataException($"section {count + 1} has no whole number of bars");
                }
                else if (member.Name.Equals(nameof(SongSection.Name), StringComparison.OrdinalIgnoreCase) && member.Value.ValueKind == JsonValueKind.String)
                {
                    name = member.Value.GetString()!;
                }
            }
            steps += SongArrangement.SectionSteps(name, bars);
            count++;
        }
        return (steps, count);
    }
}
