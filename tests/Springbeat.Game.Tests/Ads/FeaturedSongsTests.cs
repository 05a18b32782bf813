using Springbeat.Engine;
using Springbeat.Game.Ads;
using Springbeat.Game.Data;
using Springbeat.Game.Scenes;
using Springbeat.Game.Tests.Flow;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Ads;

public class FeaturedSongsTests
{
    [Theory]
    // stored progress of songs 0, 1, 2 ("-" never played, "r" a rank, "s" a best score, "L" locked): what the cards advertise
    [InlineData("- - -", "Fixture Song|Locked Song|Third Song")]
    [InlineData("r - s", "Locked Song")]
    [InlineData("r rL s", "Locked Song")]   // locked, whatever was played before the lock
    [InlineData("r r s", "")]               // all played: the card of the game itself
    public void The_cards_advertise_the_songs_locked_or_never_played_else_the_game(string progress, string expected)
    {
        using var h = new FlowHarness(songs: 3, locked: Array.Empty<int>());
        var marks = progress.Split(' ');
        for (int i = 0; i < 3; i++)
        {
            if (marks[i].Contains('r')) h.Prefs.setRankMusic(i, 2);
            if (marks[i].Contains('s')) h.Prefs.setHighScoreMusic(i, 40);
            if (marks[i].Contains('L')) h.Prefs.setTypeMusic(i, TypeSong.Ad);
        }
        Assert.Equal(expected, string.Join("|", FeaturedSongs.Pick(h.Catalogue, h.Prefs)));
    }

    [Fact]
    public void The_interstitial_after_a_result_does_not_advertise_the_song_just_played()
    {
        using var h = new FlowHarness(songs: 2, locked: Array.Empty<int>(), prepare: s => new PrefsController(s).setRankMusic(1, 1));
        h.World.Scenes.LoadImmediate(GameScenes.Play);
        // Pacing that lets the first result have its interstitial (set before the run starts its timer).
        var pacing = AdsSettingManager.Instance;
        pacing.DelayBeforeFirstFS = 0;
        pacing.MaxGamesBetweenFS = 1;
        new Springbeat.Game.Play.AutoplayDriver(h.Input) { StartDelayFrames = 90 };
        Assert.True(h.RunUntil(() => h.PlayUi.ShowingResult, 60));
        h.Host.RunFrames(2);
        var overlay = h.Network.Overlay;
        Assert.Equal(AdOverlayKind.Interstitial, overlay.Kind);
        // Song 0 was just played and song 1 had been: the card is the game's own.
        Assert.Equal(FeaturedSongs.GenericTitle, overlay.SongTitle);
        var song = FlowHarness.Child(AdsController.Instance.transform, "Song")!.GetComponent<Text>()!;
        Assert.Equal("Springbeat", song.text);
        var pitch = FlowHarness.Child(AdsController.Instance.transform, "Pitch")!.GetComponent<Text>()!;
        Assert.Equal(AdOverlayView.GamePitch, pitch.text);
    }
}
