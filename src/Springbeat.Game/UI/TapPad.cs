using Springbeat.Engine;

namespace Springbeat.Game.UI;

/// <summary>A surface that answers at the press itself (not at the release, as a button does): a tap's moment is its press.</summary>
public sealed class TapPad : Behaviour, IPointerDownHandler
{
    public Action? Pressed;

    public void OnPointerDown(PointerEventData eventData) => Pressed?.Invoke();
}
