/*
 * Builds the calibration screen in one pass: camera, click track, canvas, then the widgets.
 * CalibrationController is the hub: it is added to the canvas before the widgets because they are
 * stored in its fields as they are made, and the buttons and the pad call back into its methods.
 * Build only lays things out; the running state, texts and offsets are the controller's to handle.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Calibration;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The timing calibration screen, reached from the song list: a title, what to do, a big pad that
/// lights with each tap (and, in the picture check, with each click), the two offsets, and the
/// buttons to start, measure again, check the picture, nudge it, reset and go back.
/// </summary>
public static class CalibrationScene
{
    public const int BuildIndex = GameScenes.Calibration;
    public const string Name = "Calibration";

    public static void Build(SceneContext ctx)
    {
        Services.Ensure(ctx);
        RenderSettings.Reset();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Look.Sky;

        var music = new GameObject("Clicks").AddComponent<AudioSource>();
        music.clip = ClickTrack.Create();
        // The clicks play through the music mixer group, so they follow the same level as the
        // songs.
        music.outputAudioMixerGroup = Springbeat.Game.Audio.SoundLevels.Music(ctx.World);

        var canvas = Canvas("CalibrationCanvas");
        var root = canvas.transform;
        var controller = canvas.AddComponent<CalibrationController>();
        controller.Configure(music);

        // Made first so that it lies under the other widgets. It covers the whole canvas and
        // starts with alpha 0, so nothing shows until its colour is changed.
        var flash = Fill(root, "Flash");
        controller.Flash = AddImage(flash, new Color(1f, 1f, 1f, 0f));
        // A full-screen image that took pointer hits could catch taps meant for other widgets.
        controller.Flash.raycastTarget = false;

        controller.Title = Label(root, "Title", "TIMING", TopCenter, V(0, 150), V(1000, 110), 84, Accent, bold: true);
        controller.Hint = Label(root, "Hint", "", TopCenter, V(0, 330), V(980, 220), 40, Ink);

        var padGo = Rect(root, "Pad", Center, V(0, -60), V(520, 520));
        // The radius of 260 is half the 520 side, which makes the square a circle.
        controller.Pad = AddImage(padGo, Accent, 260f);
        padGo.AddComponent<TapPad>().Pressed = controller.Tap;
        // The caption is as large as the pad and lies on top of it; with its raycast off, a tap
        // passes through to the TapPad.
        Label(padGo.transform, "PadCaption", "TAP", Center, Vector2.Zero, V(520, 520), 96, Ink, bold: true).raycastTarget = false;
        controller.Counter = Label(root, "Counter", "", Center, V(0, 270), V(600, 80), 52, Dim, bold: true);

        controller.Offsets = Label(root, "Offsets", "", BottomCenter, V(0, -560), V(1000, 70), 38, Gold, bold: true);

        controller.StartButton = Button(root, "BtnStart", "START", BottomCenter, V(0, -400), V(460, 124), Accent, controller.StartTapping, 56).gameObject;
        // Takes the same place as PictureRow below, and overlaps START, which spans x −230 to 230.
        // The controller holds all of them so that it can choose which are active.
        controller.PictureButton = Button(root, "BtnPicture", "CHECK PICTURE", BottomCenter, V(250, -400), V(460, 124), Accent2, controller.CheckPicture, 44).gameObject;
        controller.AgainButton = Button(root, "BtnAgain", "AGAIN", BottomCenter, V(-250, -400), V(460, 124), Panel, controller.StartTapping, 50).gameObject;

        var row = Rect(root, "PictureRow", BottomCenter, V(250, -400), V(460, 124));
        // Two buttons of 210 in a row of 460 leave a gap of 40. They differ only in the sign of
        // the step.
        Button(row.transform, "BtnEarlier", "−", TopLeft, Vector2.Zero, V(210, 124), Accent2, () => controller.NudgePicture(-CalibrationController.PictureStep), 72);
        Button(row.transform, "BtnLater", "+", TopRight, Vector2.Zero, V(210, 124), Accent2, () => controller.NudgePicture(CalibrationController.PictureStep), 72);
        controller.PictureRow = row;

        Button(root, "BtnReset", "RESET", BottomCenter, V(-250, -220), V(460, 110), Panel, controller.ResetOffsets, 44);
        Button(root, "BtnBack", "BACK", BottomCenter, V(250, -220), V(460, 110), Panel, controller.Back, 44);
    }
}
