using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

/// <summary>A headless engine with a screen of the given size and a canvas at pixel scale unless asked otherwise.</summary>
internal static class UiTestHost
{
    public static HeadlessHost Create(int width = 1000, int height = 2000) =>
        new(new HeadlessOptions { RunStartup = false, ScreenWidth = width, ScreenHeight = height });

    public static Canvas PixelCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = Ui.CreateCanvas(name, sortOrder);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return canvas;
    }

    /// <summary>A rectangle at an absolute pixel position (bottom-left corner) on a pixel canvas.</summary>
    public static RectTransform Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }
}
