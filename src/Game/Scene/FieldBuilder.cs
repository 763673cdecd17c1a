using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Player;
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>Solid pieces of the play field: boxes with a look, a layer and (for walls) the wall guard.</summary>
public static class FieldBuilder
{
    public static Node Box(string name, Transform? parent, Vector3 center, Vector3 size, string color, int layer, bool solid = true)
    {
        var node = Primitives.CreateNode(PrimitiveType.Cube, MaterialLibrary.Get(color), name, parent);
        node.Transform.Position = center;
        node.Transform.LocalScale = size;
        node.Layer = layer;
        if (solid)
        {
            // A unit box scaled by the node: the collider follows the node's scale.
            node.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        return node;
    }

    public static Node Wall(string name, Transform? parent, Vector3 center, Vector3 size, bool insideWall, string color = "#FFFFFF", int? layer = null)
    {
        var node = Box(name, parent, center, size, color, layer ?? GameLayers.Wall);
        node.AddComponent<CollectibleCollisionChecker>().InsideWall = insideWall;
        return node;
    }

    /// <summary>
    /// An unseen, thick block behind an outer wall with the same guard. A character flung at tens of
    /// units a second can cross the thin visible wall between two physics steps; the backstop still
    /// catches it and sends it back.
    /// </summary>
    public static Node Backstop(string name, Transform? parent, Vector3 center, Vector3 size, bool insideWall, int? layer = null)
    {
        var node = new Node(name, parent);
        node.Transform.Position = center;
        node.Transform.LocalScale = size;
        node.Layer = layer ?? GameLayers.Wall;
        node.AddComponent<BoxCollider>().Size = Vector3.One;
        node.AddComponent<CollectibleCollisionChecker>().InsideWall = insideWall;
        return node;
    }

    /// <summary>A level's obstacle: inner walls and red objects, with any spin or slide they have.</summary>
    public static Node Obstacle(ObstacleData data, Transform? parent)
    {
        var root = new Node(data.Name, parent);
        foreach (var block in data.Blocks)
        {
            var node = block.RedObject
                ? Box("Red object", root.Transform, block.Center, block.Size, block.Color, GameLayers.RedObject)
                : Wall("Inner wall", root.Transform, block.Center, block.Size, insideWall: true, block.Color);
            node.Transform.Rotation = MathUtil.FromEuler(0f, block.Yaw, 0f);
            if (block.SpinSpeed != 0f || block.SlideAmplitude != 0f)
            {
                var body = node.AddComponent<RigidBody>();
                body.IsKinematic = true;
                var mover = node.AddComponent<ObstacleMotion>();
                mover.Block = block;
                mover.Body = body;
            }
        }
        return root;
    }
}
