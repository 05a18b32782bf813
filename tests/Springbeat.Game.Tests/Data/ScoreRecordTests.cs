/*
 * Checks that ScoreRecord takes a song's place in the catalogue but stores its best score and rank
 * under the song's id, and that a worse result replaces neither.
 */
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public class ScoreRecordTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_song_the_player_imported_keeps_its_best_and_rank_under_its_lasting_number_not_its_place()
    {
        var prefs = new PrefsController(_scope.Store)
        {
            Catalogue = new DataSong { songs = [new Song { id = 0, s_Name = "shipped" }, new Song { id = 100_007, s_Name = "imported" }] },
        };

        // The return value is the best from before the call: 0 for the first score, then 500 when
        // 300 comes in.
        Assert.Equal(0, ScoreRecord.RecordBest(prefs, 1, 500));
        Assert.Equal(500, ScoreRecord.RecordBest(prefs, 1, 300)); // a worse score leaves the best
        ScoreRecord.RecordRank(prefs, 1, 2);
        ScoreRecord.RecordRank(prefs, 1, 1);

        // Place 1 holds the song with id 100007, so that number ends the keys.
        Assert.Equal(500, _scope.Store.GetInt("HigScore100007"));
        Assert.Equal(2, _scope.Store.GetInt("rank100007"));
        Assert.False(_scope.Store.HasKey("HigScore1"));
        Assert.False(_scope.Store.HasKey("rank1"));
        Assert.Equal(500, prefs.getHighScoreMusic(1));
        Assert.Equal(2, prefs.getRankMusic(1));
    }
}
