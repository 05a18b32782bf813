/*
 * Checks what the SongData constructors put in Group and which values the shorter ones leave at
 * zero or false.
 */
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class SongDataTests
{
    [Fact]
    public void ConstructorsWithoutAGroupPutTheSongInItsOwnAllList()
    {
        var a = new SongData("1", "One", "one", SongType.Ads);
        var b = new SongData("2", "Two", "two", 40, 2, true, SongType.Ruby);
        Assert.Equal(new[] { "All" }, a.Group);
        Assert.Equal(new[] { "All" }, b.Group);
        // Each song needs a list of its own, or adding a group to one song would change the other.
        Assert.NotSame(a.Group, b.Group);
        Assert.Equal(("1", "One", "one", SongType.Ads, 0, 0, false), (a.ID, a.NameText, a.NameFile, a.TypeSong, a.BestScore, a.Star, a.IsLike));
        Assert.Equal((40, 2, true, SongType.Ruby), (b.BestScore, b.Star, b.IsLike, b.TypeSong));
    }

    [Fact]
    public void ConstructorsWithAGroupKeepTheGivenList()
    {
        var groups = new List<string> { "Pop", "New" };
        var c = new SongData("3", "Three", "three", groups, SongType.Free);
        var d = new SongData("4", "Four", "four", 7, 1, false, groups, SongType.Local);
        // The given list is kept by reference and not copied, so a later change to it shows in
        // both songs.
        Assert.Same(groups, c.Group);
        Assert.Same(groups, d.Group);
        Assert.Equal((0, 0, false), (c.BestScore, c.Star, c.IsLike));
        Assert.Equal((7, 1, false, SongType.Local), (d.BestScore, d.Star, d.IsLike, d.TypeSong));
    }
}
