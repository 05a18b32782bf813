/*
 * Checks how PrefsController maps general and per-song values onto keys of a SettingsStore, and
 * how raw stored values read back. The test framework builds a new instance of the class for each
 * test case, so each case has its own GameDataScope, released by Dispose. Store and Prefs work on
 * the same data in that scope, which lets a test write through one and check through the other.
 * Key strings are asserted literally, so a changed key fails here even when setter and getter
 * still agree with each other.
 */
using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class PrefsControllerTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private SettingsStore Store => _scope.Store;

    private PrefsController Prefs => _scope.Prefs;

    [Fact]
    public void AFreshStoreReadsAsAFirstStart()
    {
        Assert.True(Prefs.firstApp());
        Assert.Equal(0, Prefs.MusicPlay);
        Assert.Equal(0, Prefs.MapGame);
        // Songs 0 to 11 cover keys with one and with two digits; with no key present each getter
        // must fall back to its own default.
        for (int n = 0; n < 12; n++)
        {
            Assert.Equal(TypeSong.Default, Prefs.getTypeMusic(n));
            Assert.Equal(0, Prefs.getHighScoreMusic(n));
            Assert.Equal(0, Prefs.getRankMusic(n));
            Assert.False(Prefs.getLikeMusic(n));
        }
        Assert.False(Store.HasKey("firtApp")); // reading writes nothing
    }

    // Each accessor pair: what the setter stores, under which key, and what the getter gives back.
    public static TheoryData<string, Action<PrefsController>, string, object, Func<PrefsController, object>, object> Accessors => new()
    {
        { "firtApp true", p => p.setFirstApp(true), "firtApp", 0, p => p.firstApp(), true },
        { "firtApp false", p => p.setFirstApp(false), "firtApp", 1, p => p.firstApp(), false },
        { "musicplay", p => p.MusicPlay = 7, "musicplay", 7, p => p.MusicPlay, 7 },
        { "MapGame", p => p.MapGame = -3, "MapGame", -3, p => p.MapGame, -3 },
        { "typeSong Ad", p => p.setTypeMusic(10, TypeSong.Ad), "typeSong10", "Ad", p => p.getTypeMusic(10), TypeSong.Ad },
        { "typeSong Default", p => p.setTypeMusic(10, TypeSong.Default), "typeSong10", "Default", p => p.getTypeMusic(10), TypeSong.Default },
        { "typeSong Currency_Soft", p => p.setTypeMusic(4, TypeSong.Currency_Soft), "typeSong4", "Currency_Soft", p => p.getTypeMusic(4), TypeSong.Default },
        { "typeSong Local", p => p.setTypeMusic(4, TypeSong.Local), "typeSong4", "Local", p => p.getTypeMusic(4), TypeSong.Default },
        { "HigScore", p => p.setHighScoreMusic(12, 340), "HigScore12", 340, p => p.getHighScoreMusic(12), 340 },
        { "rank", p => p.setRankMusic(300, 3), "rank300", 3, p => p.getRankMusic(300), 3 },
        { "Like 1", p => p.setLikeMusic(0, 1), "Like0", 1, p => p.getLikeMusic(0), true },
        { "Like 0", p => p.setLikeMusic(0, 0), "Like0", 0, p => p.getLikeMusic(0), false },
        { "Like 2", p => p.setLikeMusic(1, 2), "Like1", 2, p => p.getLikeMusic(1), true },
        { "Like -1", p => p.setLikeMusic(1, -1), "Like1", -1, p => p.getLikeMusic(1), false },
    };

    /// <summary>
    /// Checks the raw stored value before reading back, so a setter and getter sharing the same
    /// wrong key can't pass. In some rows the two differ: Currency_Soft is stored by name but reads
    /// as Default, and a like counts as true only above 0, so 2 reads true and -1 false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accessors))]
    public void EachAccessorUsesItsKeyAndStoredForm(string name, Action<PrefsController> set, string key, object stored, Func<PrefsController, object> get, object read)
    {
        set(Prefs);
        // The boxed type of the expected value picks the store's getter. The fallbacks match no
        // row, so a missing key fails: with a fallback of 0, the row "Like 0" would pass even if
        // nothing had been written.
        if (stored is int i)
            Assert.True(i == Store.GetInt(key, int.MinValue), $"{name}: {key} holds {i}");
        else
            Assert.True((string)stored == Store.GetString(key, "<absent>"), $"{name}: {key} holds {stored}");
        Assert.Equal(read, get(Prefs));
    }

    /// <summary>
    /// The stored text is matched whole and case-sensitively. Other type names that the setter can
    /// store also read as Default.
    /// </summary>
    [Theory]
    [InlineData("Ad", TypeSong.Ad)]
    [InlineData("ad", TypeSong.Default)]
    [InlineData("AD", TypeSong.Default)]
    [InlineData("Ad ", TypeSong.Default)]
    [InlineData("", TypeSong.Default)]
    [InlineData("Local", TypeSong.Default)]
    [InlineData("Currency_Soft", TypeSong.Default)]
    public void OnlyAdExactlyReadsAsLocked(string stored, TypeSong expected)
    {
        Store.SetString("typeSong5", stored);
        Assert.Equal(expected, Prefs.getTypeMusic(5));
    }

    /// <summary>
    /// The setter stores only 0 or 1; the outer values -5 and 9 show that the getter tests a
    /// threshold, not equality with either.
    /// </summary>
    [Theory]
    [InlineData(-5, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(9, false)]
    public void FirstStartIsPendingBelowOne(int stored, bool pending)
    {
        Store.SetInt("firtApp", stored);
        Assert.Equal(pending, Prefs.firstApp());
    }

    /// <summary>
    /// The keys end in the song number, so those of songs 1 and 10 begin alike. For rank, like and
    /// type only one of the two songs is written, and the other must still read its default.
    /// </summary>
    [Fact]
    public void SongOneAndSongTenNeverShareAKey()
    {
        Prefs.setHighScoreMusic(1, 11);
        Prefs.setHighScoreMusic(10, 100);
        Prefs.setRankMusic(1, 1);
        Prefs.setLikeMusic(10, 1);
        Prefs.setTypeMusic(1, TypeSong.Ad);
        Assert.Equal(11, Prefs.getHighScoreMusic(1));
        Assert.Equal(100, Prefs.getHighScoreMusic(10));
        Assert.Equal(0, Prefs.getRankMusic(10));
        Assert.False(Prefs.getLikeMusic(1));
        Assert.Equal(TypeSong.Default, Prefs.getTypeMusic(10));
    }

    /// <summary>
    /// A lower value replaces a higher one, so keeping the best is up to the caller, as ScoreRecord
    /// does.
    /// </summary>
    [Fact]
    public void SettersStoreWithoutComparing()
    {
        Prefs.setHighScoreMusic(2, 100);
        Prefs.setHighScoreMusic(2, 5);
        Assert.Equal(5, Prefs.getHighScoreMusic(2));
        Prefs.setRankMusic(2, 3);
        Prefs.setRankMusic(2, 1);
        Assert.Equal(1, Prefs.getRankMusic(2));
    }

    [Fact]
    public void ValuesAreInTheStoreFileAtOnce()
    {
        Prefs.setHighScoreMusic(3, 77);
        Prefs.MusicPlay = 3;
        // The second store opens the file while the first is still open, so the values must have
        // been written without waiting for Dispose.
        using var other = SettingsStore.Open(_scope.Store.FilePath);
        Assert.Equal(77, other.GetInt("HigScore3"));
        Assert.Equal(3, other.GetInt("musicplay"));
    }

    [Fact]
    public void ReadingAKnownSongAllocatesNothing()
    {
        Prefs.setHighScoreMusic(4, 9);
        // The first reads build the keys.
        Prefs.getHighScoreMusic(4);
        Prefs.getRankMusic(4);
        Prefs.getLikeMusic(4);
        // The counter covers the current thread only. Rank and like of song 4 were not set, so the
        // sum is 1000 × (9 + 0 + 0) = 9000.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 1000; i++)
            sum += Prefs.getHighScoreMusic(4) + Prefs.getRankMusic(4) + (Prefs.getLikeMusic(4) ? 1 : 0);
        // Taken before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(9000, sum);
        Assert.Equal(0, allocated);
    }
}
