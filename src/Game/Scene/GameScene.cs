using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Levels;
using Splashfield.Game.Placement;
using Splashfield.Game.Player;
using Splashfield.Game.Progression;
using Splashfield.Game.Propeller;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>
/// The game scene: the play field with its walls, paint line, painting and propeller; the camera; the
/// collectible pool, the level and the placer; the character; the skins and their offer; the level loop.
/// Each section is built in its own file (GameScene.Field.cs, .Painting.cs, .Collectibles.cs, .Propeller.cs,
/// .Skins.cs, .Character.cs, .LevelLoop.cs); this one puts them together in order.
/// </summary>
public static partial class GameScene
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
        var camera = BuildCameraAndLight();
        BuildField();
        var paintingParts = BuildPainting(painting);
        var (pool, level, placer) = BuildCollectibles(paintingParts.Splashes);
        var propeller = BuildPropeller();
        var (skinManager, offer) = BuildSkins(skins, camera);
        var character = BuildCharacter(level, camera);
        BuildConfetti();
        var levelManager = BuildLevelLoop(root, pack, level, paintingParts, propeller);
        BuildFrameTimeOverlay();
        // The interstitial for a player who has stopped touching the screen, with its countdown.
        Ads.NoTouchInterstitialManager.Build();

        // Last: creating the game manager loads the screens' scene, whose objects may look for everything above.
        var gameManager = root.AddComponent<GameManager>();
        root.AddComponent<GameStarter>();
        Last = new Parts(levelManager, gameManager, level, placer, character, skinManager, camera, pool, propeller, offer.Node);
    }

    private static Color ColorOf(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}
