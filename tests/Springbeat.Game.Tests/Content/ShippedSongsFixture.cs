using Springbeat.Game.Content;

namespace Springbeat.Game.Tests.Content;

/// <summary>The shipped recipes, each rendered once for all the tests that listen to them.</summary>
public sealed class ShippedSongsFixture
{
    public ShippedSongsFixture()
    {
        // A few songs at once: a render has stretches that use only one or two cores.
        var names = CatalogueWriter.ShippedSongs;
        var songs = new (string, SongRecipe, float[])[names.Count];
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
        {
            var recipe = SongRecipe.Load(Path.Combine(ContentTestData.AssetFolder, CatalogueWriter.AudioPath(names[i])));
            songs[i] = (names[i], recipe, SongRenderer.Render(recipe));
        });
        Songs.AddRange(songs);
    }

    public List<(string NameBin, SongRecipe Recipe, float[] Samples)> Songs { get; } = new();
}
