/*
 * Asks a yes or no question on a panel that is built once, hidden, and given new texts at each
 * Open. A press only invokes Confirmed or Declined; neither button hides the panel, so the handler
 * or the owner calls Close.
 */
using Springbeat.Engine;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>A question over the whole screen with two answers (the safe one on the right).</summary>
public sealed class ConfirmDialog : Behaviour
{
    /// <summary>
    /// The buttons look these up at the moment of the press, so they can be set or replaced after
    /// Create; while one is null its button does nothing.
    /// </summary>
    public Action? Confirmed, Declined;

    private Text? _title, _message;
    private Button? _yes, _no;

    public bool IsOpen => gameObject.activeSelf;

    public static ConfirmDialog Create(Transform parent)
    {
        var panel = Fill(parent, "PanelConfirm");
        AddImage(panel, Shade);
        var dialog = panel.AddComponent<ConfirmDialog>();
        var card = Image(panel.transform, "Card", Center, V(0, 0), V(880, 640), Panel.WithAlpha(1f), 56f).transform;
        dialog._title = Label(card, "Title", "", TopCenter, V(0, 70), V(800, 110), 72, Ink, bold: true);
        dialog._message = Label(card, "Message", "", TopCenter, V(0, 200), V(780, 200), 38, Dim);
        dialog._yes = Button(card, "BtnYes", "YES", BottomCenter, V(-200, -70), V(340, 130), Accent, () => dialog.Confirmed?.Invoke(), 44);
        dialog._no = Button(card, "BtnNo", "NO", BottomCenter, V(200, -70), V(340, 130), new Color(1f, 1f, 1f, 0.14f), () => dialog.Declined?.Invoke(), 44);
        panel.SetActive(false);
        return dialog;
    }

    public void Open(string title, string message, string yes, string no)
    {
        // Open first: the captions are found among the active children.
        gameObject.SetActive(true);
        if (_title != null) _title.text = title;
        if (_message != null) _message.text = message;
        SetCaption(_yes, yes);
        SetCaption(_no, no);
        // The keys' focus starts on the safe answer.
        if (_no != null) gameObject.World.Interface.Focus.Focus(_no);
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>
    /// Rewrites the label inside the button, replacing the YES or NO it was built with; without a
    /// button or a label found, nothing changes.
    /// </summary>
    private static void SetCaption(Button? b, string caption)
    {
        var t = b?.GetComponentInChildren<Text>();
        if (t != null) t.text = caption;
    }
}
