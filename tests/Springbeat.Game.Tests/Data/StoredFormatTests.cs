/*
 * Holds the current code against fixture files for a map, a settings store and an analytics line.
 * The map and the store are first copied into the temporary scope, so the fixtures stay untouched.
 * Their values are read and asserted one by one, then the same content is written by the current
 * code and compared with the earlier form. The analytics test only writes: it sends one event and
 * compares the resulting line with the fixture, leaving out the time.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Analytics;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

/// <summary>
/// Files written by an earlier build of the game (Data/Fixtures/stored): a map as the editor saves
/// it, a settings store and an analytics line. The game must read them as they are and write the
/// same names again, whatever its own identifiers are called.
/// </summary>
public sealed class StoredFormatTests : IDisposable
{
    /// <summary>
    /// The fixtures are looked up beside the test binaries, so the build has to copy them to the
    /// output folder.
    /// </summary>
    private static readonly string Stored = Path.Combine(AppContext.BaseDirectory, "Data", "Fixtures", "stored");
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void AnEarlierMapReadsBackAndIsWrittenAgainByteForByte()
    {
        string songs = Path.Combine(_scope.Assets, "Data", "Song");
        Directory.CreateDirectory(songs);
        // LoadMap is given only the bare name, so the copy must be in this folder with this
        // extension to be found.
        string file = Path.Combine(songs, "stored_map.ac");
        File.Copy(Path.Combine(Stored, "stored_map.ac"), file);

        var map = MapJson.LoadMap(_scope.Files, "stored_map");

        Assert.Equal(11.5f, map.GameSpeed);
        Assert.Equal(3, map.ListPlatform.Count);
        var p = map.ListPlatform[1];
        Assert.Equal(1, p.ID);
        Assert.Equal(1, p.countStar);
        Assert.True(p.isPlatChangeColor);
        Assert.Equal(1, p.mainIndex);
        Assert.False(p.isMove);
        Assert.Equal(new Vector3(0f, 0f, 5.75f), p.Position);
        Assert.Equal(new[] { new Vector3(-0.75f, 0f, 0f), new Vector3(0.25f, 0f, 0f), new Vector3(1.25f, 0f, 0f) }, p.ChildPosition);
        // Floats are compared exactly here, so the decimal text in the file must parse to the very
        // same values.
        Assert.Equal(new Quaternion(0f, 0.25f, 0f, 0.96824586f), p.rotateStar);
        Assert.True(map.ListPlatform[2].isMove);
        Assert.Equal(0.22f, map.ListPlatform[2].moveSpeed);
        Assert.Equal(new Vector3(-0.25f, 2.5f, 2.875f), Assert.Single(map.ListStar));

        // Saved again, the file is the one the earlier build wrote: every member keeps its name and place.
        string before = File.ReadAllText(file);
        // Saving overwrites the file just read, so its earlier text has to be taken first.
        _scope.Files.saveSongdata("stored_map", MapJson.ToJson(map), true);
        Assert.Equal(before, File.ReadAllText(file));
    }

    [Fact]
    public void AnEarlierSettingsStoreReadsBackAndTheSameProgressIsStoredUnderTheSameKeys()
    {
        string db = Path.Combine(_scope.Root, "earlier.db");
        File.Copy(Path.Combine(Stored, "settings.db"), db);
        using var earlier = SettingsStore.Open(db);
        var prefs = new PrefsController(earlier);

        Assert.Equal(DataVersionCheck.Current, PlayerInfoManager.CheckDataVersion(earlier));
        Assert.False(prefs.firstApp());
        Assert.Equal(2, prefs.MusicPlay);
        Assert.Equal(7, prefs.MapGame);
        Assert.Equal(TypeSong.Default, prefs.getTypeMusic(0));
        Assert.Equal(TypeSong.Ad, prefs.getTypeMusic(1));
        Assert.Equal(1234, prefs.getHighScoreMusic(0));
        Assert.Equal(56, prefs.getHighScoreMusic(2));
        Assert.Equal(0, prefs.getHighScoreMusic(1));
        Assert.Equal(3, prefs.getRankMusic(0));
        Assert.Equal(1, prefs.getRankMusic(2));
        Assert.True(prefs.getLikeMusic(0));
        Assert.False(prefs.getLikeMusic(1));

        // The same progress stored by this build lands under the same keys, with the same kinds and values.
        var fresh = _scope.Store;
        // From here on prefs writes to the scope's own store, while the earlier store stays open
        // for the comparison at the end.
        prefs = _scope.Prefs;
        // None of the setters called below writes the version, so it is put in directly.
        fresh.SetString(PrefsController.KeyDataVersion, PlayerInfoManager.DataVersion);
        prefs.setFirstApp(false);
        prefs.MusicPlay = 2;
        prefs.MapGame = 7;
        prefs.setTypeMusic(0, TypeSong.Default);
        prefs.setTypeMusic(1, TypeSong.Ad);
        // This type reads back as Default, so only the comparison of raw entries can show that its
        // name was stored.
        prefs.setTypeMusic(2, TypeSong.Currency_Soft);
        prefs.setHighScoreMusic(0, 1234);
        prefs.setHighScoreMusic(2, 56);
        prefs.setRankMusic(0, 3);
        prefs.setRankMusic(2, 1);
        prefs.setLikeMusic(0, 1);
        prefs.setLikeMusic(1, 0);
        Assert.Equal(Entries(earlier), Entries(fresh));
    }

    /// <summary>
    /// Reads each key both as a number and as text. The fallbacks become part of the entry, so a
    /// value stored as another kind shows up as a difference.
    /// </summary>
    private static List<string> Entries(SettingsStore store)
    {
        string[] keys =
        {
            "DATA_VER", "firtApp", "musicplay", "MapGame", "typeSong0", "typeSong1", "typeSong2",
            "HigScore0", "HigScore2", "rank0", "rank2", "Like0", "Like1",
        };
        var list = new List<string>();
        foreach (var key in keys)
        {
            // Without this check a key missing from both stores would give the same fallbacks
            // twice and pass.
            Assert.True(store.HasKey(key), key + " is missing");
            list.Add(key + "=" + store.GetInt(key, int.MinValue) + "|" + store.GetString(key, "(not text)"));
        }
        return list;
    }

    [Fact]
    public void AnEventLineIsWrittenAsTheEarlierBuildWroteIt()
    {
        string earlier = File.ReadAllText(Path.Combine(Stored, "analytics.jsonl"));
        var host = _scope.Host();
        var events = new GameObject("Analytics").AddComponent<GameEventManager>();
        host.RunFrames(1);

        events.SongFail("Fixture Song", 2, TypeSong.Ad.ToString(), 64, 1234, 41, 0, "Trampoline");
        // The file is read only once the flush has succeeded, since the event may not be in it
        // before; the wait is limited to five seconds.
        Assert.True(_scope.Context.Analytics.Flush(TimeSpan.FromSeconds(5)));
        string now = File.ReadAllText(Path.Combine(_scope.Data, AnalyticsService.FileName));

        // The time is the one part allowed to differ. Both texts must match the pattern first,
        // because Replace leaves text without a match unchanged; then both times become "T" and
        // everything else must be equal, including the order of the fields.
        var time = new Regex("\"time\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{3}Z\"");
        Assert.Matches(time, earlier);
        Assert.Matches(time, now);
        Assert.Equal(time.Replace(earlier, "\"time\":\"T\""), time.Replace(now, "\"time\":\"T\""));
    }
}
