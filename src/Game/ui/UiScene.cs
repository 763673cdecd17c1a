using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// The "UI" scene the game scene loads on top of itself: the main screens with their controller,
/// the level-completed screen, the settings pop-up, the notification and the loading screen, each
/// on its own layer.
/// </summary>
public static class UiScene
{
    public const string Name = "UI";

    public const int ScreensOrder = 10;
    public const int SkinOfferOrder = 15;
    public const int LevelCompletedOrder = 20;
    public const int SettingsOrder = 30;
    public const int NotificationOrder = 40;
    public const int LoadingOrder = 100;

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void Register() => SceneManager.Register(Name, scene => Build(showLoading: true));

    /// <summary>Builds every layer; the loading screen is left out when asked (tests, previews).</summary>
    public static UIScreenController Build(bool showLoading)
    {
        var screens = Canvas("ScreensCanvas", ScreensOrder);
        screens.Node.SetActive(false);
        // No screen's buttons may lie under the banner.
        screens.Node.AddComponent<Ads.BannerSafeArea>();
        var start = StartScreenLayout.Build(screens.Node);
        var game = GameScreenLayout.Build(screens.Node);
        var end = EndScreenLayout.Build(screens.Node);
        var skin = SkinScreenLayout.Build(screens.Node);

        // Over the field's offer, under the finished picture and the pop-ups; it never takes a touch.
        var offer = Canvas("SkinOfferCanvas", SkinOfferOrder);
        offer.ReceivesTouches = false;
        var offerLabel = OverlayLayouts.BuildSkinOfferLabel(offer.Node);

        var completed = Canvas("LevelCompletedCanvas", LevelCompletedOrder);
        completed.Node.SetActive(false);
        var completedScreen = OverlayLayouts.BuildLevelCompleted(completed.Node);
        var manager = completed.Node.AddComponent<UIManager>();
        manager.LevelCompletedScreen = completedScreen;
        completedScreen.Covered = screens.Node.AddComponent<CanvasGroup>();

        var settings = Canvas("SettingsCanvas", SettingsOrder);
        var popup = OverlayLayouts.BuildSettings(settings.Node);

        var notification = Canvas("NotificationCanvas", NotificationOrder);
        notification.ReceivesTouches = false;
        var notificationScreen = OverlayLayouts.BuildNotification(notification.Node);

        var controller = screens.Node.AddComponent<UIScreenController>();
        controller.startScreen = start;
        controller.gameScreen = game;
        controller.endScreen = end;
        controller.skinScreen = skin;
        controller.notificationScreen = notificationScreen;
        controller.settingsPopupUI = popup;
        controller.settingsButton = start.SettingsButton;
        offerLabel.Screens = controller;

        completed.Node.SetActive(true);
        screens.Node.SetActive(true);

        if (showLoading)
        {
            var loading = Canvas("LoadingCanvas", LoadingOrder);
            OverlayLayouts.BuildLoading(loading.Node);
        }
        return controller;
    }

    private static Canvas Canvas(string name, int order)
    {
        var canvas = Ui.CreateCanvas(name, order, UiStyle.ReferenceResolution, 0.5f);
        CanvasFit.Apply(canvas);
        canvas.Node.AddComponent<CanvasFit>();
        return canvas;
    }
}
