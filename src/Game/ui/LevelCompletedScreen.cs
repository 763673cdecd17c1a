using System.Collections;
using Splashfield.Platform;

namespace Splashfield.Game.UI;

/// <summary>The finished picture of the level just completed, shown for a few seconds.</summary>
public sealed class LevelCompletedScreen : Behaviour
{
    public const float ShowSeconds = 3f;

    public Node PaintingNode { get; set; } = null!;
    public ILevelCompletePainting? Painting { get; set; }

    /// <summary>Shows the screen; showing it again while it is up starts its time again.</summary>
    public void Show()
    {
        if (Node.ActiveSelf) Node.SetActive(false);
        Node.SetActive(true);
    }

    protected override void OnEnable()
    {
        PaintingNode.SetActive(true);
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(ShowSeconds);
        PaintingNode.SetActive(false);
        Node.SetActive(false);
    }
}
