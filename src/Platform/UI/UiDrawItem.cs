using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// One graphic as a layer draws it: its screen rectangle (pixels, y up), pixels per unit, final
/// colour (group alpha and state tint applied), clip rectangle if a mask applies, and whether it
/// can take touches. <see cref="GroupAlpha"/> is the product of the groups' alphas alone, for
/// renderers that colour parts of a graphic themselves (rich-text runs).
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Layer, Rect ScreenRect, Vector2 Scale, Color Color, Rect? Clip, bool BlocksRaycasts, float GroupAlpha);
