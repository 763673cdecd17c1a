namespace Splashfield.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel (times <see cref="Canvas.ConstantScaleFactor"/>).</summary>
    ConstantPixelSize,
    /// <summary>Units follow a reference resolution, blending width and height by the match factor.</summary>
    ScaleWithScreenSize,
}
