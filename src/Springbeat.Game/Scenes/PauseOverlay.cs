/*
 * Builds the pause interface on the play canvas and wires it to the PauseController it adds there.
 * Build makes four layers in order: the corner button, the pause panel, the settings and the
 * countdown, with later siblings lying over earlier ones. Each layer starts switched off and is
 * handed to the controller, whose methods the buttons call. PlayOverlay runs this while building
 * its own canvas, and uses the returned controller for its menu keys.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Play;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>The run's pause: a small button in the corner, the pause panel (with the settings over it) and the 3-2-1 count.</summary>
public static class PauseOverlay
{
    public static PauseController Build(GameObject canvas)
    {
        var root = canvas.transform;
        var pause = canvas.AddComponent<PauseController>();

        var button = Button(root, "BtnPause", "II", TopLeft, V(40, 60), V(110, 110), new Color(1f, 1f, 1f, 0.12f), pause.Pause, 46, Ink);
        button.gameObject.SetActive(false);
        pause.PauseButton = button.gameObject;

        var panel = Fill(root, "PanelPause");
        AddImage(panel, Shade);
        var card = Image(panel.transform, "Card", Center, V(0, 0), V(820, 1070), Panel, 56f);
        var t = card.transform;
        Label(t, "Title", "PAUSED", TopCenter, V(0, 90), V(700, 120), 96, Ink, bold: true);
        Label(t, "Keys", "Space or Enter to go on", TopCenter, V(0, 210), V(760, 60), 32, Dim);
        Button(t, "BtnResume", "RESUME", TopCenter, V(0, 330), V(560, 130), Accent, pause.Resume, 58);
        Button(t, "BtnRestart", "RESTART", TopCenter, V(0, 500), V(560, 130), Accent2, pause.Restart, 54);
        Button(t, "BtnSettings", "SETTINGS", TopCenter, V(0, 670), V(560, 130), new Color(1f, 1f, 1f, 0.14f), pause.OpenSettings, 54);
        Button(t, "BtnSongs", "SONGS", TopCenter, V(0, 840), V(560, 130), new Color(1f, 1f, 1f, 0.14f), pause.Songs, 54);
        panel.SetActive(false);
        pause.PausePanel = panel;

        // Leaving the settings goes through the controller's CloseSettings, so it is the pause
        // that decides what shows next.
        var settings = SettingsPanel.Build(root, inRun: true, leave: pause.CloseSettings);
        settings.gameObject.SetActive(false);
        pause.Settings = settings;
        pause.PanelAbove = settings.gameObject;

        var count = Fill(root, "PanelCountdown");
        // The dark sheet takes pointer input, so a tap during the count does not reach what lies
        // under it.
        AddImage(count, new Color(0f, 0f, 0f, 0.35f)).raycastTarget = true;
        pause.CountdownText = Label(count.transform, "Number", "3", Center, Vector2.Zero, V(600, 400), 300, Gold, bold: true, outline: true);
        count.SetActive(false);
        pause.CountdownPanel = count;
        return pause;
    }
}
