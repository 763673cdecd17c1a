using System.Globalization;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The screen before a level: the level number, the skin button and, before a bonus run, the bonus banner.</summary>
public sealed class StartScreen : Behaviour
{
    public Animator ScreenAnimator { get; set; } = null!;
    public Node SkinButtonGroup { get; set; } = null!;
    public Button SkinButton { get; set; } = null!;
    public Node BonusBanner { get; set; } = null!;
    public Animator BonusBannerAnimator { get; set; } = null!;
    public Node SettingsLayer { get; set; } = null!;
    public Text? LevelText { get; set; }
    /// <summary>The gear on the settings layer; the controller wires it to the settings pop-up.</summary>
    public Button SettingsButton { get; set; } = null!;

    /// <summary>Length of the banner's "Closing" state, set by the layout.</summary>
    public float BannerClosingSeconds { get; set; } = 0.3f;

    /// <summary>
    /// While the bonus banner closes, the seconds the screen has left before it hides; 0 otherwise. The game screen
    /// fades its bonus overlay in over them while this screen fades out, so the two never show over each other.
    /// </summary>
    public float HandOverSeconds { get; private set; }

    /// <summary>Wires the buttons; called once by the layout.</summary>
    public void Bind() => SkinButton.OnClick.AddListener(Handle_SkinButton);

    public void Handle_SkinButton()
    {
        UiGameLink.Flow.GameState = GameState.UI;
        UIScreenController.Instance?.OpenSkinScreen();
    }

    public void ShowScreen(bool isBonusLevel)
    {
        HandOverSeconds = 0f;
        UiRoutines.GroupOf(Node).Alpha = 1f;
        SettingsLayer.SetActive(true);
        if (LevelText is not null)
            LevelText.Value = "LEVEL " + (DataManager.GameLevel + 1).ToString(CultureInfo.InvariantCulture);
        if (!isBonusLevel)
        {
            SkinButtonGroup.SetActive(true);
            ScreenAnimator.Play("Open", 0, 0f);
            return;
        }
        SkinButtonGroup.SetActive(false);
        BonusBanner.SetActive(true);
        StartCoroutine(UiRoutines.PlayAnim(0f, BonusBannerAnimator, "Opening", () => ScreenAnimator.Play("Open", 0, 0f)));
    }

    public void CloseScreen()
    {
        if (BonusBanner.ActiveSelf && IsActiveAndEnabled)
        {
            var delay = UiRoutines.CurrentLength(BonusBannerAnimator) / 3f;
            HandOverSeconds = delay + BannerClosingSeconds;
            StartCoroutine(UiRoutines.Fade(UiRoutines.GroupOf(Node), 1f, 0f, HandOverSeconds));
            StartCoroutine(UiRoutines.PlayAnim(delay, BonusBannerAnimator, "Closing", () =>
            {
                BonusBanner.SetActive(false);
                HandOverSeconds = 0f;
                Node.SetActive(false);
            }));
            return;
        }
        Node.SetActive(false);
    }
}
