using System.Numerics;
using Splashfield.Game.Skins;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// Says what the skin turning in the field is and how to take it, in a tag that hangs above it while it is up:
/// without one players took it for scenery, or tried to drive into it.
/// </summary>
public sealed class SkinOfferLabel : Behaviour
{
    public const string Title = "FREE SKIN!";
    public const string HowTo = "Tap it to watch a video";

    /// <summary>World units above the offer's centre where the tag's lower edge hangs.</summary>
    public const float Height = 1.7f;

    public RectTransform Box { get; set; } = null!;
    public CanvasGroup Group { get; set; } = null!;

    /// <summary>The screens whose layer lies under this one: over the end and skin screens the tag must not show.</summary>
    public UIScreenController? Screens { get; set; }

    protected override void LateUpdate()
    {
        var where = Where();
        Group.Alpha = where is null ? 0f : 1f;
        if (where is not { } point || Box.Parent is not { } parent) return;
        var local = parent.ScreenToLocal(point);
        // Kept whole on the screen: the offer stands near the field's right wall.
        var half = Box.Rect.Width / 2f;
        var bounds = parent.Rect;
        local.X = Math.Clamp(local.X, bounds.X + half + 8f, bounds.X + bounds.Width - half - 8f);
        Box.AnchoredPosition = local;
    }

    /// <summary>The screen point above the offer, or null while no offer stands in the field.</summary>
    private Vector2? Where()
    {
        var skins = SkinManager.Instance;
        if (skins is not { IsSkinOfferActive: true } || skins.SkinOfferAnimator is not { } animator) return null;
        if (Screens is { currentScreenType: UIScreenType.End or UIScreenType.Skin }) return null;
        // Only while the offer stands at about its size, not while it grows or shrinks away.
        var stage = animator.Node.Transform.Find("Stage");
        if (stage is null || stage.LocalScale.X < 0.6f) return null;
        var camera = skins.OfferCamera ?? Camera.Main;
        if (camera is null) return null;
        var screen = camera.WorldToScreenPoint(animator.Node.Transform.Position + new Vector3(0f, Height, 0f));
        return screen.Z > 0f ? new Vector2(screen.X, screen.Y) : null;
    }
}
