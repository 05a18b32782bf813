namespace Springbeat.Engine;

/// <summary>A control that runs <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
