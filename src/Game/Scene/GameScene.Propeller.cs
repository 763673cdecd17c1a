/*
 * Puts together the propeller from a mast, a window, two crossed blades on a hub and a looping
 * wind emitter, then hands the moving and changing parts to a Profeller component. The tutorial
 * arrows are a separate root node, placed relative to the paint line and not to the propeller. The
 * level loop later sets CurrentLevel on the returned component.
 */
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Propeller;
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>The game scene's propeller at the paint line's right end, with its wind and the arrows of the tutorial.</summary>
public static partial class GameScene
{
    private static Profeller BuildPropeller()
    {
        var node = new Node("Propeller");
        node.Transform.Position = new Vector3(PlayField.HalfWidth - 0.8f, 0f, PlayField.ZPos + 1.2f);
        // Box is given a field position, so the node's own position is added, unlike the local
        // positions below. The mast is 3 high and stands on the ground, which puts the window and
        // hub at 3.1 just at its top.
        FieldBuilder.Box("Mast", node.Transform, node.Transform.Position + new Vector3(0, 1.5f, 0), new Vector3(0.3f, 3f, 0.3f), "#EDF2F4", GameLayers.Wall);
        var window = Primitives.CreateNode(PrimitiveType.Sphere, MaterialLibrary.Get("#8D99AE"), "Window", node.Transform);
        window.Transform.LocalPosition = new Vector3(0, 3.1f, 0);
        window.Transform.LocalScale = new Vector3(0.9f);
        var hub = new Node("Hub", node.Transform);
        hub.Transform.LocalPosition = new Vector3(0, 3.1f, -0.5f);
        // Tipping the hub by 90 degrees about x lays its y axis along z, so a blade pivot turning
        // about its own y sweeps an upright circle.
        hub.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        Transform Blade(float angle)
        {
            var pivot = new Node("Blade pivot", hub.Transform);
            pivot.Transform.LocalRotation = MathUtil.FromEuler(0f, angle, 0f);
            var blade = Primitives.CreateNode(PrimitiveType.Cube, MaterialLibrary.Get("#FF6B6B"), "Blade", pivot.Transform);
            // The stretch is on the blade and not on the pivot, so the pivot handed to Profeller
            // has a plain rotation. Each blade is centred on the hub, so two of them at 0 and 90
            // degrees make four arms.
            blade.Transform.LocalScale = new Vector3(2.4f, 0.08f, 0.35f);
            return pivot.Transform;
        }
        var wind = new Node("Wind", node.Transform);
        wind.Transform.LocalPosition = new Vector3(-1.5f, 1.5f, -1f);
        var windParticle = wind.AddComponent<ParticleEmitter>();
        windParticle.Loop = true;
        windParticle.Rate = 12f;
        windParticle.StartSpeed = 4f;
        windParticle.StartColor = new Color(1, 1, 1, 0.6f);
        windParticle.ConeAngle = 20f;
        var arrows = new Node("Arrows");
        arrows.Transform.Position = new Vector3(0, 0.05f, PlayField.ZPos - 2.5f);
        for (var i = 0; i < 3; i++)
        {
            var arrow = new Node("Arrow", arrows.Transform).AddComponent<SpriteRenderer>();
            arrow.Sprite = LoadSprite("ui/arrow", 110f);
            // Opacity falls 0.9, 0.7, 0.5 while z grows 0, 1.3, 2.6, so the arrows fade towards
            // the paint line and the last lies 0.1 past it.
            arrow.Color = new Color(1f, 1f, 1f, 0.9f - i * 0.2f);
            arrow.Node.Transform.LocalPosition = new Vector3(0, 0, i * 1.3f);
            arrow.Node.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        }
        arrows.SetActive(false);
        var p = node.AddComponent<Profeller>();
        p.Profeller1 = Blade(0f);
        p.Profeller2 = Blade(90f);
        p.windParticle = windParticle;
        p.Arrows = arrows;
        p.WindowMeshRenderer = window.GetComponent<MeshRenderer>();
        p.NormalMaterial = MaterialLibrary.Get("#8D99AE");
        p.AnimatedMaterial = MaterialLibrary.GetShining("#FFD23F");
        return p;
    }
}
