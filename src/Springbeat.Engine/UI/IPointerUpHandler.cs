namespace Springbeat.Engine;

/// <summary>The press that went down here was released (wherever the pointer is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
