using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The finished picture of the level just completed, shown for a few seconds.</summary>
public sealed class LevelCompletedScreen : Behaviour
{
    public const float ShowSeconds = 3f;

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
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(ShowSeconds);
        PaintingNode.SetActive(false);
        Node.SetActive(false);
    }
}
