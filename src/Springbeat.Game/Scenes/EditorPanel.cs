using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Editor;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>The editor's interface: buttons, the edit-platform panel, messages, labels and the help overlay.</summary>
public static class EditorPanel
{
    public const string HelpText =
        "KEYS\n" +
        "Space        play / pause test play from the rig\n" +
        "Up / Down    move the rig (pauses) — or the selected platforms in edit mode\n" +
        "Left / Right move the selected trampolines sideways (edit mode)\n" +
        "Right click  select / deselect a platform (sets the range anchor)\n" +
        "Shift+Right  select from the anchor to the clicked platform\n" +
        "Shift+Middle select from the clicked platform to the end\n" +
        "Middle click clear the selection\n" +
        "Left click   make the clicked trampoline the main one\n" +
        "Q            new platform at the pointer\n" +
        "W            new colour-change platform at the pointer\n" +
        "R            delete the selected platforms\n" +
        "E            platform-edit mode on / off (needs a selection)\n" +
        "Escape       rig back to the start, pause, remove the stars\n" +
        "H            this help\n\n" +
        "BUTTONS\n" +
        "Start        start test play from the first platform\n" +
        "Layout       random sideways offsets and sliding\n" +
        "Stars        place a star at the top of every jump\n" +
        "Clear stars  remove all stars\n" +
        "Reload       lay the beats out again (discards edits)\n" +
        "Save         write the encrypted map file\n" +
        "Slide / Random / speed  sliding of the selected platforms";

    public static CanvasGenerateManager Build(string songName)
    {
        var canvas = Canvas("EditorCanvas", 5);
        var root = canvas.transform;
        var cgm = canvas.AddComponent<CanvasGenerateManager>();

        var bar = Image(root, "TopBar", TopCenter, V(0, 0), V(1080, 250), new Color(0.05f, 0.06f, 0.12f, 0.92f));
        Label(bar.transform, "Title", "MAP EDITOR — " + songName, TopLeft, V(30, 16), V(1020, 70), 44, Ink, TextAlignment.MiddleLeft, bold: true);
        string[] names = { "Layout", "Stars", "Clear stars", "Reload", "Save", "Help" };
        Action[] actions =
        {
            cgm.ButtonRandom_Click, cgm.ButtonCreateStar_Click, cgm.ButtonClearStar_Click,
            cgm.ButtonReLoadMap_Click, cgm.ButtonSaveMap_Click, cgm.ToggleHelp,
        };
        for (int i = 0; i < names.Length; i++)
        {
            var c = names[i] == "Save" ? Accent : new Color(0.22f, 0.25f, 0.45f);
            Button(bar.transform, "Btn" + names[i], names[i], TopLeft, V(22 + i * 175, 100), V(160, 100), c, actions[i], 34);
        }
        cgm.txtMessage = Label(root, "Message", "", TopLeft, V(30, 260), V(1020, 60), 34, Dim, TextAlignment.MiddleLeft);

        var start = Fill(root, "StartPan");
        var startBtn = Button(start.transform, "BtnStart", "START TEST PLAY", BottomCenter, V(0, -120), V(640, 150), Accent2, cgm.StartPanel_Click, 52, new Color(0.02f, 0.1f, 0.15f));
        _ = startBtn;
        cgm.StartPan = start;

        var edit = Image(root, "EditPlatformPan", BottomRight, V(-20, -320), V(440, 420), new Color(0.05f, 0.06f, 0.12f, 0.92f), 30);
        Label(edit.transform, "Title", "Selected platforms", TopCenter, V(0, 20), V(400, 60), 36, Ink, bold: true);
        cgm.TG_Move = ToggleRow(edit.transform, "TG_Move", "Slide", 100, cgm.ToggleMoveChangeValue);
        cgm.TG_random = ToggleRow(edit.transform, "TG_random", "Random speed", 180, cgm.ToggleRandomChangeValue);
        var sliderGo = Rect(edit.transform, "Speed", TopCenter, V(0, 290), V(360, 50));
        AddImage(sliderGo, new Color(1f, 1f, 1f, 0.15f), 25);
        var fill = Image(sliderGo.transform, "Fill", new Vector2(0f, 0.5f), V(0, 0), V(360, 50), Accent2, 25);
        var handle = Image(sliderGo.transform, "Handle", new Vector2(0f, 0.5f), V(0, 0), V(60, 60), Ink, 30);
        var slider = sliderGo.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 0.5f;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.SetValueWithoutNotify(0.25f);
        slider.onValueChanged.AddListener(cgm.ChangeSpeedMovePlatform);
        cgm.speedmovePlatfrom = slider;
        cgm.numSpeedMovePlat = Label(edit.transform, "Value", "0.25", TopCenter, V(0, 350), V(360, 50), 34, Dim);
        cgm.EditPlatformPan = edit.gameObject;

        var help = Fill(root, "HelpPan");
        AddImage(help, new Color(0.02f, 0.02f, 0.06f, 0.9f));
        Label(help.transform, "Text", HelpText, TopLeft, V(60, 320), V(980, 1500), 34, Ink, TextAlignment.TopLeft);
        help.SetActive(false);
        cgm.HelpPan = help;

        canvas.AddComponent<EditorOverlay>();
        return cgm;
    }

    private static Toggle ToggleRow(Transform parent, string name, string caption, float y, Action<bool> onChange)
    {
        var row = Rect(parent, name, TopCenter, V(0, y), V(360, 64));
        var box = Image(row.transform, "Box", new Vector2(0f, 0.5f), V(0, 0), V(64, 64), new Color(1f, 1f, 1f, 0.15f), 14);
        var check = Image(box.transform, "Check", Center, V(0, 0), V(40, 40), Accent2, 8);
        Label(row.transform, "Caption", caption, new Vector2(0f, 0.5f), V(84, 0), V(280, 64), 34, Ink, TextAlignment.MiddleLeft);
        var t = row.AddComponent<Toggle>();
        t.graphic = check;
        t.SetIsOnWithoutNotify(false);
        t.onValueChanged.AddListener(onChange);
        return t;
    }
}
