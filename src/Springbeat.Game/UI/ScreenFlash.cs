using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Settings;
using static Springbeat.Game.Scenes.UiKit;

namespace Springbeat.Game.UI;

/// <summary>
/// A wash of colour over the whole screen that fades at once: the run's new colour when the ball
/// takes it. None at all for a player who asked for flash reduction.
/// </summary>
public sealed class ScreenFlash : Behaviour
{
    public const float Strength = 0.35f;
    public const float Duration = 0.3f;

    private Image? _image;
    private PlayerSettings? _settings;
    private float _left;
    private Color _color;

    /// <summary>How strongly the flash covers the screen now (0 when none shows).</summary>
    public float Alpha => _image?.color.a ?? 0f;

    public static ScreenFlash Create(Transform parent)
    {
        var go = Fill(parent, "ScreenFlash");
        var image = AddImage(go, new Color(1f, 1f, 1f, 0f));
        image.raycastTarget = false;
        var flash = go.AddComponent<ScreenFlash>();
        flash._image = image;
        return flash;
    }

    protected override void Awake()
    {
        var game = GameContext.Of(this);
        if (game.HasSettings) _settings = game.PlayerSettings;
    }

    public void Flash(Color color)
    {
        if (_settings != null && _settings.FlashReduction) return;
        _color = color;
        _left = Duration;
        Apply();
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_image == null) return;
        float a = _left > 0f ? Strength * _left / Duration : 0f;
        _image.color = _color.WithAlpha(a);
    }
}
