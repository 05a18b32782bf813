using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>Scene 0, where the game starts: the splash, the services kept for the whole run, and the way on.</summary>
public static class LoadingScene
{
    public const int BuildIndex = GameScenes.Loading;
    public const string Name = "Loading";

    public static void Build(SceneContext ctx)
    {
        Services.Ensure();
        // The analytics check runs once at start-up; the play scene brings its own event builder.
        Services.AddSceneAnalytics();
        MenuBackdrop();
        var canvas = Canvas("LoadingCanvas");
        Splash(canvas.transform, "Bounce to the beat", "Loading…");
        canvas.AddComponent<Loadding>();
    }

    /// <summary>The camera behind a menu screen: nothing in 3D, just the sky colour.</summary>
    public static void MenuBackdrop()
    {
        RenderSettings.Reset();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().backgroundColor = Look.Sky;
    }

    /// <summary>The splash of the loading and thank-you screens: a spinning disc, the name, two lines.</summary>
    public static GameObject Splash(Transform root, string tagline, string footer)
    {
        var panel = Fill(root, "Splash");
        AddImage(panel, Color.white, 0f, Look.SpriteOf(Look.Splash));
        var p = panel.transform;
        var halo = SongRowTemplate.Centered(p, "Halo", Center, V(0, -260), V(760, 760));
        AddImage(halo, Accent.WithAlpha(0.35f), 0f, Look.SpriteOf(Look.Glow));
        var disc = SongRowTemplate.Centered(p, "Disc", Center, V(0, -260), V(440, 440));
        AddImage(disc, Color.white, 220f, Look.SpriteOf(Look.DiscFree));
        var spin = disc.AddComponent<AutoRound>();
        spin.speed = 120f;
        spin.isRound = true;
        AddImage(SongRowTemplate.Centered(disc.transform, "Label", Center, Vector2.Zero, V(190, 190)), Color.white, 95f, Look.SpriteOf(Look.DiscLabel));
        AddImage(SongRowTemplate.Centered(disc.transform, "Hole", Center, Vector2.Zero, V(40, 40)), Look.Sky, 20f);
        Label(p, "Title", "SPRINGBEAT", Center, V(0, 110), V(1000, 170), 132, Ink, bold: true, outline: true);
        Label(p, "Tagline", tagline, Center, V(0, 230), V(1000, 80), 48, Gold, bold: true);
        Label(p, "Footer", footer, BottomCenter, V(0, -180), V(1000, 90), 52, Dim, bold: true);
        return panel;
    }
}
