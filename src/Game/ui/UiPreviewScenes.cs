/*
 * Registers one scene per preview name and, when such a scene loads, builds the real UI over a
 * camera with a plain background colour. Build first puts preview versions of the game flow and
 * skin catalogue into UiGameLink, then has UiScene create the layers, and last adds a
 * PreviewDriver to the controller's node. The driver's Start opens the screen matching the name
 * and feeds it sample numbers. The UiGameLink values are static, so they stay in place after Build
 * until something replaces or resets them.
 */
using System.Numerics;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.UI;

/// <summary>
/// Scenes that show one screen each over a plain backdrop, with stand-in game data, for looking at
/// the layouts in the window ("--scene UI.Preview.End").
/// </summary>
public static class UiPreviewScenes
{
    public const string Prefix = "UI.Preview.";

    /// <summary>
    /// Each entry needs a matching case in PreviewDriver.Start; a name without one still builds the
    /// UI but opens no screen.
    /// </summary>
    public static readonly string[] Names =
        ["Start", "Bonus", "Game", "BonusGame", "End", "EndNormal", "Skins", "Completed", "Settings", "Notification", "Loading"];

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void Register()
    {
        // The prefix is only part of the registered name: "UI.Preview.End" calls Build with the
        // bare "End", which is what the driver compares.
        foreach (var name in Names) SceneManager.Register(Prefix + name, _ => Build(name));
    }

    public static void Build(string name)
    {
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.8f, 0.62f);

        var flow = new PreviewGameFlow();
        UiGameLink.Flow = flow;
        SkinCollection collection;
        // A skin file that is missing, unreadable or malformed falls back to an empty collection,
        // so layouts can still be viewed; other exception types propagate.
        try { collection = SkinCollection.Load(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            collection = new SkinCollection();
        }
        var skins = new PreviewSkinCatalog(collection);
        skins.Open(2);
        UiGameLink.Skins = skins;

        var controller = UiScene.Build(showLoading: name == "Loading");
        // The driver's fields are filled only after AddComponent returns, so code that reads them
        // belongs in Start, not in anything that runs during that call.
        var driver = controller.Node.AddComponent<PreviewDriver>();
        driver.Screen = name;
        driver.Flow = flow;
        driver.Skins = skins;
    }

    /// <summary>Opens the previewed screen once the controller has started.</summary>
    internal sealed class PreviewDriver : Behaviour
    {
        public string Screen = "";
        public PreviewGameFlow Flow = null!;
        public PreviewSkinCatalog Skins = null!;

        protected override void Start()
        {
            var c = UIScreenController.Instance!;
            var quest = Skins.QuestSkin;
            // First skin that is neither open nor the quest skin, or null if there is none; the
            // end screen's second bar then uses 5 as its total.
            var next = Skins.Skins.FirstOrDefault(s => !Skins.IsOpen(s.SkinIndex) && s != quest);
            switch (Screen)
            {
                case "Start" or "Loading": c.OpenStartScreen(false); break;
                case "Bonus": c.OpenStartScreen(true); break;
                case "Game":
                    c.OpenGameScreen();
                    c.gameScreen.LevelBar.SetupProgressBar(DataManager.GameLevel + 1, DataManager.GameLevel + 2, 0.45f);
                    break;
                case "BonusGame":
                    c.gameScreen.SetBonusLevelActive(true);
                    c.OpenGameScreen();
                    c.gameScreen.BonusLevelScreen.BonusBarSetup(quest?.QuestData.CompleteTimes ?? 4, 2, quest);
                    c.gameScreen.BonusLevelScreen.SetTimer(4.2f);
                    break;
                case "End" or "EndNormal":
                    // The two end previews differ only in this flag, set before the screen opens:
                    // true for "EndNormal", false for "End".
                    Flow.IsBonusLevelRestarted = Screen == "EndNormal";
                    c.OpenEndScreen(true);
                    c.endScreen.SetBonusBars(quest?.QuestData.CompleteTimes ?? 4, 2, next?.QuestData.CompleteTimes ?? 5, 0, quest, next);
                    break;
                case "Skins": c.OpenSkinScreen(); break;
                case "Completed":
                    c.OpenStartScreen(false);
                    var file = Resources.Locate("pictures/level_04_fish.png");
                    var lineArt = file is null ? null : Sprite.Create(Texture2D.FromFile(file));
                    // Without a UIManager instance the null-conditional call also skips its
                    // argument, so no sample is painted.
                    UIManager.Instance?.OpenLevelCompletedScreen(PaintedSample(lineArt));
                    break;
                case "Settings":
                    c.OpenStartScreen(false);
                    c.OnSettingsPressed();
                    break;
                case "Notification":
                    c.OpenGameScreen();
                    // Platform.Screen is qualified because the driver's own Screen field hides it.
                    // A 720 by 1280 window gives (360, 704).
                    c.notificationScreen.SetPosition(new Vector2(Platform.Screen.Width / 2f, Platform.Screen.Height * 0.55f));
                    StartCoroutine(Notify(c));
                    break;
            }
        }

        /// <summary>The fish as a player might have painted it: every splash of the painting opened in the fish's colours.</summary>
        private static Sprite? PaintedSample(Sprite? lineArt)
        {
            var painting = Placement.PaintingData.Load();
            var area = new Node("Preview painting");
            // The area stays inactive; its nodes serve only as input for the snapshot taken at the
            // end.
            area.SetActive(false);
            // Scales by pixels per unit so that 512 pixels span painting.Size units: a size of 8
            // gives 64. A missing file gives null.
            Sprite? Load(string path) => Resources.Locate(path + ".png") is { } f ? Sprite.Create(Texture2D.FromFile(f), 512f / painting.Size) : null;
            var board = new Node("Board", area.Transform).AddComponent<SpriteRenderer>();
            board.Sprite = Load(painting.Canvas);
            Color[] colours = [new(1f, 0.62f, 0.11f, 1f), new(1f, 0.82f, 0.25f, 1f), new(0.23f, 0.63f, 0.96f, 1f)];
            var splashes = new List<Painting.Splash>();
            var sprites = new Dictionary<string, Sprite?>();
            for (var i = 0; i < painting.Splashes.Length; i++)
            {
                var data = painting.Splashes[i];
                var node = new Node("Splash", area.Transform);
                node.Transform.LocalPosition = new Vector3(data.Position.X, data.Position.Y, 0f);
                node.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, data.Rotation);
                var renderer = node.AddComponent<SpriteRenderer>();
                // Splashes naming the same image share one sprite, and a missing image is cached
                // as null so it is looked up once. Here 128 pixels span SpriteSize units.
                if (!sprites.TryGetValue(data.Sprite, out var sprite)) sprites[data.Sprite] = sprite = Resources.Locate(data.Sprite + ".png") is { } f ? Sprite.Create(Texture2D.FromFile(f), 128f / painting.SpriteSize) : null;
                renderer.Sprite = sprite;
                // Colours repeat in threes: splash 4 takes index 1, the same as splash 1.
                renderer.Color = colours[i % colours.Length];
                var splash = node.AddComponent<Painting.Splash>();
                splash.Density = data.Density;
                splash.Renderer = renderer;
                splash.ReceivedOpenOrder = true;
                splashes.Add(splash);
            }
            return new Placement.PaintingSnapshot(board, splashes).Capture(lineArt);
        }

        private static System.Collections.IEnumerator Notify(UIScreenController c)
        {
            // Lets a frame pass, so the message plays after Start has opened the game screen and
            // set the position.
            yield return null;
            c.notificationScreen.Play(MoreTimeButton.NoVideoMessage);
        }
    }
}
