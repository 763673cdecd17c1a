using System.Collections;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The screen during play: the level bar and retry button, or the bonus overlay during a bonus run.</summary>
public sealed class GameScreen : Behaviour
{
    public LevelBar LevelBar { get; set; } = null!;
    public Animator LevelBarAnimator { get; set; } = null!;
    public Button RetryButton { get; set; } = null!;
    public Node NormalContent { get; set; } = null!;
    public BonusLevelScreen BonusLevelScreen { get; set; } = null!;
    /// <summary>The skin button's animation, driven by the skin unlock ("Open", "Close").</summary>
    public Animator SkinButtonVisualAnimator { get; set; } = null!;

    public void Bind() => RetryButton.OnClick.AddListener(Handle_RetryButton);

    protected override void OnEnable()
    {
        // Opened while the bonus banner is still closing: the overlay fades in as the start screen fades out.
        var overlay = UiRoutines.GroupOf(BonusLevelScreen.Node);
        var start = UIScreenController.Instance?.startScreen;
        if (BonusLevelScreen.Node.ActiveSelf && start is { HandOverSeconds: > 0f } && start.Node.ActiveSelf)
            StartCoroutine(UiRoutines.Fade(overlay, 0f, 1f, start.HandOverSeconds));
        else overlay.Alpha = 1f;
        StartCoroutine(OnShown());
    }

    private IEnumerator OnShown()
    {
        yield return WaitEndOfFrame.Instance;
        if (LevelBar.Node.ActiveInHierarchy) LevelBarAnimator.Play("Open", 0, 0f);
        yield return null;
    }

    public void Handle_RetryButton()
    {
        var flow = UiGameLink.Flow;
        if (flow.GameState == GameState.Game && flow.CanRestart) flow.ResetCurrentLevel();
    }

    public void CloseScreen() => Node.SetActive(false);

    public void SetBonusLevelActive(bool isActive)
    {
        BonusLevelScreen.Node.SetActive(isActive);
        NormalContent.SetActive(!isActive);
    }
}
