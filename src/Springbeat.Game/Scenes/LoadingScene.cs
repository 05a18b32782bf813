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
        Services.Ensure(ctx);
        // The analytics check runs once at start-up; the play scene brings its own event builder.
        Services.AddSceneAnalytics();
        MenuBackdrop();
        var canvas = Canvas("LoadingCanvas");
        LoadingSplash(canvas.transform);
        canvas.AddComponent<Loadding>();
    }

    /// <summary>The camera behind a menu screen: nothing in 3D, just the sky colour.</summary>
    public static void MenuBackdrop()
    {
        RenderSettings.Reset();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().backgroundColor = Look.Sky;
    }

    /// <summary>
    /// The loading screen. The song list and the run show the very same picture while the next
    /// scene loads and while a song's sound is made, so that the player sees one loading screen.
    /// </summary>
    public static GameObject LoadingSplash(Transform root) => Splash(root, "Bounce to the beat", "Loading…");

    /// <summary>The splash of the loading and thank-you screens: a spinning disc, the name, two lines.</summary>
    public static GameObject Splash(Transform root, string tagline, string footer)
    {
        var panel = Fill(root, "Splash");
        AddImage(panel, Color.white, 0f, Look.SpriteOf(Look.Splash));
        var p = panel.transform;
        var halo = SongRowTemplate.Centered(p, "Halo", Center, V(0, -260), V(760, 760));
        AddImage(halo, Accent.WithAlpha(0.6f), 0f, Look.SpriteOf(Look.Glow));
        var disc = SongRowTemplate.Disc(p, "Disc", Center, V(0, -260), 440f, Look.DiscFreeRound);
        var spin = disc.AddComponent<AutoRound>();
        spin.speed = 120f;
        spin.isRound = true;
        Label(p, "Title", "SPRINGBEAT", Center, V(0, 110), V(1000, 170), 132, Ink, bold: true, outline: true);
        Label(p, "Tagline", tagline, Center, V(0, 230), V(1000, 80), 48, Gold, bold: true);
        // A row of beats in the run colours.
        var beats = Look.RunColors;
        for (int i = 0; i < beats.Length; i++)
        {
            float x = (i - (beats.Length - 1) / 2f) * 64f;
            float d = i % 2 == 0 ? 30f : 22f;
            AddImage(SongRowTemplate.Centered(p, "Beat" + i, Center, V(x, 340), V(d, d)), beats[i], d / 2f);
        }
        Label(p, "Footer", footer, BottomCenter, V(0, -180), V(1000, 90), 52, Dim, bold: true);
        return panel;
    }
}
