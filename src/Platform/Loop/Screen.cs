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
        if (width != Width || height != Height) Engine.Observer?.ScreenResized(width, height);
        Width = width;
        Height = height;
    }

    public static void SetDpi(float dpi) => Dpi = dpi > 0 ? dpi : 96f;

    /// <summary>Refresh rate of the display, in hertz.</summary>
    public static int RefreshRate { get; internal set; } = 60;

    /// <summary>The display mode's size; the same as the drawing size unless the host scales its output.</summary>
    public static int CurrentResolutionWidth => Width;
    public static int CurrentResolutionHeight => Height;

    /// <summary>How the host changes its window to a new size (the desktop window resizes); headless, the screen just takes the size.</summary>
    public static Action<int, int, bool>? ResolutionHandler { get; set; }

    /// <summary>Asks for another screen size, as a window or full-screen window.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a screen size.");
        if (ResolutionHandler is { } handler) handler(width, height, fullScreen);
        else SetSize(width, height);
    }

    internal static void ResetState() => ResolutionHandler = null;
}
