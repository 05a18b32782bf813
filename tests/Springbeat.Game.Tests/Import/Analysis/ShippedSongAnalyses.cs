using Springbeat.Game.Content;
using Springbeat.Game.Import.Analysis;
using Springbeat.Game.Tests.Content;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// The shipped songs, each rendered once, analysed, and its samples let go: what the tests look
/// at is the analysis and the recipe's own beats.
/// </summary>
public sealed class ShippedSongAnalyses
{
    public ShippedSongAnalyses()
    {
        var names = CatalogueWriter.ShippedSongs;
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
