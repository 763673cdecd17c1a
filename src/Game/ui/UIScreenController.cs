/*
 * Keeps track of which main screen is current and moves between them. The Open methods go through
 * ChangeCanvas, which closes the old screen and activates the new one; start and end screens then
 * get a ShowScreen call for the level kind. The first controller to wake becomes Instance and
 * installs itself for the game through GameScreens, and Start then sets the level loop going.
 */
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>Owns the four main screens and switches between them; the game asks it to open screens.</summary>
public sealed class UIScreenController : Behaviour
{
    public static UIScreenController? Instance { get; private set; }

    public UIScreenType previousScreenType = UIScreenType.None;
    public UIScreenType currentScreenType = UIScreenType.None;

    public StartScreen startScreen = null!;
    public GameScreen gameScreen = null!;
    public EndScreen endScreen = null!;
    public SkinScreen skinScreen = null!;
    public NotificationScreen notificationScreen = null!;
    public SettingsPopUp settingsPopupUI = null!;
    public Button settingsButton = null!;

    protected override void Awake()
    {
        Instance ??= this;
        if (Instance == this) GameScreens.Install(new UiGameScreens(this));
        settingsPopupUI.Initialize();
        settingsButton.OnClick.AddListener(OnSettingsPressed);
    }

    /// <summary>
    /// Flow must be set by now. Starting the level here, not in Awake, lets the screens be
    /// installed before the loop asks for one.
    /// </summary>
    protected override void Start() => UiGameLink.Flow.StartLevel();

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        // Uninstalls only an entry that points at this controller, so one installed by another
        // stays in place.
        if (GameScreens.Current is UiGameScreens mine && mine.Controller == this) GameScreens.Uninstall(mine);
    }

    public void OpenStartScreen(bool isBonusLevel)
    {
        ChangeCanvas(UIScreenType.Start, startScreen.Node);
        // Comes after ChangeCanvas because ShowScreen may start a coroutine, which needs an active
        // node.
        startScreen.ShowScreen(isBonusLevel);
    }

    public void OpenGameScreen() => ChangeCanvas(UIScreenType.Game, gameScreen.Node);

    public void OpenEndScreen(bool isBonusLevel)
    {
        ChangeCanvas(UIScreenType.End, endScreen.Node);
        endScreen.ShowScreen(isBonusLevel);
    }

    /// <summary>
    /// Needs no ShowScreen call, as SkinScreen refreshes itself in OnEnable.
    /// </summary>
    public void OpenSkinScreen() => ChangeCanvas(UIScreenType.Skin, skinScreen.Node);

    public void ChangeCanvas(UIScreenType type, Node screenObject)
    {
        previousScreenType = currentScreenType;
        currentScreenType = type;
        // The old screen may still be animating out when the new one is activated, so two can be
        // active for a moment.
        CloseActiveScreen(previousScreenType);
        screenObject.SetActive(true);
    }

    public void CloseActiveScreen(UIScreenType type)
    {
        // None matches no case, so the first screen opened closes nothing.
        switch (type)
        {
            case UIScreenType.Game: gameScreen.CloseScreen(); break;
            case UIScreenType.End: endScreen.CloseScreen(); break;
            case UIScreenType.Start: startScreen.CloseScreen(); break;
            case UIScreenType.Skin: skinScreen.CloseScreen(); break;
        }
    }

    public void OnSettingsPressed() => settingsPopupUI.Open();

    /// <summary>The desktop's back key: closes the settings pop-up, or leaves the skin screen; elsewhere it does nothing.</summary>
    public const Key BackKey = Key.Escape;

    protected override void Update()
    {
        if (!Touch.WasPressed(BackKey)) return;
        // The pop-up is checked first, so one press over the skin screen closes just the pop-up
        // and a second one leaves the screen.
        if (settingsPopupUI.IsOpen) settingsPopupUI.Close();
        else if (currentScreenType == UIScreenType.Skin && skinScreen.Node.ActiveSelf) skinScreen.Handle_BackButton();
    }

    internal static void ResetState() => Instance = null;
}
