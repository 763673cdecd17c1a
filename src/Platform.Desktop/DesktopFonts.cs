using FontStashSharp;
using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>The window's text fonts, read from the content folder once.</summary>
public static class DesktopFonts
{
    private static FontSystem? _regular;

    /// <summary>The overlay font's glyph atlases, if it was made.</summary>
    internal static (int Count, long Bytes) AtlasUse() => _regular is { } r ? UiFontSystems.AtlasUse([r]) : (0, 0);

    /// <summary>DejaVu Sans with the CJK fallback; null when the font files are missing.</summary>
    public static FontSystem? Regular
    {
        get
        {
            if (_regular is not null) return _regular;
            var main = Resources.LoadBytes("fonts/DejaVuSans.ttf");
            if (main is null)
            {
                Debug.LogWarning($"No font at {Path.Combine(Resources.ContentRoot, "fonts", "DejaVuSans.ttf")}; text is not drawn.");
                return null;
            }
            var system = new FontSystem();
            system.AddFont(main);
            var fallback = Resources.LoadBytes("fonts/DroidSansFallbackFull.ttf");
            if (fallback is not null) system.AddFont(fallback);
            return _regular = system;
        }
    }
}
