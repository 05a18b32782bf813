namespace Springbeat.Engine;

/// <summary>A press went down and came up over this object's widget without turning into a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
