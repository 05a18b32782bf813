namespace Springbeat.Engine;

/// <summary>
/// Drags of a press that went down on this object's widget or below it. The drag begins once
/// the pointer has moved more than the interface's drag threshold (unless
/// <see cref="PointerEventData.useDragThreshold"/> is cleared), and from then on the press no
/// longer clicks.
/// </summary>
public interface IDragHandler
{
    /// <summary>A press went down below: a drag may follow (a scroll view stops gliding here).</summary>
    void OnInitializePotentialDrag(PointerEventData eventData) { }

    void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Each frame the pointer moves during the drag.</summary>
    void OnDrag(PointerEventData eventData);

    void OnEndDrag(PointerEventData eventData) { }
}
