/*
 * Builds the game's UI for a test without a window and records what the UI asks of its
 * surroundings. The constructor resets static state, starts a headless host on a private data
 * folder, binds the ad queries and the analytics listener to members of the rig, and only then
 * builds the scene. A test drives the UI through the controller's screens, advances time with
 * Wait, and reads the recorded lists. Because the bindings and UiGameLink are static, two live
 * rigs would overwrite each other, so a rig must be disposed before the next one starts.
 */
using com.brenlo.sdk;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;

namespace Splashfield.Game.Tests.UI;

/// <summary>
/// The UI scene on a fresh headless engine, with a recording level loop, an in-memory skin catalogue,
/// and the facade's advertisement keys bound to recorders; analytic events are captured off the bus.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public UiRig(int width = 540, int height = 960, bool build = true)
    {
        // Runs before the host and the bindings exist, because a reset after them could wipe what
        // this constructor sets up.
        StaticState.ResetAll();
        DataPath = Path.Combine(Path.GetTempPath(), "splashfield-ui-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Host = new HeadlessHost(new HeadlessOptions
        {
            RunStartup = false, DataPath = DataPath, FrameSeconds = 0.02f, ScreenWidth = width, ScreenHeight = height,
        });

        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_REWARDED_AD, (Action<object?>)(label => Rewarded.Add((string)label!)));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_INTERSTITIAL_AD, (Action<object?>)(source => Interstitials.Add((string)source!)));
        // The lambda reads the property at each query, so a test can switch readiness on after the
        // scene is built.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_REWARDED_AD_READY, (Func<object?>)(() => RewardedReady));
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED, payload =>
        {
            // The payload must be exactly this three-part tuple or the cast throws; only the name
            // and the first dictionary are kept.
            var triple = (Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)payload;
            Events.Add((triple.Item1, triple.Item2));
        });

        Flow = new PreviewGameFlow { BonusLevelTag = "7", BonusLevelProgressCounter = 2 };
        Skins = new PreviewSkinCatalog(SkinCollection.Load());
        UiGameLink.Flow = Flow;
        UiGameLink.Skins = Skins;
        // With build false the Controller stays null, so Start, Game, End and SkinScreen throw
        // until the test builds a scene of its own.
        if (!build) return;
        Controller = UiScene.Build(showLoading: false);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public string DataPath { get; }
    public PreviewGameFlow Flow { get; }
    public PreviewSkinCatalog Skins { get; }
    public UIScreenController Controller { get; } = null!;
    public bool RewardedReady { get; set; }
    public List<string> Rewarded { get; } = [];
    public List<string> Interstitials { get; } = [];
    public List<(string Name, Dictionary<string, object>? Data)> Events { get; } = [];

    public StartScreen Start => Controller.startScreen;
    public GameScreen Game => Controller.gameScreen;
    public EndScreen End => Controller.endScreen;
    public SkinScreen SkinScreen => Controller.skinScreen;

    /// <summary>Runs frames for a span of time, enough for any screen animation to finish.</summary>
    public void Wait(float seconds) => Host.StepSeconds(seconds);

    public void SendReward(string label, bool rewarded) =>
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, new Tuple<string, bool>(label, rewarded));

    public void Dispose()
    {
        StaticState.ResetAll();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
