using Splashfield.Desktop.Demos;
using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>Start-up shared by the window and the headless run: log sink, data folder, entries, first scene.</summary>
internal static class HostBoot
{
    public const string MainScene = "Main";

    public static void InstallLogSink()
    {
        Debug.Sink = static (message, stack, type) =>
        {
            var line = type switch
            {
                LogType.Error => "error: " + message,
                LogType.Exception => "exception: " + message,
                LogType.Assert => "assert: " + message,
                LogType.Warning => "warning: " + message,
                _ => message,
            };
            var error = Console.Error;
            lock (error)
            {
                error.WriteLine(line);
                if (type == LogType.Exception && stack.Length > 0) error.WriteLine(stack.TrimEnd());
            }
        };
    }

    /// <summary>Runs the start-up phases and loads the requested scene, else Main, else the demo.</summary>
    public static void Boot(HostOptions options)
    {
        DemoScene.Register();
        BallsScene.Register();
        RevealScene.Register();
        GuiDemoScene.Register();
        UiDemoScene.Register();
        Showcase.ShowcaseScene.Register();
        // Naming a game type keeps the game assembly in this executable's references, so its
        // start-up entries are discovered.
        Splashfield.Game.Scene.GameScene.Register();
        // The stand-ins for the outside services must be in place before any start-up entry asks for
        // them. The publisher layer starts whatever the first scene is, so every scene gets them.
        var dataPath = Application.PersistentDataPath;
        var settings = Splashfield.Platform.Sandbox.SandboxSettings.Load(dataPath);
        if (options.Console)
        {
            // A developer's run: this machine is the developer device, unless sandbox.json names another id.
            Splashfield.DevTools.Console.InGameConsoleViewManager.StartPanel = Splashfield.DevTools.Console.ActivePanelTypes.Logs;
            if (string.IsNullOrEmpty(settings.Attribution.GoogleAdId))
                settings.Attribution.GoogleAdId = Splashfield.Platform.Sandbox.SandboxSettings.DeveloperAdvertisingId;
        }
        Splashfield.Platform.Sandbox.SandboxServices.Install(dataPath, settings);
        if (Splashfield.Game.Autoplay.AutoplaySettings.Enabled)
        {
            Splashfield.Game.Autoplay.AutoplaySettings.OverlayAnswerPoint = ModalAnswerPoint;
            Splashfield.Game.Autoplay.AutoplaySettings.OverlayUp = static () =>
                Splashfield.Platform.Sandbox.SandboxModalHost.Front is not null || Splashfield.Platform.Sandbox.SandboxAdView.Mediation?.Showing is not null;
        }
        var entries = Startup.Discover();
        HeadlessHost.Boot(entries, seed: null, () => ChooseScene(options.Scene));
    }

    private static bool _answerQuestionNext;

    internal static void ResetState() => _answerQuestionNext = false;

    // Answers that let play go on; a question with none of them gets its first button.
    private static readonly string[] PlayOnAnswers = ["Continue", "Later", "OK", "Close"];

    /// <summary>Where to tap to answer the stand-ins' open question so that play goes on, in screen pixels.</summary>
    private static System.Numerics.Vector2? ModalAnswerPoint()
    {
        var modal = Splashfield.Platform.Sandbox.SandboxModalHost.Front is { Buttons.Count: > 0 } open ? open : null;
        if (Splashfield.Platform.Sandbox.SandboxAdView.Mediation?.Showing is { } ad)
        {
            var adPoint = AdAnswerPoint(ad);
            // A question asked while an ad is up (the rating question as the tenth level starts, just after
            // the ninth's interstitial opened) is drawn over the ad and takes every touch: the ad cannot close
            // until it is answered. Which of the two is in front is the GUI's business, so take turns.
            if (modal is null || adPoint is null) return adPoint;
            _answerQuestionNext = !_answerQuestionNext;
            if (!_answerQuestionNext) return adPoint;
        }
        if (modal is null) return null;
        var index = 0;
        for (var i = 0; i < modal.Buttons.Count; i++)
            if (Array.Exists(PlayOnAnswers, a => string.Equals(a, modal.Buttons[i], StringComparison.OrdinalIgnoreCase))) { index = i; break; }
        var centre = Splashfield.Platform.Sandbox.SandboxModalHost.ButtonRect(index, modal.Buttons.Count).Center;
        // The GUI pass measures from the top left; touches from the bottom left.
        return new System.Numerics.Vector2(centre.X, Screen.Height - centre.Y);
    }

    /// <summary>The second rewarded video of every three is skipped as soon as it can be, as an impatient player would.</summary>
    internal static bool Forfeits(Splashfield.Platform.Sandbox.SandboxAd ad) =>
        ad.Kind == Splashfield.Platform.Services.AdFormat.Rewarded && ad.KindNumber % 3 == 2;

    // Interstitials are closed once the close button shows; rewarded videos are watched to the
    // reward, except the ones given up on. Until then nothing is tapped.
    private static System.Numerics.Vector2? AdAnswerPoint(Splashfield.Platform.Sandbox.SandboxAd ad)
    {
        if (!ad.CanClose) return null;
        if (ad.Kind == Splashfield.Platform.Services.AdFormat.Rewarded && !ad.Rewarded && !Forfeits(ad)) return null;
        var centre = Splashfield.Platform.Sandbox.SandboxAdView.CloseButtonRect.Center;
        return new System.Numerics.Vector2(centre.X, Screen.Height - centre.Y);
    }

    internal static string ChooseScene(string? requested)
    {
        if (requested is not null)
        {
            if (!SceneManager.IsRegistered(requested)) throw new UnknownSceneException(requested);
            return requested;
        }
        return SceneManager.IsRegistered(MainScene) ? MainScene : DemoScene.Name;
    }
}
