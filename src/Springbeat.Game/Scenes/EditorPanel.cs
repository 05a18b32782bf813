/*
 * Builds the editor's canvas and wires it to two components on it: CanvasGenerateManager, which
 * receives the button, toggle and slider events, and EditorOverlay, which gets the number layer
 * and the status label. Build makes the bar and start button itself and leaves the selection panel
 * and help to private helpers, which store or return what the manager needs. Creation order is
 * also stacking order, so the number layer comes first and the help last.
 */
using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Editor;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.Scenes;

/// <summary>The editor's interface: the button bar, the status line, the edit-platform panel, the start button and the help overlay.</summary>
public static class EditorPanel
{
    /// <summary>
    /// Runs in step with ButtonNames and with the actions array in Build: index 2 is "Clear",
    /// "BtnClearStars" and ButtonClearStar_Click. A new button needs an entry at the same index in
    /// all three, or captions end up on the wrong action or the loop runs past an array's end.
    /// </summary>
    public static readonly string[] ButtonCaptions = { "Layout", "Stars", "Clear", "Reload", "Save", "Help" };
    public static readonly string[] ButtonNames = { "BtnLayout", "BtnStars", "BtnClearStars", "BtnReload", "BtnSave", "BtnHelp" };

    /// <summary>The help overlay's rows: a key or control, and what it does. An empty key starts a new group.</summary>
    public static readonly (string Key, string What)[] HelpRows =
    {
        ("", "KEYS"),
        ("Space", "play / pause test play from the rig"),
        ("Up / Down", "move the rig (pauses test play)"),
        ("", "MOUSE"),
        ("Right click", "select / deselect a platform (the anchor)"),
        ("Shift + Right click", "select from the anchor to this platform"),
        ("Shift + Middle click", "select from this platform to the end"),
        ("Middle click", "clear the selection"),
        ("Left click", "make this trampoline the main one"),
        ("", "EDITING"),
        ("Q", "new platform at the pointer"),
        ("W", "new colour-change platform at the pointer"),
        ("R", "delete the selected platforms"),
        ("E", "platform-edit mode on / off (with a selection)"),
        ("Up / Down in edit mode", "move the selection along the track"),
        ("Left / Right in edit mode", "move its trampolines sideways"),
        ("Esc", "rig to the start, pause, remove the stars"),
        ("H", "show / hide this help"),
        ("", "BUTTONS"),
        ("Start test play", "ride the track from platform 0"),
        ("Layout", "random offsets and sliding platforms"),
        ("Stars", "a star on top of every jump"),
        ("Clear", "remove all stars"),
        ("Reload", "lay the beats out again, dropping edits"),
        ("Save", "write the map into the asset folder"),
        ("Help", "show / hide this help"),
        ("Slide / Random / slider", "sliding of the selection"),
        ("", "ON THE TRACK"),
        ("Numbers", "white: still, cyan: sliding, pink: colour change"),
        ("Yellow / green", "selected / in platform-edit mode"),
        ("Pink line", "the rig: where test play resumes"),
    };

    /// <summary>
    /// The help rows as plain text, one line per row, joined afresh on each read. A row with an
    /// empty key gives its heading alone, such as "KEYS"; others give key, two spaces and text,
    /// such as "Q  new platform at the pointer".
    /// </summary>
    public static string HelpText
    {
        get
        {
            var lines = new List<string>(HelpRows.Length);
            foreach (var (key, what) in HelpRows) lines.Add(key.Length == 0 ? what : key + "  " + what);
            return string.Join("\n", lines);
        }
    }

    private static readonly Color BarColor = new(0.05f, 0.06f, 0.13f, 0.94f);
    private static readonly Color ButtonColor = new(0.2f, 0.24f, 0.46f);

    /// <summary>
    /// Returns the manager with its widget fields filled in. The song name is only displayed;
    /// EditorScene passes "?" when the index is outside the catalogue.
    /// </summary>
    public static CanvasGenerateManager Build(string songName)
    {
        var canvas = Canvas("EditorCanvas", 5);
        var root = canvas.transform;
        var cgm = canvas.AddComponent<CanvasGenerateManager>();
        var overlay = canvas.AddComponent<EditorOverlay>();

        // The numbers and the status sit under every panel, so they are made first.
        overlay.labelLayer = Fill(root, "Numbers").transform;

        var bar = Image(root, "TopBar", TopCenter, V(0, 0), V(1080, 262), BarColor);
        Label(bar.transform, "Title", "MAP EDITOR", TopLeft, V(32, 18), V(330, 60), 40, Accent, TextAlignment.MiddleLeft, bold: true);
        Label(bar.transform, "Song", songName, TopLeft, V(340, 18), V(708, 60), 40, Ink, TextAlignment.MiddleRight, bold: true);
        overlay.status = Label(bar.transform, "Status", "", TopLeft, V(32, 80), V(1016, 44), 30, Dim, TextAlignment.MiddleLeft);
        // Same order as ButtonCaptions and ButtonNames, since the loop pairs them by index.
        Action[] actions =
        {
            cgm.ButtonRandom_Click, cgm.ButtonCreateStar_Click, cgm.ButtonClearStar_Click,
            cgm.ButtonReloadMap_Click, cgm.ButtonSaveMap_Click, cgm.ToggleHelp,
        };
        for (int i = 0; i < ButtonCaptions.Length; i++)
        {
            var c = ButtonNames[i] == "BtnSave" ? Accent : ButtonColor;
            // Buttons are 162 wide at a pitch of 174, so 12 lies between them. The sixth runs from
            // 894 to 1056, leaving 24 at the right of the 1080 bar; a seventh would start at 1068
            // and run over the edge.
            Button(bar.transform, ButtonNames[i], ButtonCaptions[i], TopLeft, V(24 + i * 174, 140), V(162, 96), c, actions[i], 32);
        }
        // Starts 10 below the bar, whose height is 262; a taller bar would need this moved down.
        cgm.txtMessage = Label(root, "Message", "", TopLeft, V(32, 272), V(1016, 50), 32, Dim, TextAlignment.MiddleLeft, outline: true);

        var start = Fill(root, "StartPan");
        Button(start.transform, "BtnStart", "START TEST PLAY", BottomCenter, V(0, -70), V(600, 132), Accent2, cgm.StartPanel_Click, 48, new Color(0.02f, 0.1f, 0.15f));
        cgm.StartPan = start;

        BuildEditPanel(root, cgm);

        Label(root, "HelpHint", "H  help", BottomLeft, V(28, -24), V(300, 50), 30, Dim, TextAlignment.MiddleLeft, outline: true);

        // Built last so that it covers the bar, the panels and the start button when shown.
        cgm.HelpPan = BuildHelp(root, cgm.ToggleHelp);
        return cgm;
    }

    /// <summary>
    /// Makes the panel for the selected platforms and hands its toggles, slider, value label and
    /// root object to the manager. Starting values are set without notifying, so building the panel
    /// does not run the manager's edit handlers.
    /// </summary>
    private static void BuildEditPanel(Transform root, CanvasGenerateManager cgm)
    {
        // Narrow enough to stay clear of the lane, whose right edge ends near x = 700.
        var edit = Image(root, "EditPlatformPan", BottomRight, V(-20, -230), V(340, 390), BarColor, 28);
        Label(edit.transform, "Title", "SELECTED", TopCenter, V(0, 20), V(300, 48), 30, Gold, bold: true);
        cgm.toggleMove = ToggleRow(edit.transform, "ToggleMove", "Slide", 84, cgm.ToggleMoveChangeValue);
        cgm.toggleRandom = ToggleRow(edit.transform, "ToggleRandom", "Random speed", 162, cgm.ToggleRandomChangeValue);

        // The track ends at x = 26 + 190 = 216, just short of the value label at 224.
        var sliderGo = Rect(edit.transform, "Speed", TopLeft, V(26, 262), V(190, 40));
        AddImage(sliderGo, new Color(1f, 1f, 1f, 0.14f), 20);
        // The slider stretches the fill and places the handle by their anchors: sizes are added to the track's.
        var fill = Image(sliderGo.transform, "Fill", new Vector2(0f, 0.5f), V(0, 0), V(0, 0), Accent2, 20);
        // The height of 12 is added to the track's 40, giving a knob of 52 by 52, which the radius
        // of 26 rounds into a circle.
        var handle = Image(sliderGo.transform, "Handle", new Vector2(0.5f, 0.5f), V(0, 0), V(52, 12), Ink, 26);
        var slider = sliderGo.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 0.5f;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The middle of the range 0 to 0.5. No event is sent, so the "0.25" text of the value
        // label below is written by hand and must be changed along with this number.
        slider.SetValueWithoutNotify(0.25f);
        slider.onValueChanged.AddListener(cgm.ChangeSpeedMovePlatform);
        cgm.sliderSpeedMovePlatform = slider;
        cgm.numSpeedMovePlat = Label(edit.transform, "Value", "0.25", TopLeft, V(224, 254), V(92, 56), 34, Ink, TextAlignment.MiddleRight, bold: true);
        Label(edit.transform, "SpeedCaption", "sliding speed", TopLeft, V(26, 314), V(290, 44), 26, Dim, TextAlignment.MiddleLeft);
        cgm.EditPlatformPan = edit.gameObject;
    }

    /// <summary>
    /// Lays the help rows down the screen with a running y, then returns the overlay hidden. The
    /// height follows from HelpRows: 5 headings of 58 and 26 rows of 40 take y from 312 to 1642, so
    /// the closing line sits at 1666. Check that it still fits the screen after adding rows.
    /// </summary>
    private static GameObject BuildHelp(Transform root, Action toggle)
    {
        var help = Fill(root, "HelpPan");
        AddImage(help, new Color(0.02f, 0.025f, 0.07f, 0.93f));
        Label(help.transform, "Title", "EDITOR HELP", TopCenter, V(0, 236), V(1000, 70), 48, Ink, bold: true);
        float y = 312;
        foreach (var (key, what) in HelpRows)
        {
            if (key.Length == 0)
            {
                // A heading takes 12 of space above it and 46 for itself, 58 in all.
                y += 12;
                Label(help.transform, "Group", what, TopLeft, V(60, y), V(960, 44), 30, Accent, TextAlignment.MiddleLeft, bold: true);
                y += 46;
                continue;
            }
            Label(help.transform, "Key", key, TopLeft, V(60, y), V(400, 40), 29, Gold, TextAlignment.MiddleRight, bold: true);
            Label(help.transform, "What", what, TopLeft, V(490, y), V(560, 40), 29, Ink, TextAlignment.MiddleLeft);
            y += 40;
        }
        Label(help.transform, "Close", "H or a click anywhere closes this", TopCenter, V(0, y + 24), V(1000, 44), 28, Dim);
        // The button sits on the full-screen panel itself, which is why a click anywhere closes
        // the help.
        help.AddComponent<Button>().onClick.AddListener(toggle);
        // Must start hidden: EditorScene shows the help at start by calling ToggleHelp once, which
        // would close it if it were already open.
        help.SetActive(false);
        return help;
    }

    /// <summary>
    /// One row with a box, a check mark and a caption. The check is the toggle's graphic, so it
    /// shows the on state. The listener is added after the silent switch to off, so onChange hears
    /// later changes only. The caption starts at 76, 16 past the box, and its 214 fill the row's
    /// 290.
    /// </summary>
    private static Toggle ToggleRow(Transform parent, string name, string caption, float y, Action<bool> onChange)
    {
        var row = Rect(parent, name, TopLeft, V(26, y), V(290, 64));
        var box = Image(row.transform, "Box", new Vector2(0f, 0.5f), V(0, 0), V(60, 60), new Color(1f, 1f, 1f, 0.14f), 14);
        var check = Image(box.transform, "Check", Center, V(0, 0), V(36, 36), Accent2, 8);
        Label(row.transform, "Caption", caption, new Vector2(0f, 0.5f), V(76, 0), V(214, 64), 30, Ink, TextAlignment.MiddleLeft);
        var t = row.AddComponent<Toggle>();
        t.graphic = check;
        t.SetIsOnWithoutNotify(false);
        t.onValueChanged.AddListener(onChange);
        return t;
    }
}
