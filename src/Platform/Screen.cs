namespace Splashfield.Platform;

/// <summary>The window or display the game draws into, in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    /// <summary>Dots per inch of the display; 96 when there is none.</summary>
    public static float Dpi { get; internal set; } = 96f;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a screen size.");
        Width = width;
        Height = height;
    }

    public static void SetDpi(float dpi) => Dpi = dpi > 0 ? dpi : 96f;
}
