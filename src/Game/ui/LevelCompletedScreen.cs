using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The finished picture of the level just completed, shown for a few seconds.</summary>
public sealed class LevelCompletedScreen : Behaviour
{
    public const float ShowSeconds = 3f;

    /// <summary>The picture fades in over the field and, at the end of its time, out over the next level's screens.</summary>
    public const float FadeInSeconds = 0.25f, FadeOutSeconds = 0.45f;

    public Node PaintingNode { get; set; } = null!;
    public ILevelCompletePainting? Painting { get; set; }

    /// <summary>
    /// The main screens under this one, hidden while the picture is up: through the veil their bar
    /// and buttons showed as ghosts behind the stars and the banner, and changed as the next level began.
    /// They still take touches, as before.
    /// </summary>
    public CanvasGroup? Covered { get; set; }

    /// <summary>Shows the screen; showing it again while it is up starts its time again.</summary>
    public void Show()
    {
        if (Node.ActiveSelf) Node.SetActive(false);
        Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        PaintingNode.SetActive(true);
        if (Covered is not null) Covered.Alpha = 0f;
        StartCoroutine(HideLater());
    }

    protected override void OnDisable()
    {
        if (Covered is not null) Covered.Alpha = 1f;
        UiRoutines.GroupOf(Node).Alpha = 1f;
    }

    private IEnumerator HideLater()
    {
        var group = UiRoutines.GroupOf(Node);
        var elapsed = 0f;
        // In game time, as the screen's stay is counted.
        while (elapsed < ShowSeconds)
        {
            var fadeIn = Math.Min(1f, elapsed / FadeInSeconds);
            var fadeOut = Math.Clamp((ShowSeconds - elapsed) / FadeOutSeconds, 0f, 1f);
            group.Alpha = Math.Min(fadeIn, fadeOut);
            // The next level's screens come up as the picture goes.
            if (Covered is not null) Covered.Alpha = 1f - fadeOut;
            yield return null;
            elapsed += Time.DeltaTime;
        }
        PaintingNode.SetActive(false);
        Node.SetActive(false);
    }
}
