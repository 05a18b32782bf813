using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>
/// Press feedback for a button: it clicks (the game's own click, at the effects level) and shrinks
/// a little while pressed, and comes back on release. A button mirrored on x (negative scale)
/// keeps its size, so it never flips over.
/// </summary>
public sealed class BtnClickPlaySound : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PressDuration = 0.1f;
    private static readonly Vector3 Pressed = new(0.85f, 0.85f, 0f);
    private static readonly Vector3 Released = new(1f, 1f, 0f);
    private Tween _tween;

    public void OnPointerDown(PointerEventData eventData)
    {
        ScaleTo(Pressed);
        Springbeat.Game.Audio.EffectsPlayer.InstanceOrNull?.Click(); // optional: a scene without the game's sounds stays quiet
    }

    public void OnPointerUp(PointerEventData eventData) => ScaleTo(Released);

    private void ScaleTo(Vector3 scale)
    {
        var t = transform;
        var target = t.localScale.X > 0f ? scale : t.localScale;
        // A release during the press tween takes over from where the press left the button.
        _tween.Kill();
        _tween = t.TweenScale(target, PressDuration).Ease(Ease.Linear);
    }
}
