/*
 * Covers what happens to a recipe before any sound is made: parsing and its refusals, landing
 * times, chord voicing and the song's length. Most tests start from ContentTestData.ShortRecipe
 * and change it by text replacement, so they depend on the exact wording and spacing of that
 * fixture. SongOutline reads the length straight from the JSON text, while SongRecipe.Parse checks
 * the whole recipe and SongArrangement lays it out. Several tests hold these readings against each
 * other, because they must agree on length and on the 20-minute limit.
 */
using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Content;

public sealed class SongRecipeTests
{
    [Fact]
    public void Landings_come_from_the_marked_steps()
    {
        // 120 beats a minute: a step is 0.125 s. Bar 1 lands on beats 3 and 4, bar 2 on every beat,
        // the pause on its first step only.
        var times = SongBeats.Times(ContentTestData.Short());
        Assert.Equal(new[] { 1.0, 1.5, 2.0, 2.5, 3.0, 3.5, 4.0 }, times);
        // The string form writes the same times in seconds with at least two decimals, joined by
        // '#'.
        Assert.Equal("1.00#1.50#2.00#2.50#3.00#3.50#4.00", SongBeats.BeatString(ContentTestData.Short()));
    }

    [Fact]
    public void Swing_moves_only_the_off_steps()
    {
        // Land and Kick get the same extra step, because a landing on a step without a kick is
        // refused.
        string json = ContentTestData.ShortRecipe.Replace("\"Seed\": 77", "\"Seed\": 77, \"Swing\": 0.2")
            .Replace("\"Land\": \"x...x...x...x...\"", "\"Land\": \"x.x.x...x...x...\"")
            .Replace("\"Kick\": \"x...x...x...x...\"", "\"Kick\": \"x.x.x...x...x...\"");
        var times = SongBeats.Times(SongRecipe.Parse(json, "swing"));
        // Step 2 of bar 2 is even, so it stays on the grid: 2.25 s.
        Assert.Equal(new[] { 1.0, 1.5, 2.0, 2.25, 2.5, 3.0, 3.5, 4.0 }, times);
    }

    /// <summary>
    /// Two decimals are the minimum and a third appears when the value needs it, so 1.5 becomes
    /// 1.50 while 2.125 keeps its three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.5, 2.0, 2.125 }, "1.50#2.00#2.125")]
    [InlineData(new[] { 10.0, 99.999 }, "10.00#99.999")]
    [InlineData(new double[0], "")]
    public void Beat_strings_have_two_or_three_decimals(double[] times, string expected)
        => Assert.Equal(expected, SongBeats.Format(times));

    /// <summary>
    /// A row holds the text to find, its replacement and a part of the expected message. For
    /// example, "1:2 8:2 1:2" adds up to 2 + 2 + 2 = 6 steps, which is no whole number of 16-step
    /// bars, and "5 3:4" has a note without its step count. The two degree rows use the largest and
    /// smallest int, where arithmetic done before the range check could overflow.
    /// </summary>
    [Theory]
    [InlineData("\"Tempo\": 120", "\"Tempo\": 120, \"Tempoo\": 3", "Tempoo")]
    [InlineData("\"Drums\": \"beat\"", "\"Drums\": \"nope\"", "nope")]
    [InlineData("\"Land\": \"x...x...x...x...\"", "\"Land\": \"x.x.x...x...x...\"", "needs a kick")]
    [InlineData("\"Hat\": \"..x...x...x...x.\"", "\"Hat\": \"..x...x...x...x.\", \"Clap\": \"xxxxxxxxxxxxxxxx\"", "")]
    [InlineData("\"Kick\": \"........x...x...\", \"Clap\": \"............x...\", \"Land\": \"........x...x...\"",
        "\"Kick\": \"x.......x...x...\", \"Clap\": \"............x...\", \"Land\": \"x.......x...x...\"", "first landing")]
    [InlineData("\"b\": \"1:2 8:2 1:2 5:2 1:2 8:2 1:2 5:2\"", "\"b\": \"1:2 8:2 1:2\"", "whole bars")]
    [InlineData("\"m\": \"5:4 3:4 1:8 | 6:4 8:4 r:8\"", "\"m\": \"5 3:4\"", "degree:steps")]
    [InlineData("\"m\": \"5:4 3:4 1:8 | 6:4 8:4 r:8\"", "\"m\": \"2147483647:4 3:4 1:8 | 6:4 8:4 r:8\"", "no valid degree (-20 to 22)")]
    [InlineData("\"b\": \"1:2 8:2 1:2 5:2 1:2 8:2 1:2 5:2\"", "\"b\": \"-2147483648:2 8:2 1:2 5:2 1:2 8:2 1:2 5:2\"", "no valid degree (-20 to 22)")]
    [InlineData("\"p\": [\"i\", \"VI\"]", "\"p\": [\"i\", \"VIII\"]", "unknown chord")]
    [InlineData("\"Scale\": \"minor\"", "\"Scale\": \"lydian-ish\"", "unknown scale")]
    [InlineData("\"Key\": \"A\"", "\"Key\": \"H\"", "unknown key")]
    [InlineData("\"Tempo\": 120", "\"Tempo\": 20", "tempo")]
    [InlineData("{", "[", "not valid")]
    [InlineData("\"Wave\": \"pulse\"", "\"Wave\": \"organ\"", "lead: unknown wave")]
    [InlineData("\"Seed\": 77", "\"Seed\": 77, \"Kit\": { \"Style\": \"rock\" }", "drum kit style")]
    [InlineData("\"Octave\": 2, \"Cutoff\": 300", "\"Octave\": 2, \"Cutoff\": -300", "bass: cutoff")]
    public void A_bad_recipe_is_refused_with_its_fault(string find, string replace, string message)
    {
        string json = ContentTestData.ShortRecipe.Replace(find, replace);
        // Replace returns the text unchanged when it finds nothing. Without this check, a row that
        // no longer fits the fixture would test the good recipe instead of its fault.
        Assert.NotEqual(ContentTestData.ShortRecipe, json);
        if (message.Length == 0)
        {
            // Control row: a change that is still a good recipe.
            SongRecipe.Parse(json, "ok");
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => SongRecipe.Parse(json, "bad.song.json"));
        Assert.Contains("bad.song.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Landings_closer_than_a_quarter_second_are_refused()
    {
        // At 150 beats a minute two steps are 0.2 s (the first landing moves to 1.2 s to stay allowed).
        string json = ContentTestData.ShortRecipe.Replace("\"Tempo\": 120", "\"Tempo\": 150")
            .Replace("\"Land\": \"........x...x...\"", "\"Land\": \"............x...\"")
            .Replace("\"Land\": \"x...x...x...x...\"", "\"Land\": \"x...x...x.x.x...\"")
            .Replace("\"Kick\": \"x...x...x...x...\"", "\"Kick\": \"x...x...x.x.x...\"");
        // Bar 2 now lands on steps 0, 4, 8, 10 and 12, and from 8 to 10 is 2 × 0.1 s = 0.2 s. The
        // kick pattern gets the same change, so that a missing kick is not the fault reported. The
        // first landing had to leave step 8 for step 12, as 0.8 s would be too early.
        var e = Assert.Throws<InvalidDataException>(() => SongRecipe.Parse(json, "fast"));
        Assert.Contains("apart", e.Message);
    }

    [Fact]
    public void Chords_are_voiced_in_the_key()
    {
        // A minor, chords in octave 3 starting at A3 (57): i is A C E, VI is F A C, both folded into A3..G#4.
        var a = SongArrangement.Build(ContentTestData.Short());
        // Each voice is a list of notes, and its first note belongs to the first chord. Sorting
        // makes the check independent of which voice sings which note.
        var first = a.ChordVoices.Where(v => v.Count > 0).Select(v => v[0].Midi).OrderBy(m => m).ToArray();
        Assert.Equal(new[] { 57, 60, 64 }, first);
        // These are pitch classes, the MIDI number modulo 12 with C as 0: A B C D E F G. The loop
        // applies them to the chords, pads, lead and bass, so a note outside the scale in
        // whichever octave fails.
        int[] aMinor = [9, 11, 0, 2, 4, 5, 7];
        foreach (var list in a.ChordVoices.Concat(a.PadVoices).Append(a.Lead).Append(a.Bass))
            foreach (var n in list) Assert.Contains(n.Midi % 12, aMinor);
    }

    /// <summary>
    /// Supplies recipes as JSON text: the short one, the shipped ones and a sketch that is awkward
    /// to read but has a valid length. The text is passed on unparsed because SongOutline works
    /// from it directly.
    /// </summary>
    public static TheoryData<string> Recipes()
    {
        var data = new TheoryData<string> { ContentTestData.ShortRecipe };
        foreach (var name in CatalogueWriter.ShippedSongs)
            data.Add(File.ReadAllText(Path.Combine(ContentTestData.AssetFolder, CatalogueWriter.AudioPath(name))));
        // Comments, trailing commas, names in another case, and the default bars and tempo.
        data.Add("""
            { // a sketch
              "tempo": 97.5, "Name": "x",
              "SECTIONS": [ { "name": "a", "bars": 3 }, { "Name": "b", }, ],
            }
            """);
        return data;
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void The_quick_length_is_the_length_of_the_laid_out_song(string json)
    {
        // The recipe is deserialised directly because SongRecipe.Parse would refuse the sketch,
        // which has no landings. The options are needed for the sketch's comments, trailing commas
        // and property names in mixed case.
        var recipe = System.Text.Json.JsonSerializer.Deserialize<SongRecipe>(json, new System.Text.Json.JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!;
        // A clip announces its length before it is rendered, so this quick figure must equal that
        // of the full layout to the sample. It counts frames, and the rendered stereo array is
        // twice as long.
        int quick = SongOutline.TotalSamples(json, "song");
        Assert.Equal(SongArrangement.TotalSamplesOf(recipe), quick);
        // The sketch is no song (it has no landings); the others are laid out in full.
        if (recipe.Name != "x") Assert.Equal(SongArrangement.Build(recipe).TotalSamples, quick);
    }

    /// <summary>
    /// These rows hold faults in what the length is made of: the JSON itself, the tempo, and the
    /// sections with their bars. A missing tempo is no fault, as the last rows leave it out and are
    /// refused for their sections.
    /// </summary>
    [Theory]
    [InlineData("{ \"Tempo\": ", "not valid")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{ \"Tempo\": \"fast\", \"Sections\": [ {} ] }", "tempo is not a number")]
    [InlineData("{ \"Tempo\": 300, \"Sections\": [ {} ] }", "tempo 300")]
    [InlineData("{ \"Tempo\": 100 }", "no sections")]
    [InlineData("{ \"Sections\": [ { \"Name\": \"a\", \"Bars\": 0 } ] }", "section \"a\" has 0 bars")]
    [InlineData("{ \"Sections\": [ { \"Bars\": 1.5 } ] }", "whole number of bars")]
    [InlineData("{ \"Sections\": { } }", "not a list")]
    public void The_quick_length_refuses_what_the_length_cannot_come_from(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => SongOutline.TotalSamples(json, "bad.song.json"));
        Assert.Contains("bad.song.json", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>The short recipe with its sections replaced by <paramref name="count"/> sections of <paramref name="bars"/> bars each, at <paramref name="tempo"/>.</summary>
    private static string Long(double tempo, int count, int bars)
    {
        // Section 0 uses another drum pattern than the rest because "beat" lands on its first
        // step, and a landing at the very start of a song is refused.
        string sections = string.Join(", ", Enumerable.Range(0, count).Select(i =>
            $"{{ \"Name\": \"s{i}\", \"Bars\": {bars}, \"Drums\": \"{(i == 0 ? "first" : "beat")}\", \"Progression\": \"p\" }}"));
        // The invariant culture keeps the decimal point a point; a comma from the machine's own
        // culture would break the JSON.
        string json = ContentTestData.ShortRecipe.Replace("\"Tempo\": 120", "\"Tempo\": " + tempo.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Everything from "Sections" on is cut away and written anew, so the parts the new
        // sections refer to must stand before it in the fixture.
        int at = json.IndexOf("\"Sections\"", StringComparison.Ordinal);
        return json[..at] + "\"Sections\": [ " + sections + " ] }";
    }

    /// <summary>
    /// The expected text is bars × 240 / tempo plus the 3 s tail, in minutes. For the first row
    /// that is 40 × 256 = 10240 bars of 2 s, so 20483 s or 341.4 minutes. In the last row the bars
    /// alone make exactly 1200 s, and it is the tail that takes the song over the limit.
    /// </summary>
    [Theory]
    [InlineData(120, 40, 256, "341.4 minutes")] // the recipe that overflowed
    [InlineData(40, 5, 256, "128.1 minutes")]
    [InlineData(250, 80, 64, "82 minutes")]
    [InlineData(120, 10, 60, "20.1 minutes")] // 1203 s: just over
    public void A_song_longer_than_twenty_minutes_is_refused_by_both_readings_of_a_recipe(double tempo, int count, int bars, string length)
    {
        string json = Long(tempo, count, bars);
        var quick = Assert.Throws<InvalidDataException>(() => SongOutline.TotalSamples(json, "long.song.json"));
        var full = Assert.Throws<InvalidDataException>(() => SongRecipe.Parse(json, "long.song.json"));
        // Both readings must refuse with the same wording, so a fault reads the same whether it is
        // met while loading a clip or while parsing the recipe.
        foreach (var e in new[] { quick, full })
        {
            Assert.Contains("long.song.json", e.Message);
            Assert.Contains($"the song would last {length}; a song may last at most 20 minutes", e.Message);
        }
    }

    [Fact]
    public void A_song_just_under_twenty_minutes_is_a_song()
    {
        string json = Long(120, 13, 46); // 598 bars: 1199 s with the tail
        // 13 × 46 bars of 2 s are 1196 s, and the 3 s tail makes 1199 s, one second inside the
        // limit. Dividing by 44100 alone is right because the count is in frames.
        Assert.InRange(SongOutline.TotalSamples(json, "long") / 44100.0, 1198.9, 1199.1);
        Assert.Equal(1199.0, SongRenderer.LengthSeconds(SongRecipe.Parse(json, "long")), 1);
    }
}
