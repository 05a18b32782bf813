namespace Springbeat.Engine;

/// <summary>
/// The shapes a <see cref="MeshRenderer"/> can draw. Each fits a unit cube centred on its object:
/// sphere of diameter 1, cylinder of diameter 1 and height 1 along y, box 1 × 1 × 1, disc of
/// diameter 1 lying flat (facing +y), five-pointed star of diameter 1 standing in the x-y plane and
/// 0.25 thick along z, quad 1 × 1 in the x-y plane facing -z (towards a camera looking along +z).
/// Trail is the ribbon of a <see cref="TrailRenderer"/>; a mesh renderer of that kind draws nothing.
/// </summary>
public enum MeshKind
{
    Sphere,
    Cylinder,
    Box,
    Disc,
    Star,
    Quad,
    Trail,
}
