using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The loading screen at launch: the bar fills in steps, then to the end, and the screen goes away.</summary>
public sealed class LoadingScreenController : Behaviour
{
    public const float InitialWaitSeconds = 2f;
    public const float PreFillLimit = 0.9f;
    public const float PreFillStep = 0.064f;
    public const float FinalFillSeconds = 0.75f;
    public const float FinalFillDelay = 1f;

    public Image Bar { get; set; } = null!;
    /// <summary>The drawn part of the bar, stretched from the left to the fill (rounded ends stay round).</summary>
    public RectTransform? BarFill { get; set; }
    /// <summary>What goes away at the end (the loading layer).</summary>
    public Node Root { get; set; } = null!;
    public float StartFill { get; set; }

    public bool Finished { get; private set; }

    protected override void Start()
    {
        SetFill(StartFill);
        StartCoroutine(Run());
    }

    private void SetFill(float fill)
    {
        Bar.FillAmount = fill;
        if (BarFill is not null) BarFill.AnchorMax = new System.Numerics.Vector2(Bar.FillAmount, BarFill.AnchorMax.Y);
    }

    private IEnumerator Run()
    {
        yield return new WaitRealtime(InitialWaitSeconds);
        while (Bar.FillAmount < PreFillLimit)
        {
            SetFill(Bar.FillAmount + PreFillStep);
            yield return new WaitRealtime(0.001f);
        }
        yield return new WaitRealtime(FinalFillDelay);
        var from = Bar.FillAmount;
        var elapsed = 0f;
        while (elapsed < FinalFillSeconds)
        {
            elapsed += Time.UnscaledDeltaTime;
            SetFill(from + (1f - from) * Math.Min(1f, elapsed / FinalFillSeconds));
            yield return null;
        }
        SetFill(1f);
        yield return WaitEndOfFrame.Instance;
        Finished = true;
        Node.Destroy(Root);
        // The start screen now takes touches: the publisher's start-up timings end here.
        com.brenlo.sdk.BrenloSDK.TrackAppBecameAvailableToInteract();
    }
}
