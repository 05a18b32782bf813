using Springbeat.Engine;

namespace Springbeat.Desktop.Rendering;

/// <summary>What copies must share to be drawn in one call: the shape and its detail level, the texture and the shading switches.</summary>
internal readonly record struct BatchKey(MeshKind Kind, int Level, int TextureId, bool Unlit, uint Emission);
