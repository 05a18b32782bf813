using Springbeat.Engine;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

public sealed class PlayerInfoManagerTests : IDisposable
{
    private readonly GameDataScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.0.0 ")]
    [InlineData("1.0")]
    [InlineData("0.9.0")]
    [InlineData("1.0.1")]
    public void AnyOtherStoredVersionWipesEveryKey(string? stored)
    {
        var store = _scope.Store;
        if (stored != null) store.SetString("DATA_VER", stored);
        _scope.Prefs.setFirstApp(false);
        _scope.Prefs.setHighScoreMusic(3, 500);
        _scope.Prefs.setTypeMusic(2, TypeSong.Ad);
        store.SetString("someOtherPartsKey", "x");

        Assert.True(PlayerInfoManager.CheckDataVersion(_scope.Store));

        Assert.Equal("1.0.0", store.GetString("DATA_VER"));
        Assert.False(store.HasKey("someOtherPartsKey"));
        Assert.True(_scope.Prefs.firstApp());
        Assert.Equal(0, _scope.Prefs.getHighScoreMusic(3));
        Assert.Equal(TypeSong.Default, _scope.Prefs.getTypeMusic(2));
    }

    [Fact]
    public void TheCurrentVersionLeavesEverythingAlone()
    {
        Assert.True(PlayerInfoManager.CheckDataVersion(_scope.Store)); // empty store: wiped and stamped
        _scope.Prefs.setHighScoreMusic(3, 500);
        _scope.Prefs.setFirstApp(false);

        Assert.False(PlayerInfoManager.CheckDataVersion(_scope.Store));

        Assert.Equal(500, _scope.Prefs.getHighScoreMusic(3));
        Assert.False(_scope.Prefs.firstApp());
        Assert.Equal("1.0.0", _scope.Store.GetString("DATA_VER"));
    }

    [Fact]
    public void TheServiceChecksOnceAtItsStartAndItsLaterCopiesLeaveTheStoreAlone()
    {
        _scope.Store.SetString("DATA_VER", "0.1");
        _scope.Prefs.setHighScoreMusic(0, 99);
        var host = _scope.Host();
        host.World.Scenes.Register(0, "loading", _ => new GameObject("PlayerInfo").AddComponent<PlayerInfoManager>());
        host.World.Scenes.Register(1, "list", _ => new GameObject("PlayerInfo").AddComponent<PlayerInfoManager>());

        host.World.Scenes.LoadImmediate(0);
        host.RunFrames(1);
        Assert.Equal("1.0.0", _scope.Store.GetString("DATA_VER"));
        Assert.Equal(0, _scope.Prefs.getHighScoreMusic(0));

        var kept = PlayerInfoManager.Instance;
        _scope.Prefs.setHighScoreMusic(0, 7);
        _scope.Store.SetString("DATA_VER", "changed meanwhile"); // a second check would wipe now
        SceneLoader.Load(1);
        host.RunFrames(2);

        Assert.Same(kept, PlayerInfoManager.Instance);
        Assert.Equal(7, _scope.Prefs.getHighScoreMusic(0));
        Assert.Equal("changed meanwhile", _scope.Store.GetString("DATA_VER"));
    }
}
