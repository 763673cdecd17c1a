/*
 * Picks the shape Primitives builds or shares; values without a Create case throw.
 */
namespace Splashfield.Platform.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
}
