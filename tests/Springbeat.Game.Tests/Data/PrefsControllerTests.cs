using Springbeat.Engine.Storage;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class PrefsControllerTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private SettingsStore Store => _scope.Store;

    [Fact]
    public void AFreshStoreReadsAsAFirstStart()
    {
        Assert.True(PrefsController.firstApp());
        Assert.Equal(0, PrefsController.MusicPlay);
        Assert.Equal(0, PrefsController.MapGame);
        for (int n = 0; n < 12; n++)
        {
            Assert.Equal(TypeSong.Default, PrefsController.getTypeMusic(n));
            Assert.Equal(0, PrefsController.getHighScoreMusic(n));
            Assert.Equal(0, PrefsController.getRankMusic(n));
            Assert.False(PrefsController.getLikeMusic(n));
        }
        Assert.False(Store.HasKey("firtApp")); // reading writes nothing
    }

    // Each accessor pair: what the setter stores, under which key, and what the getter gives back.
    public static TheoryData<string, Action, string, object, Func<object>, object> Accessors => new()
    {
        { "firtApp true", () => PrefsController.setFirstApp(true), "firtApp", 0, () => PrefsController.firstApp(), true },
        { "firtApp false", () => PrefsController.setFirstApp(false), "firtApp", 1, () => PrefsController.firstApp(), false },
        { "musicplay", () => PrefsController.MusicPlay = 7, "musicplay", 7, () => PrefsController.MusicPlay, 7 },
        { "MapGame", () => PrefsController.MapGame = -3, "MapGame", -3, () => PrefsController.MapGame, -3 },
        { "typeSong Ad", () => PrefsController.setTypeMusic(10, TypeSong.Ad), "typeSong10", "Ad", () => PrefsController.getTypeMusic(10), TypeSong.Ad },
        { "typeSong Default", () => PrefsController.setTypeMusic(10, TypeSong.Default), "typeSong10", "Default", () => PrefsController.getTypeMusic(10), TypeSong.Default },
        { "typeSong Currency_Soft", () => PrefsController.setTypeMusic(4, TypeSong.Currency_Soft), "typeSong4", "Currency_Soft", () => PrefsController.getTypeMusic(4), TypeSong.Default },
        { "typeSong Local", () => PrefsController.setTypeMusic(4, TypeSong.Local), "typeSong4", "Local", () => PrefsController.getTypeMusic(4), TypeSong.Default },
        { "HigScore", () => PrefsController.setHighScoreMusic(12, 340), "HigScore12", 340, () => PrefsController.getHighScoreMusic(12), 340 },
        { "rank", () => PrefsController.setRankMusic(300, 3), "rank300", 3, () => PrefsController.getRankMusic(300), 3 },
        { "Like 1", () => PrefsController.setLikeMusic(0, 1), "Like0", 1, () => PrefsController.getLikeMusic(0), true },
        { "Like 0", () => PrefsController.setLikeMusic(0, 0), "Like0", 0, () => PrefsController.getLikeMusic(0), false },
        { "Like 2", () => PrefsController.setLikeMusic(1, 2), "Like1", 2, () => PrefsController.getLikeMusic(1), true },
        { "Like -1", () => PrefsController.setLikeMusic(1, -1), "Like1", -1, () => PrefsController.getLikeMusic(1), false },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void EachAccessorUsesItsKeyAndStoredForm(string name, Action set, string key, object stored, Func<object> get, object read)
    {
        set();
        if (stored is int i)
            Assert.True(i == Store.GetInt(key, int.MinValue), $"{name}: {key} holds {i}");
        else
            Assert.True((string)stored == Store.GetString(key, "<absent>"), $"{name}: {key} holds {stored}");
        Assert.Equal(read, get());
    }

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
        Assert.Equal(expected, PrefsController.getTypeMusic(5));
    }

    [Theory]
    [InlineData(-5, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(9, false)]
    public void FirstStartIsPendingBelowOne(int stored, bool pending)
    {
        Store.SetInt("firtApp", stored);
        Assert.Equal(pending, PrefsController.firstApp());
    }

    [Fact]
    public void SongOneAndSongTenNeverShareAKey()
    {
        PrefsController.setHighScoreMusic(1, 11);
        PrefsController.setHighScoreMusic(10, 100);
        PrefsController.setRankMusic(1, 1);
        PrefsController.setLikeMusic(10, 1);
        PrefsController.setTypeMusic(1, TypeSong.Ad);
        Assert.Equal(11, PrefsController.getHighScoreMusic(1));
        Assert.Equal(100, PrefsController.getHighScoreMusic(10));
        Assert.Equal(0, PrefsController.getRankMusic(10));
        Assert.False(PrefsController.getLikeMusic(1));
        Assert.Equal(TypeSong.Default, PrefsController.getTypeMusic(10));
    }

    [Fact]
    public void SettersStoreWithoutComparing()
    {
        PrefsController.setHighScoreMusic(2, 100);
        PrefsController.setHighScoreMusic(2, 5);
        Assert.Equal(5, PrefsController.getHighScoreMusic(2));
        PrefsController.setRankMusic(2, 3);
        PrefsController.setRankMusic(2, 1);
        Assert.Equal(1, PrefsController.getRankMusic(2));
    }

    [Fact]
    public void ValuesAreInTheStoreFileAtOnce()
    {
        PrefsController.setHighScoreMusic(3, 77);
        PrefsController.MusicPlay = 3;
        using var other = SettingsStore.Open(_scope.Store.FilePath);
        Assert.Equal(77, other.GetInt("HigScore3"));
        Assert.Equal(3, other.GetInt("musicplay"));
    }

    [Fact]
    public void ReadingAKnownSongAllocatesNothing()
    {
        PrefsController.setHighScoreMusic(4, 9);
        // The first reads build the keys.
        PrefsController.getHighScoreMusic(4);
        PrefsController.getRankMusic(4);
        PrefsController.getLikeMusic(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 1000; i++)
            sum += PrefsController.getHighScoreMusic(4) + PrefsController.getRankMusic(4) + (PrefsController.getLikeMusic(4) ? 1 : 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(9000, sum);
        Assert.Equal(0, allocated);
    }
}
