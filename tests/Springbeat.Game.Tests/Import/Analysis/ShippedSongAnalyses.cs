using Springbeat.Game.Content;
using Springbeat.Game.Import.Analysis;
using Springbeat.Game.Tests.Content;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// Shipped songs, each rendered once, analysed, and its samples let go: what the tests look at
/// is the analysis and the recipe's own beats.
/// </summary>
public abstract class ShippedSongAnalyses
{
    protected ShippedSongAnalyses(IReadOnlyList<string> names)
    {
        var songs = new Song[names.Count];
        // A few at once: a render has stretches that use only one or two cores.
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
        {
            var recipe = SongRecipe.Load(Path.Combine(ContentTestData.AssetFolder, CatalogueWriter.AudioPath(names[i])));
            var samples = SongRenderer.Render(recipe);
            songs[i] = new Song(names[i], new RecipeTruth(recipe), Analyse.Samples(samples, SongRenderer.SampleRate, SongRenderer.Channels));
        });
        Songs = songs;
    }

    internal IReadOnlyList<Song> Songs { get; }

    internal sealed record Song(string NameBin, RecipeTruth Truth, BeatAnalysis Analysis);
}

/// <summary>Three songs that cover the hard cases: house with its off-beat bass pumping under the
/// kick, drum and bass with an off-beat intro, and a swung lo-fi song with soft notes.</summary>
public sealed class SomeShippedSongs() : ShippedSongAnalyses(["copper_stairway", "rainline_circuit", "lanterns_on_slow_water"]);

public sealed class EveryShippedSong() : ShippedSongAnalyses(CatalogueWriter.ShippedSongs);
