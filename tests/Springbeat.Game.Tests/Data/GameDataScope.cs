using Springbeat.Engine.Storage;

namespace Springbeat.Game.Tests.Data;

/// <summary>
/// Fresh asset and user data folders and a settings store on a temporary folder, made current for
/// one test and removed after it.
/// </summary>
internal sealed class GameDataScope : IDisposable
{
    public GameDataScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "springbeat-data-test-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Assets);
        AppPaths.Configure(Assets, Data);
        Store = SettingsStore.Open(Path.Combine(Root, "settings.db"));
        SettingsStore.Current = Store;
    }

    public string Root { get; }
    public string Assets { get; }
    public string Data { get; }
    public SettingsStore Store { get; }

    public void Dispose()
    {
        Store.Dispose();
        AppPaths.Configure(null, null);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
