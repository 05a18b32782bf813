/*
 * Builds the settings interface in one pass and hands its controls to a SettingsScreen component,
 * which the caller gets back. The component is created first because the rows' callbacks point at
 * its methods. Rows are then stacked from the top by a running y, and the final y becomes the
 * height of the scrolling content. The bar and the confirm dialog are added after the list so that
 * they draw over it, and Bind runs last, when the controls are in place.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.UI;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>
/// The settings screen's panel: a bar with the title and BACK, then a scrolling list of rows in
/// groups (sound, window, timing, comfort, steering, display, progress), and the question the
/// progress reset asks. Built over the whole of <c>parent</c>, on its own screen or over a paused run.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// Both the list's offset and the bar's height use this value, so the two change together.
    /// </summary>
    public const float BarHeight = 230f;

    /// <summary>
    /// The leave action is only stored on the screen here, not called. The returned screen lets the
    /// caller wire its own navigation, as SettingsScene does with Back and IsRebinding.
    /// </summary>
    public static SettingsScreen Build(Transform parent, bool inRun, Action leave)
    {
        var panel = Fill(parent, "PanelSettings");
        AddImage(panel, Color.white, 0f, Look.SpriteOf(Look.Splash));
        var screen = panel.AddComponent<SettingsScreen>();
        screen.InRun = inRun;
        screen.Leave = leave;

        var view = Fill(panel.transform, "List", 0f, BarHeight, 0f, 0f);
        // The row cards ignore the pointer, so this almost clear image is what lets a drag start
        // on a card or in a gap between rows.
        AddImage(view, new Color(0f, 0f, 0f, 0.001f));
        var scroll = view.AddComponent<ScrollContent>();
        scroll.vertical = true;
        scroll.horizontal = false;
        scroll.movementType = ScrollMovement.Elastic;
        scroll.wheelStep = 160f;
        scroll.viewInsetTop = 20f;
        scroll.viewInsetBottom = 30f;
        // The height of 100 holds only until the rows are laid out; sizeDelta is set to the real
        // height further down.
        var contentGo = Rect(view.transform, "Content", TopCenter, V(0, 0), V(SettingsRows.Width, 100));
        var content = contentGo.transform;
        scroll.content = RectTransform.Of(contentGo);

        // Heading returns the new y while Row moves it by reference, so a heading's result must be
        // assigned back or the next row lands on top of it. A heading takes 84 and a row 138 (124
        // plus a gap of 14).
        float y = 10f;
        y = SettingsRows.Heading(content, "SOUND", y);
        var row = SettingsRows.Row(content, "RowMusic", "Music", ref y);
        screen.MusicSlider = SettingsRows.Slider(row, 0, 100, out var musicFigure);
        screen.MusicFigure = musicFigure;
        row = SettingsRows.Row(content, "RowEffects", "Effects", ref y, "Landings, stars, clicks");
        screen.EffectsSlider = SettingsRows.Slider(row, 0, 100, out var effectsFigure);
        screen.EffectsFigure = effectsFigure;
        row = SettingsRows.Row(content, "RowMute", "Mute all", ref y);
        screen.MuteSwitch = SettingsRows.Switch(row);

        y = SettingsRows.Heading(content, "WINDOW", y);
        row = SettingsRows.Row(content, "RowFullScreen", "Full screen", ref y, "F11 switches too");
        screen.FullScreenSwitch = SettingsRows.Switch(row);
        row = SettingsRows.Row(content, "RowWindowSize", "Window size", ref y);
        SettingsRows.RowButton(row, "BtnFitWindow", "FIT TO SCREEN", Accent2.WithAlpha(0.35f), screen.FitWindow);

        y = SettingsRows.Heading(content, "TIMING", y);
        row = SettingsRows.Row(content, "RowAudioOffset", "Audio offset", ref y, "Later sound: more");
        // The first action belongs to the minus button and the second to the plus button, so only
        // the sign of the step differs. The buttons themselves are discarded; the screen keeps
        // just the figure.
        screen.AudioOffsetFigure = SettingsRows.Stepper(row, () => screen.NudgeAudioOffset(-SettingsScreen.OffsetStep),
            () => screen.NudgeAudioOffset(SettingsScreen.OffsetStep), out _, out _);
        row = SettingsRows.Row(content, "RowPictureOffset", "Picture offset", ref y, "Later picture: more");
        screen.PictureOffsetFigure = SettingsRows.Stepper(row, () => screen.NudgePictureOffset(-SettingsScreen.OffsetStep),
            () => screen.NudgePictureOffset(SettingsScreen.OffsetStep), out _, out _);
        // During a run this row is left out, the groups below move up by 138, and CalibrateButton
        // is not assigned.
        if (!inRun)
        {
            row = SettingsRows.Row(content, "RowCalibrate", "Measure them", ref y, "Tap along to clicks");
            screen.CalibrateButton = SettingsRows.RowButton(row, "BtnCalibrate", "CALIBRATE", Accent, screen.OpenCalibration);
        }

        y = SettingsRows.Heading(content, "COMFORT", y);
        row = SettingsRows.Row(content, "RowFlash", "Flash reduction", ref y, "No screen flashes, soft colours");
        screen.FlashSwitch = SettingsRows.Switch(row);
        row = SettingsRows.Row(content, "RowCamera", "Calm camera", ref y, "High jumps move the view less");
        screen.CameraSwitch = SettingsRows.Switch(row);

        y = SettingsRows.Heading(content, "STEERING", y);
        row = SettingsRows.Row(content, "RowSensitivity", "Sensitivity", ref y, "Pointer and keys");
        screen.SensitivitySlider = SettingsRows.Slider(row, Settings.PlayerSettings.MinSensitivity, Settings.PlayerSettings.MaxSensitivity, out var sensitivityFigure);
        screen.SensitivityFigure = sensitivityFigure;
        // A hint that is not null makes Row create the "Hint" label that the next line looks up;
        // without the argument there would be no label to find.
        row = SettingsRows.Row(content, "RowKeys", "Keys", ref y, "");
        screen.KeysHint = row.Find("Hint")?.gameObject.GetComponent<Text>();
        // The click action is empty, so whatever a press should do has to be attached through the
        // button handed to the screen.
        screen.SteerRightButton = SettingsRows.RowButton(row, "BtnSteerRight", "RIGHT", Accent2.WithAlpha(0.35f), () => { }, 200);
        var left = SettingsRows.RowButton(row, "BtnSteerLeft", "LEFT", Accent2.WithAlpha(0.35f), () => { }, 200);
        // RowButton puts both buttons in the same place, so LEFT is moved by one button's width of
        // 200 plus a gap of 14. Change this offset together with the widths.
        RectTransform.Of(left.gameObject).anchoredPosition += V(-214, 0);
        screen.SteerLeftButton = left;

        y = SettingsRows.Heading(content, "DISPLAY", y);
        row = SettingsRows.Row(content, "RowFrameRate", "Show frame rate", ref y);
        screen.FrameRateSwitch = SettingsRows.Switch(row);
        row = SettingsRows.Row(content, "RowRenderScale", "3D detail", ref y, "Coarser draws faster; menus stay sharp");
        screen.RenderScaleButton = SettingsRows.RowButton(row, "BtnRenderScale", "AUTO", Accent2.WithAlpha(0.35f), () => { }, 200);

        y = SettingsRows.Heading(content, "PROGRESS", y);
        row = SettingsRows.Row(content, "RowReset", "Reset progress", ref y, "Scores, stars, likes, unlocks");
        screen.ResetButton = SettingsRows.RowButton(row, "BtnReset", "RESET…", new Color(0.75f, 0.2f, 0.3f), () => { });
        // This label sits below the last card rather than on one, so y is advanced by hand: 60 for
        // the label and 20 to spare.
        screen.ResetCaption = Label(content, "ResetDone", "", TopCenter, V(0, y), V(900, 60), 34, Gold, bold: true);
        y += 80f;

        // Without this the list could not scroll to its end. Outside a run, 10 + 7 headings × 84 +
        // 15 rows × 138 + 80 gives 2748; in a run, with one row fewer, 2610.
        RectTransform.Of(contentGo).sizeDelta = V(SettingsRows.Width, y);

        // The bar draws over the rows that scroll under it.
        var bar = Image(panel.transform, "TopBar", TopLeft, Vector2.Zero, V(Screen.width, BarHeight), Color.white, 0f, Look.SpriteOf(Look.MenuBar));
        Label(bar.transform, "Title", "SETTINGS", TopCenter, V(0, 70), V(700, 100), 72, Ink, bold: true);
        Button(bar.transform, "BtnBack", "‹ BACK", TopLeft, V(40, 70), V(230, 100), new Color(1f, 1f, 1f, 0.1f), screen.Back, 38, Dim);
        Image(bar.transform, "Edge", TopLeft, V(0, BarHeight - 6), V(Screen.width, 6), Accent.WithAlpha(0.55f));

        screen.Confirm = ConfirmDialog.Create(panel.transform);
        // Must stay after the last assignment to the screen, Confirm included, since a control set
        // later would not be there when it runs.
        screen.Bind();
        return screen;
    }
}
