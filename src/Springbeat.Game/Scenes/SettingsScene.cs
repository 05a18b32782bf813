using Springbeat.Engine;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>The settings screen on its own, reached from the song list's gear button; back goes to the song list.</summary>
public static class SettingsScene
{
    public const int BuildIndex = GameScenes.Settings;
    public const string Name = "Settings";

    public static void Build(SceneContext ctx)
    {
        Services.Ensure(ctx);
        RenderSettings.Reset();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().backgroundColor = Look.Sky;

        var canvas = Canvas("SettingsCanvas");
        var screen = SettingsPanel.Build(canvas.transform, inRun: false, leave: () => SceneLoader.LoadAsync(GameScenes.SongList));
        var navigator = canvas.AddComponent<MenuNavigator>();
        navigator.Back = screen.Back;
        navigator.ActiveWhen = () => !screen.IsRebinding;
    }
}
