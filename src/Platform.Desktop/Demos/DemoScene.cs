/*
 * Builds a small 3D scene entirely from code: Register hands Build to SceneManager under a name,
 * and Build makes the nodes and fills in their components. Movement comes afterwards from the
 * DemoMotion on each listed shape, while DemoFrameTime switches the frame-time text. GuiDemoScene
 * calls Build directly to reuse the same nodes.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Demos;

/// <summary>The scene shown when the game registers none: a lit ground, a few moving shapes and the frame time.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = new PColor(0.55f, 0.75f, 0.95f);
        camera.FieldOfView = 55f;
        cameraNode.Transform.Position = new Vector3(0, 6.5f, -9f);
        // Aimed after placing, because the direction runs from the position just set to this
        // target: 6 units down and 10.5 forward.
        cameraNode.Transform.LookAt(new Vector3(0, 0.5f, 1.5f));

        var lightNode = new Node("Light");
        var light = lightNode.AddComponent<DirectionalLight>();
        light.Direction = new Vector3(-0.4f, -1f, 0.5f);
        light.Intensity = 0.9f;
        light.AmbientColor = new PColor(0.4f, 0.4f, 0.45f);

        var ground = Primitives.CreateNode(PrimitiveType.Plane, new Material(new PColor(0.45f, 0.7f, 0.4f), "Ground"), "Ground");
        ground.Transform.LocalScale = new Vector3(1.2f, 1, 1.6f);

        var shapes = new (PrimitiveType Type, PColor Color, Vector3 Position)[]
        {
            (PrimitiveType.Cube, new PColor(0.9f, 0.25f, 0.25f), new Vector3(-2.5f, 1f, 0f)),
            (PrimitiveType.Sphere, new PColor(0.25f, 0.5f, 0.95f), new Vector3(0f, 1f, 2f)),
            (PrimitiveType.Capsule, new PColor(0.95f, 0.8f, 0.2f), new Vector3(2.5f, 1.5f, 0f)),
            (PrimitiveType.Cylinder, new PColor(0.7f, 0.35f, 0.85f), new Vector3(-1.2f, 1.2f, 4f)),
        };
        for (var i = 0; i < shapes.Length; i++)
        {
            var (type, color, position) = shapes[i];
            var node = Primitives.CreateNode(type, new Material(color, type.ToString()));
            // Placed before the motion is added, because DemoMotion.Start takes the local position
            // as the centre of the bob and Update then overwrites later moves.
            node.Transform.Position = position;
            var motion = node.AddComponent<DemoMotion>();
            // Each shape is 1.3 radians further along the sine than the one before, so they do not
            // rise together; the spins come out as 60, 85, 110 and 135 degrees per second.
            motion.Phase = i * 1.3f;
            motion.SpinDegreesPerSecond = 60f + 25f * i;
        }

        // The shining look, as carried balls wear it.
        var shining = new Material(new PColor(1f, 0.55f, 0.1f), "Orange").CreateShining();
        var glow = Primitives.CreateNode(PrimitiveType.Sphere, shining, "Shining");
        glow.Transform.Position = new Vector3(1.5f, 0.6f, 4.5f);
        glow.Transform.LocalScale = new Vector3(1.2f);

        var sparks = new Node("Sparks");
        sparks.Transform.Position = new Vector3(0f, 0.2f, 2f);
        // Turns the node's forward axis straight up; Z serves as the up hint because one parallel
        // to forward would leave the roll undefined.
        sparks.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Loop = true;
        emitter.Rate = 30f;
        emitter.ConeAngle = 25f;
        emitter.StartSpeed = 4f;
        emitter.StartLifetime = 1.2f;
        emitter.GravityModifier = 0.4f;
        emitter.StartColor = new PColor(1f, 0.9f, 0.4f);
        emitter.StartSize = 0.25f;
        emitter.Count = 10;

        new Node("Frame time").AddComponent<DemoFrameTime>();
    }
}
