using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// Keeps the whole reference area on screen whatever the window's shape: narrower windows scale by
/// width, wider ones by height, so the canvas is never smaller than the layouts in either direction.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public Canvas? Canvas => Node.GetComponent<Canvas>();

    public static void Apply(Canvas canvas)
    {
        var reference = canvas.ReferenceResolution;
        var screenAspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        var referenceAspect = reference.Y > 0 ? reference.X / reference.Y : 1f;
        canvas.MatchWidthOrHeight = screenAspect < referenceAspect ? 0f : 1f;
    }

    protected override void Awake()
    {
        if (Canvas is { } canvas) Apply(canvas);
    }

    protected override void Update()
    {
        if (Canvas is { } canvas) Apply(canvas);
    }
}
