/*
 * Feeds damaged catalogue JSON to the game's catalogue parser, with a callback that loads each
 * song's clip from the real assets. Prepare must run first, as it fills the texts that Run picks
 * from by seed. A CatalogueException counts as a refusal, while other exceptions leave Run.
 */
using Springbeat.Game.Content;
using Springbeat.Game.Data;

namespace Springbeat.Fuzz.Targets;

/// <summary>Damaged catalogues, read as the game reads its own (each song's audio checked and outlined): a catalogue or a <see cref="CatalogueException"/>.</summary>
public sealed class CatalogueTarget : IFuzzTarget
{
    private readonly List<string> _texts = new();
    private string _assets = "";
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "springbeat-fuzz-cache-" + Guid.NewGuid().ToString("N"));

    public string Name => "catalogue";

    public void Prepare(RepoFiles files)
    {
        _assets = files.Assets;
        _texts.Add(File.ReadAllText(Path.Combine(files.Assets, "catalogue.json")));
        string fixtures = Path.Combine(files.Root, "tests", "Springbeat.Game.Tests", "Data", "Fixtures");
        // Sorted because Run picks by index: a seed then finds the same text whatever order the
        // file system lists.
        if (Directory.Exists(fixtures))
            foreach (var f in Directory.GetFiles(fixtures, "catalogue-*.json").Order(StringComparer.Ordinal)) _texts.Add(File.ReadAllText(f));
    }

    public Outcome Run(ulong seed)
    {
        var random = new Random((int)seed ^ (int)(seed >> 32));
        string text = Mutator.Json(_texts[random.Next(_texts.Count)], random);
        try
        {
            var catalogue = DataSong.Parse(text, "fuzzed catalogue", audio => SongLibrary.LoadClip(_assets, audio, _cache));
            // An overlong name that got through parsing throws a type the catch below does not
            // take, so it is not counted as a refusal.
            foreach (var song in catalogue.songs)
                if (song.s_Name.Length > DataSong.MaxNameLength) throw new InvalidOperationException("a name past the limit was taken");
            return Outcome.Taken;
        }
        catch (CatalogueException)
        {
            return Outcome.Refused;
        }
    }
}
