using Springbeat.Engine;
using Springbeat.Engine.Storage;
using Springbeat.Game.Core;
using Springbeat.Game.Data;
using Springbeat.Game.Play;
using Springbeat.Game.Scenes;
using Springbeat.Game.UI;

namespace Springbeat.Game.Tests.Editor;

/// <summary>
/// One whole run of a catalogue song on the map in an asset folder, played by the autoplay driver,
/// headless. The catalogue is the real one; only the songs' sound is replaced by silence of the
/// right length, so that no song has to be rendered.
/// </summary>
internal sealed class ShippedMapRun : IDisposable
{
    public ShippedMapRun(string assetsDir, int songIndex, int seed = 5)
    {
        Root = Path.Combine(Path.GetTempPath(), "springbeat-shipped-run-" + Guid.NewGuid().ToString("N"));
        Store = SettingsStore.Open(Path.Combine(Root, "settings.db"));
        Context = new GameContext(new AppFolders(assetsDir, Path.Combine(Root, "data")), seed) { Settings = Store };
        PlayerInfoManager.CheckDataVersion(Store); // a store of another version would be wiped at the start, chosen song and all
        Context.Prefs.setFirstApp(false);
        Context.Prefs.MusicPlay = songIndex;
        Catalogue = DataSong.Load(Path.Combine(assetsDir, GameContext.CatalogueFile), audio => AudioClip.FromSamples(audio, new float[200 * 1000], 1, 1000));
        Context.UseCatalogue(Catalogue);
        Map = MapJson.LoadMap(Context.Files, Catalogue.songs[songIndex].name_bin);

        Input = new ScriptedInput();
        Host = new HeadlessHost(Context, Input);
        GameScenes.Register(Host.World.Scenes);
        Host.World.Scenes.LoadImmediate(GameScenes.Play);
        Driver = new AutoplayDriver(Input);
        Player.LandingJudged += perfect =>
        {
            Landings++;
            if (perfect) Perfect++;
        };
    }

    public string Root { get; }
    public SettingsStore Store { get; }
    public GameContext Context { get; }
    public DataSong Catalogue { get; }
    public SaveMapData Map { get; }
    public ScriptedInput Input { get; }
    public HeadlessHost Host { get; }
    public AutoplayDriver Driver { get; }
    public int Landings { get; private set; }
    public int Perfect { get; private set; }
    public bool SawContinueOffer { get; private set; }

    public GameManager Game => GameManager.Instance;
    public UIGamePlayController Ui => UIGamePlayController.Instance;
    public PlayerController Player => Game.playerCtrl!;

    /// <summary>Plays until the result panel shows; false if it never did within the song's length and a margin.</summary>
    public bool Play()
    {
        float lastZ = Map.ListPlatform[^1].Position.Z;
        int limit = (int)(lastZ / Map.GameSpeed * 60f) + 60 * 40;
        return Host.RunUntil(() =>
        {
            if (Ui.ShowingContinueOffer) SawContinueOffer = true;
            return Ui.ShowingResult && Ui.ResultStars >= 0;
        }, limit);
    }

    public void Dispose()
    {
        Context.Dispose();
        Store.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
