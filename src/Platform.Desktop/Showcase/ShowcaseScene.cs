/*
 * Builds a demo scene out of engine nodes: a square pen full of physics balls, a kinematic paddle,
 * tweened and animated decoration, and two nodes that report on them. Register hands Build to the
 * scene manager, and Build makes everything in one pass. Its order matters: the camera must exist
 * before the paddle that refers to it, and the balls, paddle and mascot before the stats and panel
 * wired to them. Walls, pen floor, posts, ball grid and paddle are placed from PenHalfSize around
 * the origin, so changing it moves them together.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Tweening;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Showcase;

/// <summary>
/// The engine at a glance ("--scene showcase"): a walled pen of coloured balls on a lit field, a
/// paddle that follows a mouse drag across the ground and shoves them, a tweened beacon, an animated
/// mascot switching between two states, a UI panel with every widget and an immediate-mode stats box.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";
    /// <summary>
    /// The grid holds 81 balls to a layer, so 220 make two full layers and a third of 58.
    /// </summary>
    public const int BallCount = 220;
    public const float BallRadius = 0.33f;
    /// <summary>Half the inner width of the pen.</summary>
    public const float PenHalfSize = 3.2f;
    public const float WallHeight = 1.2f;
    /// <summary>Height of the unseen fence the walls' colliders make.</summary>
    public const float FenceHeight = 5f;

    public const int GroundLayer = 8;
    public const int PusherLayer = 9;
    public const int BallLayer = 10;
    public const int DecorLayer = 11;
    /// <summary>The pen's walls and fence: solid, but not where a drag lands.</summary>
    public const int WallLayer = 12;

    /// <summary>
    /// Ball i takes entry i % 6, and the entry's name goes into both the material and the node
    /// name. With 220 balls the first four colours get 37 balls and the last two 36.
    /// </summary>
    public static readonly (string Name, PColor Color)[] Palette =
    [
        ("Red", new PColor(0.93f, 0.27f, 0.3f)),
        ("Blue", new PColor(0.2f, 0.55f, 0.97f)),
        ("Green", new PColor(0.25f, 0.8f, 0.4f)),
        ("Yellow", new PColor(1f, 0.8f, 0.15f)),
        ("Purple", new PColor(0.65f, 0.38f, 0.92f)),
        ("Orange", new PColor(1f, 0.55f, 0.2f)),
    ];

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        // Contacts handed to the paddle's callback are read at once, so one shared object will do.
        Physics.ReuseCollisionCallbacks = true;

        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = new PColor(0.56f, 0.76f, 0.96f);
        camera.FieldOfView = 46f;
        // Aimed low, so the field sits in the upper part of the portrait screen above the UI panel.
        cameraNode.Transform.Position = new Vector3(0, 17f, -12.5f);
        // LookAt works from the node's current position, so the position has to be set first.
        cameraNode.Transform.LookAt(new Vector3(0, -3.6f, 3.4f));

        var light = new Node("Sun").AddComponent<DirectionalLight>();
        light.Direction = new Vector3(-0.45f, -1f, 0.55f);
        light.Intensity = 0.95f;
        light.AmbientColor = new PColor(0.42f, 0.42f, 0.48f);

        BuildField();
        var balls = BuildBalls();
        var pusher = BuildPusher(camera);
        BuildBeacon();
        var mascot = BuildMascot();

        // The stats keep this very list, not a copy, so balls added or removed later change their
        // counts.
        var stats = new Node("Stats").AddComponent<ShowcaseStats>();
        stats.Balls = balls;
        stats.Pusher = pusher;
        stats.Mascot = mascot;

        var panel = new Node("Showcase UI").AddComponent<ShowcasePanel>();
        panel.Balls = balls;
        panel.Pusher = pusher;
        panel.Mascot = mascot;
        panel.Stats = stats;
    }

    private static void BuildField()
    {
        // Only the ground answers the drag ray; the plane that shows it has no collider of its own.
        var grass = new Material(new PColor(0.42f, 0.68f, 0.36f), "Grass");
        var ground = Primitives.CreateNode(PrimitiveType.Plane, grass, "Ground");
        ground.Layer = GroundLayer;
        ground.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        // Centred half a unit below zero and one unit thick, the box has its top face at y = 0,
        // level with the visible plane. Changing one number alone would part the two.
        var groundBox = new Node("Ground collider") { Layer = GroundLayer };
        groundBox.Transform.Position = new Vector3(0, -0.5f, 0);
        groundBox.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);

        var floor = Primitives.CreateNode(PrimitiveType.Plane, new Material(new PColor(0.86f, 0.82f, 0.74f), "Sand"), "Pen floor");
        floor.Layer = DecorLayer;
        // Raised slightly above the ground plane, because two planes at the same height would
        // flicker against each other.
        floor.Transform.Position = new Vector3(0, 0.01f, 0);
        floor.Transform.LocalScale = new Vector3(PenHalfSize * 0.2f, 1f, PenHalfSize * 0.2f);

        var wallMaterial = new Material(new PColor(0.93f, 0.93f, 0.95f), "Wall");
        const float thickness = 0.4f;
        // The inner width plus a wall thickness at both ends, 6.4 + 0.8 = 7.2, so neighbouring
        // walls overlap at the corners and leave no gap.
        var span = 2 * PenHalfSize + 2 * thickness;
        var walls = new Node("Walls");
        for (var side = 0; side < 4; side++)
        {
            var wall = Primitives.CreateNode(PrimitiveType.Cube, wallMaterial, "Wall", walls.Transform);
            wall.Layer = WallLayer;
            // The wall's centre lies half a thickness outside the pen, 3.2 + 0.2 = 3.4, which puts
            // its inner face on PenHalfSize.
            var offset = PenHalfSize + thickness / 2;
            var alongX = side < 2;
            var sign = side % 2 == 0 ? 1f : -1f;
            wall.Transform.Position = alongX ? new Vector3(0, WallHeight / 2, sign * offset) : new Vector3(sign * offset, WallHeight / 2, 0);
            wall.Transform.LocalScale = alongX ? new Vector3(span, WallHeight, thickness) : new Vector3(thickness, WallHeight, span);
            // The collider reaches well above the visible wall, so squeezed balls cannot spill out.
            var box = wall.AddComponent<BoxCollider>();
            // Size and centre are local and get multiplied by the wall's scale: 5 / 1.2 = 4.17,
            // times the wall's 1.2, gives a collider 5 units tall.
            box.Size = new Vector3(1f, FenceHeight / WallHeight, 1f);
            // A box grown about its centre would reach below the ground, so it is lifted by half
            // the extra height: 1.58 local units, or 1.9 in the world. With the wall's own 0.6
            // that centres it at 2.5, spanning 0 to 5.
            box.Center = new Vector3(0, (FenceHeight / WallHeight - 1f) / 2f, 0);
        }
        // An unseen lid on top keeps tossed balls in the pen.
        var lid = new Node("Lid", walls.Transform) { Layer = WallLayer };
        lid.Transform.Position = new Vector3(0, FenceHeight + 0.25f, 0);
        lid.AddComponent<BoxCollider>().Size = new Vector3(span, 0.5f, span);

        // Posts at the corners of the field for depth.
        var post = new Material(new PColor(0.55f, 0.38f, 0.25f), "Post");
        for (var i = 0; i < 4; i++)
        {
            var node = Primitives.CreateNode(PrimitiveType.Cylinder, post, "Post");
            node.Layer = DecorLayer;
            // i % 2 picks the x side and i < 2 the z side, so the four values give four different
            // corners.
            node.Transform.Position = new Vector3(i % 2 == 0 ? -PenHalfSize - 0.4f : PenHalfSize + 0.4f, 1.1f, i < 2 ? -PenHalfSize - 0.4f : PenHalfSize + 0.4f);
            node.Transform.LocalScale = new Vector3(0.6f, 1.1f, 0.6f);
        }
    }

    private static List<RigidBody> BuildBalls()
    {
        var sphere = Primitives.Shared(PrimitiveType.Sphere);
        var materials = new Material[Palette.Length];
        for (var i = 0; i < materials.Length; i++) materials[i] = new Material(Palette[i].Color, Palette[i].Name);
        // The fixed seed repeats the same jitter on every run, so the starting layout is
        // reproducible.
        var random = new Random(7);
        var container = new Node("Balls");
        var balls = new List<RigidBody>(BallCount);
        const int perRow = 9;
        // 6.4 / 9 = 0.711 between centres before jitter, little more than the 0.66 ball diameter,
        // so there is hardly room for a larger radius or more balls per row.
        var spacing = 2 * PenHalfSize / perRow;
        for (var i = 0; i < BallCount; i++)
        {
            var colour = i % Palette.Length;
            var ball = new Node(Palette[colour].Name + " ball " + (i + 1), container.Transform) { Layer = BallLayer };
            var renderer = ball.AddComponent<MeshRenderer>();
            renderer.Mesh = sphere;
            renderer.Material = materials[colour];
            // Ball index 100 falls in layer 1 and cell 19, which is column 1 of row 2.
            var layer = i / (perRow * perRow);
            var cell = i % (perRow * perRow);
            var jitter = new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 0.15f;
            // Layers are 1.056 apart from 1.2 upwards, so the third sits at about 3.3, below the
            // lid at 5.
            ball.Transform.Position = new Vector3(
                -PenHalfSize + spacing * (cell % perRow + 0.5f), 1.2f + layer * 2 * BallRadius * 1.6f, -PenHalfSize + spacing * (cell / perRow + 0.5f)) + jitter;
            ball.Transform.LocalScale = new Vector3(2 * BallRadius);
            // A local radius: 0.5 times the node's scale of 0.66 gives BallRadius.
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            var body = ball.AddComponent<RigidBody>();
            body.Mass = 0.4f;
            body.AngularDrag = 0.4f;
            body.Drag = 0.05f;
            balls.Add(body);
        }
        return balls;
    }

    private static ShowcasePusher BuildPusher(Camera camera)
    {
        var node = Primitives.CreateNode(PrimitiveType.Cube, new Material(new PColor(0.22f, 0.23f, 0.3f), "Paddle"), "Paddle");
        node.Layer = PusherLayer;
        node.Transform.Position = new Vector3(0, ShowcasePusher.HalfHeight, -PenHalfSize + 0.6f);
        node.Transform.LocalScale = new Vector3(2.2f, 2 * ShowcasePusher.HalfHeight, 0.45f);
        node.AddComponent<BoxCollider>();
        var body = node.AddComponent<RigidBody>();
        // A kinematic body is moved by code and not by contacts, so it shoves balls without being
        // pushed back.
        body.IsKinematic = true;
        var pusher = node.AddComponent<ShowcasePusher>();
        pusher.Camera = camera;
        return pusher;
    }

    /// <summary>A glowing beacon that ping-pongs along the back of the field on tweens.</summary>
    private static void BuildBeacon()
    {
        var glow = new Material(new PColor(1f, 0.85f, 0.3f), "Beacon").CreateShining(0.7f, 0.8f);
        var beacon = Primitives.CreateNode(PrimitiveType.Sphere, glow, "Beacon");
        beacon.Layer = DecorLayer;
        beacon.Transform.Position = new Vector3(-4f, 2.4f, 7f);
        beacon.Transform.LocalScale = new Vector3(0.9f);
        // The base's move below uses the same x range, time, ease and looping, which keeps it
        // under the sphere; change both together.
        beacon.Transform.MoveTo(new Vector3(4f, 2.4f, 7f), 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        beacon.Transform.ScaleTo(1.3f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var shadow = Primitives.CreateNode(PrimitiveType.Cylinder, new Material(new PColor(0.3f, 0.5f, 0.28f), "Beacon base"), "Beacon base");
        shadow.Layer = DecorLayer;
        shadow.Transform.Position = new Vector3(-4f, 0.05f, 7f);
        shadow.Transform.LocalScale = new Vector3(0.9f, 0.04f, 0.9f);
        shadow.Transform.MoveTo(new Vector3(4f, 0.05f, 7f), 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public const string BounceState = "Bounce";
    public const string SpinState = "Spin";

    /// <summary>A capsule mascot with an animator of two looping states.</summary>
    private static ShowcaseMascot BuildMascot()
    {
        var root = new Node("Mascot") { Layer = DecorLayer };
        root.Transform.Position = new Vector3(2.2f, 0f, 5.2f);
        // The clips address this child by its name, "Body", so the node and the tracks must be
        // renamed together.
        var body = Primitives.CreateNode(PrimitiveType.Capsule, new Material(new PColor(0.2f, 0.75f, 0.85f), "Mascot"), "Body", root.Transform);
        body.Layer = DecorLayer;
        body.Transform.LocalPosition = new Vector3(0, 1f, 0);
        body.Transform.LocalScale = new Vector3(0.9f, 0.5f, 0.9f);
        // As a child of the body, the hat follows its hops, turns and squashes without tracks of
        // its own.
        var hat = Primitives.CreateNode(PrimitiveType.Cube, new Material(new PColor(0.95f, 0.3f, 0.45f), "Hat"), "Hat", body.Transform);
        hat.Layer = DecorLayer;
        hat.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
        hat.Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.8f);

        // The first and last keys match, so the loop closes without a jump. The body is squashed
        // at 0 s, stretched at 0.2 s and highest at 0.4 s.
        var bounce = new AnimationClip(BounceState, 0.8f, loop: true)
            .LocalPosition("Body", (0f, new Vector3(0, 1f, 0)), (0.4f, new Vector3(0, 2.1f, 0)), (0.8f, new Vector3(0, 1f, 0)))
            .LocalScale("Body", (0f, new Vector3(1.05f, 0.42f, 1.05f)), (0.2f, new Vector3(0.85f, 0.55f, 0.85f)), (0.7f, new Vector3(0.9f, 0.5f, 0.9f)), (0.8f, new Vector3(1.05f, 0.42f, 1.05f)));
        // The single keys hold position and scale at the rest pose, so a height or squash from the
        // bounce does not carry over. A turn from 0 to 360 degrees ends facing as it began, which
        // hides the seam.
        var spin = new AnimationClip(SpinState, 1.2f, loop: true)
            .LocalPosition("Body", (0f, new Vector3(0, 1f, 0)))
            .LocalScale("Body", (0f, new Vector3(0.9f, 0.5f, 0.9f)))
            .LocalEulerAngles("Body", (0f, Vector3.Zero), (1.2f, new Vector3(0, 360f, 0)));
        var controller = new AnimatorController("Mascot").AddStates(bounce, spin);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var mascot = root.AddComponent<ShowcaseMascot>();
        mascot.Animator = animator;
        return mascot;
    }
}
