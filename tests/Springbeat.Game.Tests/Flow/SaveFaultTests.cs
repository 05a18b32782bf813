using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Flow;

/// <summary>Progress that cannot be saved never stops the game: the player is told once, in words, and plays on.</summary>
public class SaveFaultTests
{
    [Fact]
    public void A_full_disk_at_the_result_is_told_once_the_game_plays_on_and_the_best_is_saved_once_there_is_room()
    {
        using var h = new FlowHarness(songs: 2);
        h.Start(GameScenes.SongList);
        h.RunSeconds(0.5);
        DiskSpace.Fill(h.Store);
        // Enough changes that every write needs room the file cannot get.
        for (int i = 0; i < 40; i++) h.Store.SetString("filler" + i, new string('x', 900));
        h.Host.RunFrames(1);
        var notice = h.Find<SaveNotice>()!;
        Assert.Equal("Could not save: the disk is full", notice.Showing);

        h.Click(h.Row(0).btnPlayGame!);
        h.WaitForScene(GameScenes.Play, 2);
        h.PlayToResult();

        // The run ended as any run does; the failed writes of its result were not told again.
        int best = h.Game.Score;
        Assert.True(best > 0);
        Assert.Equal(GameScenes.Play, h.Scene);
        Assert.Equal(best, h.Prefs.getHighScoreMusic(0)); // the session shows what it could not save
        Assert.Equal("Could not save: the disk is full", h.Store.NotSavedReason);
        Assert.Equal(1, h.Store.FaultCount);
        Assert.True(h.Store.HasUnsavedChanges);
        Assert.Null(notice.Showing);

        // Room again: the next change takes everything that waited along.
        DiskSpace.Free(h.Store);
        h.Click(h.Widget(h.PlayUi, "BtnHome"));
        h.WaitForScene(GameScenes.SongList, 2);
        h.Click(h.Row(1).btnLike!);
        Assert.Null(h.Store.NotSavedReason);
        Assert.False(h.Store.HasUnsavedChanges);
        Assert.Null(notice.Showing);
        using var file = SettingsStore.Open(h.Store.FilePath, SettingsAccess.ReadOnly, "reading what was saved");
        Assert.Equal(best, file.GetInt("HigScore0"));
        Assert.Equal(1, file.GetInt("Like1"));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_opened_lets_the_game_start_say_why_and_play()
    {
        using var h = new FlowHarness(songs: 2, openStore: path =>
        {
            Directory.CreateDirectory(path); // a folder where the file should be
            return SettingsStore.Open(path);
        });
        h.Start(GameScenes.Loading);
        h.WaitForScene(GameScenes.SongList, 5);

        var notice = h.Find<SaveNotice>()!;
        Assert.Contains("Progress cannot be saved", notice.Showing);
        Assert.Contains(Path.Combine(h.Root, "settings.db") + " is a folder", notice.Showing);
        h.Click(h.Row(0).btnPlayGame!);
        h.WaitForScene(GameScenes.Play, 2);
        h.PlayToResult();
        Assert.True(h.Game.Score > 0);
        Assert.Equal(h.Game.Score, h.Prefs.getHighScoreMusic(0));
    }
}
