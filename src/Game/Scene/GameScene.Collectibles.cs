using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>The game scene's collectibles: the pool and its template, the level that lays them out, and the placer that turns deliveries into opened splashes.</summary>
public static partial class GameScene
{
    private static (CollectiblePool Pool, Level Level, CollectiblePlacer Placer) BuildCollectibles(List<Splash> splashes)
    {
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
        return (pool, level, placer);
    }
}
