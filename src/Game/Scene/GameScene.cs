using System.Numerics;
using Splashfield.Game.Bonus;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Feedback;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Game.Player;
using Splashfield.Game.Progression;
using Splashfield.Game.Propeller;
using Splashfield.Game.Rendering;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>
/// The game scene: the play field with its walls, paint line, painting and propeller; the camera; the
/// collectible pool, the level and the placer; the character; the skins and their offer; the level loop.
/// </summary>
public static class GameScene
{
    public const string Name = "Main";

    [StartupEntry(StartupPhase.SubsystemRegistration)]
    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>What a built scene holds, for the host and for tests.</summary>
    public sealed record Parts(LevelManager LevelManager, GameManager GameManager, Level Level, CollectiblePlacer Placer,
        Player.Character Character, SkinManager Skins, Camera Camera, CollectiblePool Pool, Profeller Propeller, Node SkinOffer);

    public static Parts? Last { get; private set; }

    internal static void ResetState() => Last = null;

    private static Sprite? LoadSprite(string path, float pixelsPerUnit)
    {
        var texture = Resources.Load<Texture2D>(path);
        return texture is null ? null : Sprite.Create(texture, pixelsPerUnit);
    }

    public static void Build(Splashfield.Platform.Scene scene)
    {
        _ = scene;
        SetUpLayers();
        var pack = LevelPack.Load();
        var painting = PaintingData.Load();
        var skins = SkinCollection.Load();

        var root = new Node("Game");

        // Camera and light.
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = ColorOf("#8ED6FF");
        var pose = FieldCamera.Frame(Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 9f / 16f);
        camera.FieldOfView = pose.FieldOfView;
        cameraNode.Transform.Position = pose.Position;
        cameraNode.Transform.LookAt(pose.Target);
        var shake = cameraNode.AddComponent<CameraShake>();
        shake.SetRestPosition(cameraNode.Transform.LocalPosition);
        cameraNode.AddComponent<CameraFraming>();
        var light = new Node("Light").AddComponent<DirectionalLight>();
        light.Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

        // The field.
        var field = new Node("Field");
        var length = PlayField.FrontZ - PlayField.BackZ;
        FieldBuilder.Box("Ground", field.Transform, new Vector3(0, -0.5f, (PlayField.FrontZ + PlayField.BackZ) / 2f), new Vector3(2 * PlayField.HalfWidth + 2f, 1f, length + 2f), "#9BE564", GameLayers.Ground);
        FieldBuilder.Box("Paint line", field.Transform, new Vector3(0, 0.01f, PlayField.ZPos), new Vector3(2 * PlayField.HalfWidth, 0.02f, 0.25f), "#FFFFFF", GameLayers.Ground, solid: false);
        FieldBuilder.Box("Paint zone", field.Transform, new Vector3(0, 0.005f, (PlayField.ZPos + PlayField.FrontZ) / 2f), new Vector3(2 * PlayField.HalfWidth, 0.01f, PlayField.FrontZ - PlayField.ZPos), "#C7F0A0", GameLayers.Ground, solid: false);
        var wallHeight = 1.2f;
        FieldBuilder.Wall("Left wall", field.Transform, new Vector3(-PlayField.HalfWidth - 0.3f, wallHeight / 2, (PlayField.FrontZ + PlayField.BackZ) / 2f), new Vector3(0.6f, wallHeight, length), insideWall: false, "#FFF3E0");
        FieldBuilder.Wall("Right wall", field.Transform, new Vector3(PlayField.HalfWidth + 0.3f, wallHeight / 2, (PlayField.FrontZ + PlayField.BackZ) / 2f), new Vector3(0.6f, wallHeight, length), insideWall: false, "#FFF3E0");
        FieldBuilder.Wall("Back wall", field.Transform, new Vector3(0, wallHeight / 2, PlayField.BackZ - 0.3f), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight, 0.6f), insideWall: false, "#FFF3E0");
        FieldBuilder.Wall("Front wall", field.Transform, new Vector3(0, wallHeight / 2, PlayField.FrontZ + 0.3f), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight, 0.6f), insideWall: true, "#FFF3E0", GameLayers.FrontWall);
        const float backstop = 8f;
        var midZ = (PlayField.FrontZ + PlayField.BackZ) / 2f;
        var span = length + 2 * backstop;
        FieldBuilder.Backstop("Left backstop", field.Transform, new Vector3(-PlayField.HalfWidth - 0.6f - backstop / 2, wallHeight / 2, midZ), new Vector3(backstop, wallHeight * 4, span), insideWall: false);
        FieldBuilder.Backstop("Right backstop", field.Transform, new Vector3(PlayField.HalfWidth + 0.6f + backstop / 2, wallHeight / 2, midZ), new Vector3(backstop, wallHeight * 4, span), insideWall: false);
        FieldBuilder.Backstop("Back backstop", field.Transform, new Vector3(0, wallHeight / 2, PlayField.BackZ - 0.6f - backstop / 2), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight * 4, backstop), insideWall: false);
        FieldBuilder.Backstop("Front backstop", field.Transform, new Vector3(0, wallHeight / 2, PlayField.FrontZ + 0.6f + backstop / 2), new Vector3(2 * PlayField.HalfWidth + 1.2f, wallHeight * 4, backstop), insideWall: true, GameLayers.FrontWall);

        // The painting behind the paint line.
        var paintArea = new Node("Paint area");
        paintArea.Transform.Position = PlayField.PaintingCenter;
        var board = new Node("Board", paintArea.Transform).AddComponent<SpriteRenderer>();
        board.Sprite = LoadSprite(painting.Canvas, 512f / painting.Size);
        board.SortingOrder = PaintingPictures.BoardOrder;
        var splashes = new List<Splash>();
        var splashSprites = new Dictionary<string, Sprite?>();
        // Paint stays on the paper, inside the board's wooden edge.
        var paper = PlayField.PaintingSize * PaintingData.PaperShare / 2f;
        var paperRect = new Splashfield.Platform.Rect(-paper, -paper, 2f * paper, 2f * paper);
        foreach (var data in painting.Splashes)
        {
            var node = new Node("Splash", paintArea.Transform);
            node.Transform.LocalPosition = new Vector3(data.Position.X, data.Position.Y, -0.01f);
            node.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, data.Rotation);
            var renderer = node.AddComponent<SpriteRenderer>();
            if (!splashSprites.TryGetValue(data.Sprite, out var sprite)) splashSprites[data.Sprite] = sprite = LoadSprite(data.Sprite, 128f / painting.SpriteSize);
            renderer.Sprite = sprite;
            renderer.SortingOrder = PaintingPictures.SplashOrder;
            renderer.ClipToParent = paperRect;
            var particles = new Node("Splash particles", node.Transform).AddComponent<ParticleEmitter>();
            particles.PlayOnEnable = false;
            particles.Count = 8;
            particles.StartSize = 0.25f;
            particles.StartSpeed = 2.5f;
            particles.StartLifetime = 0.5f;
            var splash = node.AddComponent<Splash>();
            splash.Density = data.Density;
            splash.Renderer = renderer;
            splash.Particles = particles;
            splashes.Add(splash);
        }
        var picture = new Node("Picture", paintArea.Transform);
        picture.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        var pictureRenderer = picture.AddComponent<SpriteRenderer>();
        pictureRenderer.SortingOrder = PaintingPictures.LineArtOnTop;
        paintArea.SetActive(false);
        var frame = FieldBuilder.Box("Easel", null, PlayField.PaintingCenter + new Vector3(0, 0, 0.15f), new Vector3(PlayField.PaintingSize + 0.5f, PlayField.PaintingSize + 0.5f, 0.2f), "#C98B4F", GameLayers.Wall, solid: false);
        _ = frame;

        // Collectibles.
        var poolNode = new Node("Collectible pool");
        var template = Node.CreateTemplate("Collectible");
        template.Layer = GameLayers.Collectible;
        var mesh = template.AddComponent<MeshRenderer>();
        mesh.Mesh = Primitives.Shared(PrimitiveType.Sphere);
        mesh.Material = MaterialLibrary.Get("#FFFFFF");
        var body = template.AddComponent<RigidBody>();
        body.Mass = 0.2f;
        // Balls roll to rest soon after a knock, so far ones can be put to sleep again.
        body.Drag = 2f;
        body.AngularDrag = 4f;
        body.IsKinematic = true;
        body.DetectCollisions = false;
        var sphere = template.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Enabled = false;
        var glow = Node.Instantiate(Node.CreateTemplate("Glow"), template.Transform);
        var glowRenderer = glow.AddComponent<SpriteRenderer>();
        glowRenderer.Sprite = LoadSprite("fx/sparkle", 40f);
        glowRenderer.Billboard = true;
        glow.SetActive(false);
        var collectible = template.AddComponent<Collectible>();
        collectible.rb = body;
        collectible.col = sphere;
        collectible.Particle = glow;
        var pool = poolNode.AddComponent<CollectiblePool>();
        pool.itemContainer = poolNode.Transform;
        pool.itemTemplate = collectible;
        pool.WarmUp();

        var levelNode = new Node("Level");
        var level = levelNode.AddComponent<Level>();
        var environment = levelNode.AddComponent<Animator>();
        // The first state is where an animator starts, so each controller begins with a quiet one.
        environment.Controller = new AnimatorController("Environment").AddState("Idle", new AnimationClip("Idle", 1f)).AddState("BoomShake",
            new AnimationClip("BoomShake", 0.5f).LocalPosition("", (0f, Vector3.Zero), (0.1f, new Vector3(0, -0.15f, 0)), (0.25f, new Vector3(0, 0.08f, 0)), (0.5f, Vector3.Zero)));
        var placer = levelNode.AddComponent<CollectiblePlacer>();
        placer.Splashes = splashes;
        placer.Level = level;
        placer.EnvironmentAnimator = environment;

        // Propeller at the paint line's right end.
        var propeller = BuildPropeller();

        // Skins, their unlock display and the offer in the field.
        var skinNode = new Node("Skins");
        var skinManager = skinNode.AddComponent<SkinManager>();
        skinManager.SkinCollection = skins;
        skinManager.SkinOrder = [.. skins.SkinOrder];
        var (unlockAnimator, unlockDisplays) = Display("New skin", new Vector3(0, 3.5f, -4f), skins, 2.2f);
        skinManager.NewSkinAnimator = unlockAnimator;
        skinManager.SkinObjects4Animation = unlockDisplays;
        var (offerAnimator, offerDisplays) = Display("Skin offer", new Vector3(PlayField.HalfWidth - 1.6f, 0.9f, 2.5f), skins, 1.2f);
        offerAnimator.Node.Tag = SkinManager.OfferTag;
        offerAnimator.Node.Layer = GameLayers.SkinOfferLayer;
        var offerCollider = offerAnimator.Node.AddComponent<BoxCollider>();
        offerCollider.Size = new Vector3(1.6f, 1.8f, 1.6f);
        offerCollider.IsTrigger = true;
        skinManager.SkinOfferAnimator = offerAnimator;
        skinManager.SkinObjects4Offer = offerDisplays;
        skinManager.OfferCamera = camera;
        skinManager.Initialize();

        // The character.
        var character = BuildCharacter(level, camera);

        // Confetti when a bonus run ends, with a pulse as it bursts.
        var confetti = new Node("Confetti");
        confetti.Transform.Position = new Vector3(0, 6f, 0);
        var confettiEmitter = confetti.AddComponent<ParticleEmitter>();
        confettiEmitter.PlayOnEnable = false;
        confettiEmitter.Count = 120;
        confettiEmitter.StartSpeed = 9f;
        confettiEmitter.StartSize = 0.25f;
        confettiEmitter.GravityModifier = 1f;
        confettiEmitter.StartLifetime = 2f;
        var confettiAnimator = confetti.AddComponent<Animator>();
        confettiAnimator.Controller = new AnimatorController("Confetti").AddState("Idle", new AnimationClip("Idle", 1f)).AddState("Complete",
            new AnimationClip("Complete", 2f).Event(0f, a =>
            {
                a.Node.GetComponent<ParticleEmitter>()?.Emit(120);
                a.Node.GetComponent<VibrationTriggerWithEvent>()?.TriggerVibration(HapticType.Success);
            }));
        confetti.AddComponent<VibrationTriggerWithEvent>();
        confetti.AddComponent<BonusLevelConfettiController>().Animator = confettiAnimator;

        // The level loop.
        var intro = new Node("Intro");
        intro.SetActive(false);
        var obstacles = new Node("Obstacles");
        var levelManager = root.AddComponent<LevelManager>();
        levelManager.Level = level;
        levelManager.PaintArea = paintArea;
        levelManager.Intro = intro;
        levelManager.PaintingRenderer = pictureRenderer;
        levelManager.ObstacleContianer = obstacles.Transform;
        levelManager.LevelDataPack = pack;
        levelManager.ObstacleFactory = FieldBuilder.Obstacle;
        levelManager.SpriteLoader = path => LoadSprite(path, 512f / PlayField.PaintingSize);
        levelManager.FinishedPicture = new PaintingSnapshot(board, splashes).Capture;
        levelManager.Pictures = new PaintingPictures(pictureRenderer, splashes);
        levelManager.Initialize();
        propeller.CurrentLevel = () => levelManager.CurrentLevelData;

        // The frame-time overlay, off unless a developer asks for it.
        var frameTime = new Node("Frame time");
        var display = frameTime.AddComponent<FPSDisplay>();
        display.Enabled = FrameTimeSwitch.RequestedAtLaunch();
        frameTime.AddComponent<FrameTimeSwitch>().Display = display;

        // Last: creating the game manager loads the screens' scene, whose objects may look for everything above.
        var gameManager = root.AddComponent<GameManager>();
        root.AddComponent<GameStarter>();
        Last = new Parts(levelManager, gameManager, level, placer, character, skinManager, camera, pool, propeller, offerAnimator.Node);
    }

    /// <summary>
    /// Layers that never meet: carried balls; the offer object, which only rays look for; and the
    /// character and free balls. The character takes balls by distance and a full one passes
    /// through them, so the figures stay as laid out until they are collected.
    /// </summary>
    private static void SetUpLayers()
    {
        foreach (var layer in GameLayers.All) Physics.IgnoreLayerCollision(GameLayers.Collected, layer);
        Physics.IgnoreLayerCollision(GameLayers.Character, GameLayers.Collectible);
        for (var l = 0; l < 32; l++) Physics.IgnoreLayerCollision(GameLayers.SkinOfferLayer, l);
        Physics.IgnoreLayerCollision(GameLayers.Collectible, GameLayers.FrontWall, false);
    }

    private static Color ColorOf(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    private static Profeller BuildPropeller()
    {
        var node = new Node("Propeller");
        node.Transform.Position = new Vector3(PlayField.HalfWidth - 0.8f, 0f, PlayField.ZPos + 1.2f);
        FieldBuilder.Box("Mast", node.Transform, node.Transform.Position + new Vector3(0, 1.5f, 0), new Vector3(0.3f, 3f, 0.3f), "#EDF2F4", GameLayers.Wall);
        var window = Primitives.CreateNode(PrimitiveType.Sphere, MaterialLibrary.Get("#8D99AE"), "Window", node.Transform);
        window.Transform.LocalPosition = new Vector3(0, 3.1f, 0);
        window.Transform.LocalScale = new Vector3(0.9f);
        var hub = new Node("Hub", node.Transform);
        hub.Transform.LocalPosition = new Vector3(0, 3.1f, -0.5f);
        hub.Transform.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        Transform Blade(float angle)
        {
            var pivot = new Node("Blade pivot", hub.Transform);
            pivot.Transform.LocalRotation = MathUtil.FromEuler(0f, angle, 0f);
            var blade = Primitives.CreateNode(PrimitiveType.Cube, MaterialLibrary.Get("#FF6B6B"), "Blade", pivot.Transform);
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

    /// <summary>A stand for skin displays (one per quest skin, in quest order) with "Open", "Idle", "Close" and "Click" states.</summary>
    private static (Animator Animator, List<Node> Displays) Display(string name, Vector3 position, SkinCollection skins, float size)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        var stage = new Node("Stage", node.Transform);
        stage.Transform.LocalScale = Vector3.Zero;
        var displays = new List<Node>();
        foreach (var index in skins.SkinOrder)
        {
            var skin = skins.Collection.First(s => s.SkinIndex == index);
            var look = SkinLookBuilder.Build(skin, stage.Transform);
            look.Transform.LocalScale = new Vector3(size);
            look.SetActive(false);
            displays.Add(look);
        }
        var one = Vector3.One;
        var animator = node.AddComponent<Animator>();
        animator.Controller = new AnimatorController(name)
            .AddState("Hidden", new AnimationClip("Hidden", 0.1f).LocalScale("Stage", (0f, Vector3.Zero), (0.1f, Vector3.Zero)))
            .AddState("Open", new AnimationClip("Open", 0.4f).LocalScale("Stage", (0f, Vector3.Zero), (0.3f, one * 1.15f), (0.4f, one)))
            .AddState("Idle", new AnimationClip("Idle", 4f).LocalEulerAngles("Stage", (0f, Vector3.Zero), (4f, new Vector3(0, 360, 0))).LocalScale("Stage", (0f, one), (4f, one)))
            .AddState("Close", new AnimationClip("Close", 0.8f).LocalScale("Stage", (0f, one), (0.5f, one), (0.8f, Vector3.Zero)))
            .AddState("Click", new AnimationClip("Click", 0.35f).LocalScale("Stage", (0f, one), (0.15f, one * 1.35f), (0.35f, one)));
        return (animator, displays);
    }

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
        character.Load = new Node("Character load").Transform;
        character.Load.Position = node.Transform.Position;
        character.Animator = animator;
        character.Level = level;
        return character;
    }
}
