namespace Springbeat.Engine;

/// <summary>A press went down on this object's widget or on one below it with no down handler of its own.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
