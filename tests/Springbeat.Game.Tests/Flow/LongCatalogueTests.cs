using System.Globalization;
using System.Numerics;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

/// <summary>A catalogue of thousands of songs: the list makes and draws only the rows in view, and every song is still reached.</summary>
public class LongCatalogueTests
{
    private const int Songs = 20_000;

    private static FlowHarness Harness()
    {
        var h = new FlowHarness(songs: 2, locked: Array.Empty<int>());
        var clip = h.Catalogue.songs[0].audio;
        var songs = new Song[Songs];
        for (int i = 0; i < Songs; i++)
            songs[i] = new Song { id = i, s_Name = "Song " + i.ToString(CultureInfo.InvariantCulture), name_bin = "flow_song_0", typeSong = TypeSong.Default, s_TimeBeat = "", audio = clip };
        h.Context.UseCatalogue(new DataSong { Version = "long", songs = songs });
        h.Prefs.setHighScoreMusic(15_000, 4321);
        h.Prefs.setRankMusic(15_000, 2);
        return h;
    }

    [Fact]
    public void Only_the_rows_in_view_are_made_and_every_song_is_reached_by_scrolling()
    {
        using var h = Harness();
        h.Start(GameScenes.SongList);
        var list = h.SongList;
        var content = list.content!;

        // A window of rows, not one per song; the list is as long as the whole catalogue.
        Assert.Equal(ListSongController.WindowRows, h.RowCount);
        Assert.True(h.World.Objects.Count < 3000, h.World.Objects.Count.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(ListSongController.RowHeight * Songs + ListSongController.ContentExtraHeight, content.sizeDelta.Y);
        Assert.Equal(new[] { "Song 0", "Song 1" }, Shown(h).Take(2).Select(r => r.txtName!.text));

        // Scrolled far down: the rows there show their songs, each at its own place in the list.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, -(list.firstRowY + ListSongController.RowHeight * 14_998));
        h.Host.RunFrames(2);
        var row = Assert.Single(Shown(h), r => r.idsong == 15_000);
        Assert.Equal("Song 15000", row.txtName!.text);
        Assert.Equal("4321", row.txtScore!.text);
        Assert.Equal(2, row.ShownStars);
        Assert.Equal(list.firstRowY + ListSongController.RowHeight * 15_000, Springbeat.Engine.RectTransform.Of(row.gameObject).anchoredPosition.Y);
        Assert.Equal(0, Assert.Single(Shown(h), r => r.idsong == 15_001).ShownStars); // a song with no rank shows no star on its reused row

        // Its disc previews it; scrolled away and back, the mark is still on its row and no other.
        h.Click(row.btnPlayMusic!);
        Assert.Equal(15_000, h.Sound.LastStarted);
        Assert.True(row.Mark!.activeSelf);
        var top = content.anchoredPosition;
        content.anchoredPosition = new Vector2(top.X, 0f);
        h.Host.RunFrames(2);
        Assert.All(Shown(h), r => Assert.False(r.Mark!.activeSelf));
        content.anchoredPosition = top;
        h.Host.RunFrames(2);
        Assert.All(Shown(h), r => Assert.Equal(r.idsong == 15_000, r.Mark!.activeSelf));

        // And its play button plays it.
        h.Click(Assert.Single(Shown(h), r => r.idsong == 15_000).btnPlayGame!);
        Assert.Equal(15_000, h.Prefs.MusicPlay);
        Assert.True(list.panelLoading!.activeSelf);
    }

    [Fact]
    public void A_tab_walks_only_its_songs_through_the_window()
    {
        using var h = Harness();
        h.Prefs.setLikeMusic(3, 1);
        h.Prefs.setLikeMusic(12_000, 1);
        h.Start(GameScenes.SongList);
        var list = h.SongList;

        list.SetFilter(SongFilter.Liked);
        h.Host.RunFrames(2);
        var liked = Shown(h).Where(r => r.gameObject.activeSelf).OrderBy(r => r.idsong).ToList();
        Assert.Equal(new[] { 3, 12_000 }, liked.Select(r => r.idsong));
        Assert.Equal(new[] { "Song 3", "Song 12000" }, liked.Select(r => r.txtName!.text));
        Assert.Equal(list.firstRowY + ListSongController.RowHeight, Springbeat.Engine.RectTransform.Of(liked[1].gameObject).anchoredPosition.Y);
        Assert.Equal(ListSongController.RowHeight * 2 + ListSongController.ContentExtraHeight, list.content!.sizeDelta.Y);

        // Back to every song: the window shows the catalogue from its top again.
        list.SetFilter(SongFilter.All);
        h.Host.RunFrames(2);
        Assert.Equal(ListSongController.WindowRows, Shown(h).Count(r => r.gameObject.activeSelf));
        Assert.Contains(Shown(h), r => r.idsong == 0 && r.gameObject.activeSelf);
    }

    private static IEnumerable<ItemSong> Shown(FlowHarness h)
    {
        var t = h.SongList.content!.transform;
        for (int i = 1; i < t.childCount; i++) yield return t.GetChild(i).gameObject.GetComponent<ItemSong>()!;
    }
}
