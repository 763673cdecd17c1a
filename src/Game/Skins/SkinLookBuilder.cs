/*
 * Turns a skin's list of solids into a root node with one primitive child per solid. Each child is
 * parented first and then placed in the root's local space, so moving, scaling or hiding the root
 * carries the whole look with it.
 */
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Skins;

/// <summary>Builds a skin's look from its solids as a node tree of primitive meshes.</summary>
public static class SkinLookBuilder
{
    public static Node Build(SkinData skin, Transform? parent)
    {
        var root = new Node($"Skin {skin.Name}", parent);
        foreach (var part in skin.Look)
        {
            // Sphere has no case of its own: it falls to the default, as would a number outside
            // the enum.
            var type = part.Shape switch
            {
                SkinShape.Box => PrimitiveType.Cube,
                SkinShape.Cylinder => PrimitiveType.Cylinder,
                SkinShape.Capsule => PrimitiveType.Capsule,
                _ => PrimitiveType.Sphere,
            };
            var node = Primitives.CreateNode(type, MaterialLibrary.Get(part.Color), part.Shape.ToString(), root.Transform);
            node.Transform.LocalPosition = part.Center;
            node.Transform.LocalRotation = MathUtil.FromEuler(part.Rotation);
            node.Transform.LocalScale = part.Size;
        }
        return root;
    }
}
