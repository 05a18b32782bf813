namespace Springbeat.Engine;

/// <summary>What a <see cref="UiDrawItem"/> draws.</summary>
public enum UiDrawKind
{
    Image = 0,
    Text = 1,
}
