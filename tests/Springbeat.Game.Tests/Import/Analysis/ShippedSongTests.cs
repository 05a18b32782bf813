/*
 * Runs the same checks over two sets, three chosen songs and the whole catalogue; each class
 * fixture renders and analyses its songs once, before the test reads them.
 */
using Xunit.Abstractions;

namespace Springbeat.Game.Tests.Import.Analysis;

public sealed class ShippedSongTests(SomeShippedSongs songs, ITestOutputHelper output) : IClassFixture<SomeShippedSongs>
{
    [Fact]
    public void BeatsTempoAndSectionsMatchTheRecipes() => ShippedSongChecks.Check(songs.Songs, output);
}

[Trait("Category", "Slow")]
public sealed class EveryShippedSongTests(EveryShippedSong songs, ITestOutputHelper output) : IClassFixture<EveryShippedSong>
{
    [Fact]
    public void BeatsTempoAndSectionsMatchTheRecipes() => ShippedSongChecks.Check(songs.Songs, output);
}
