/*
 * Assembles the player's character and returns its component with the references it needs already
 * set. The rigid body, collider, animator and drag controller share the root node, while a child
 * named "Skin" is kept apart as the container for the look. Build calls this after the level and
 * the camera exist, since both are wired in here.
 */
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Player;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>The game scene's character: body, skin container, animations and the drag controller.</summary>
public static partial class GameScene
{
    private static Player.Character BuildCharacter(Level level, Camera camera)
    {
        var node = new Node("Character") { Layer = GameLayers.Character };
        node.Transform.Position = PlayField.CharacterStart;
        var body = node.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.Drag = 0f;
        node.AddComponent<SphereCollider>().Radius = 0.6f;
        var container = new Node("Skin", node.Transform);
        var animator = node.AddComponent<Animator>();
        var one = Vector3.One;
        // "None" comes first because an animator starts in its first state, and it has no keys
        // that would change a scale. "CharacterTransform" squeezes the "Skin" child to 0.6,
        // overshoots to 1.2 and is back at 1 after 0.45 s; "Scale" ends at 1.5 instead of
        // returning to 1.
        animator.Controller = new AnimatorController("Character")
            .AddState("None", new AnimationClip("None", 0.05f))
            .AddState("CharacterTransform", new AnimationClip("CharacterTransform", 0.45f).LocalScale("Skin", (0f, one), (0.15f, one * 0.6f), (0.3f, one * 1.2f), (0.45f, one)))
            .AddState("Scale", new AnimationClip("Scale", 0.6f).LocalScale("", (0f, one), (0.4f, one * 1.65f), (0.6f, one * 1.5f)));
        var controller = node.AddComponent<DragChaseController>();
        controller.Body = body;
        controller.MainCamera = camera;
        var character = node.AddComponent<Player.Character>();
        character.Body = body;
        character.DragChaseController = controller;
        character.SkinContainer = container.Transform;
        // The load gets no parent, so it does not inherit the character's movement or scale. It
        // only starts at the same position.
        character.Load = new Node("Character load").Transform;
        character.Load.Position = node.Transform.Position;
        character.Animator = animator;
        character.Level = level;
        var puff = new Node("Return puff").AddComponent<ParticleEmitter>();
        puff.PlayOnEnable = false;
        puff.Count = 28;
        puff.StartSize = 0.9f;
        puff.StartSpeed = 3.5f;
        puff.StartLifetime = 0.6f;
        puff.StartColor = new Color(1f, 1f, 1f, 0.9f);
        character.ReturnPuff = puff;
        return character;
    }
}
