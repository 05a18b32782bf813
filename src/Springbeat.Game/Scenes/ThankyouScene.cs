/*
 * Reuses the loading scene's backdrop and splash for the goodbye, retitles the splash, then adds
 * the controller to the finished canvas.
 */
using Springbeat.Engine;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>Scene 3, the goodbye: a thank-you card and the end of the game.</summary>
public static class ThankyouScene
{
    public const int BuildIndex = GameScenes.Thankyou;
    public const string Name = "Thankyou";

    public static void Build(SceneContext ctx)
    {
        Services.Ensure(ctx);
        LoadingScene.MenuBackdrop();
        var canvas = Canvas("ThankyouCanvas");
        var splash = LoadingScene.Splash(canvas.transform, "for playing Springbeat", "See you soon ♪");
        // The title is looked up by child name, so renaming it in the splash makes both null
        // checks skip the change silently.
        var title = splash.transform.Find("Title")?.gameObject.GetComponent<Text>();
        if (title != null) title.text = "THANK YOU";
        canvas.AddComponent<ThankyouController>();
    }
}
