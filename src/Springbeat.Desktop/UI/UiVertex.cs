using System.Numerics;

namespace Springbeat.Desktop.UI;

/// <summary>
/// A vertex of an interface shape: position (canvas units), texture coordinate, and the shape
/// term that the interface shader turns into the rounded edge (see <see cref="RoundedRect"/>).
/// </summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Vector3 Shape);
