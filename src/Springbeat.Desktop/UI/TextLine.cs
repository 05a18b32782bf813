namespace Springbeat.Desktop.UI;

/// <summary>
/// One laid-out line: a range of the text (UTF-16 indices) and its width at the laid-out size, the
/// width of the "…" that ends it included when <see cref="Ellipsis"/> is set.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, bool Ellipsis = false);
