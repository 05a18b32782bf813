namespace Springbeat.Engine;

/// <summary>The wheel turned while the pointer was over this object's widget or one below it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
