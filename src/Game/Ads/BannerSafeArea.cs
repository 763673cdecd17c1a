using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Ads;

/// <summary>
/// Keeps a canvas's screens clear of the banner: the bottom edge of every stretched child is raised
/// by the banner's height, so nothing anchored to the bottom lies under the banner.
/// </summary>
public sealed class BannerSafeArea : Behaviour
{
    private float _applied = -1f;

    /// <summary>The banner's height in screen pixels; 0 while there is none (or no mediation to ask).</summary>
    public static float BannerPixels()
    {
        // No banner before mediation is up; asking the binder then would only raise, every frame.
        if (!BrenloSDK.IsEventEmitted(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT)) return 0f;
        try
        {
            var height = BrenloSDK.GetBannerHeight(true);
            return height > 0f && float.IsFinite(height) ? height : 0f;
        }
        catch (KeyNotFoundException)
        {
            return 0f;
        }
    }

    /// <summary>The inset applied now, in canvas units.</summary>
    public float Inset => Math.Max(0f, _applied);

    protected override void LateUpdate()
    {
        var canvas = Node.GetComponent<Canvas>();
        if (canvas is null) return;
        var scale = canvas.ScaleFactor;
        var inset = scale > 0f ? BannerPixels() / scale : 0f;
        if (MathF.Abs(inset - _applied) < 0.01f) return;
        _applied = inset;
        var root = Node.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).Node.GetComponent<RectTransform>() is not { } rt) continue;
            // Only full-screen layers: their content follows their edges.
            if (rt.AnchorMin != System.Numerics.Vector2.Zero || rt.AnchorMax != System.Numerics.Vector2.One) continue;
            rt.OffsetMin = new System.Numerics.Vector2(rt.OffsetMin.X, inset);
        }
    }
}
