namespace Springbeat.Engine;

/// <summary>An axis of a <see cref="RectTransform"/>, for <see cref="RectTransform.SetSizeWithCurrentAnchors"/>.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
