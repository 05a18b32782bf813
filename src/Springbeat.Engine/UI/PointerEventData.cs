using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// What the pointer is doing, handed to the handlers. One instance is reused for every event:
/// read it inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer now, in canvas units (origin top left, y down).</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (positive = away from the player, towards the top of a list).</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>Whether the current press has become a drag.</summary>
    public bool dragging { get; internal set; }

    /// <summary>
    /// Whether the drag begins only after the pointer moved more than the threshold. A drag
    /// handler may clear it in <see cref="IDragHandler.OnInitializePotentialDrag"/> (sliders do).
    /// </summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The graphic the press landed on (top-most under the pointer), if any.</summary>
    public Graphic? pressedGraphic { get; internal set; }
}
