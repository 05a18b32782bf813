using Springbeat.Engine;
using Springbeat.Game.Core;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>
/// Tells the player, once for each new fault, that progress is not being saved and why ("Could not
/// save: the disk is full", "Progress cannot be saved: FILE is read-only"): a strip at the top of
/// every scene for a few seconds, over everything but the ads. Kept across scene loads; the game
/// plays on underneath and the store tries again by itself.
/// </summary>
public sealed class SaveNotice : SceneService<SaveNotice>
{
    public const float ShowSeconds = 5f;

    private GameObject? _strip;
    private Text? _text;
    private int _shownFaults;
    private float _hideAt;

    /// <summary>The text showing now; null while the strip is hidden.</summary>
    public string? Showing => _strip != null && _strip.activeSelf ? _text!.text : null;

    protected override void OnRegistered()
    {
        base.OnRegistered();
        var canvas = new GameObject("SaveNoticeCanvas", transform);
        canvas.AddComponent<Canvas>().sortOrder = 90;
        RectTransform.Of(canvas).Stretch();
        var strip = Image(canvas.transform, "Strip", TopCenter, V(0, 24), V(1040, 150), new Color(0.35f, 0.05f, 0.12f, 0.94f), 30);
        strip.raycastTarget = false;
        _text = Label(strip.transform, "Text", "", Center, V(0, 0), V(980, 140), 34, Ink, bold: true);
        _text.raycastTarget = false;
        _strip = strip.gameObject;
        _strip.SetActive(false);
    }

    protected override void Update()
    {
        if (_strip == null) return;
        var game = GameContext.Of(this);
        if (!game.HasSettings) return;
        var store = game.Settings;
        if (store.FaultCount != _shownFaults)
        {
            _shownFaults = store.FaultCount;
            if (store.NotSavedReason is { } reason)
            {
                _text!.text = reason;
                _strip.SetActive(true);
                _hideAt = Time.realtimeSinceStartup + ShowSeconds;
            }
        }
        if (_strip.activeSelf && Time.realtimeSinceStartup >= _hideAt) _strip.SetActive(false);
    }
}
