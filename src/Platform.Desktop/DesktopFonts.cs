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
            var main = File.Exists(Path.Combine(Resources.ContentRoot, "fonts", "DejaVuSans.ttf")) ? UiFontSystems.ReadFontFile("fonts/DejaVuSans.ttf") : null;
            if (main is null)
            {
                Debug.LogWarning($"No font at {Path.Combine(Resources.ContentRoot, "fonts", "DejaVuSans.ttf")}; text is not drawn.");
                return null;
            }
            var system = new FontSystem();
            system.AddFont(main);
            var fallback = File.Exists(Path.Combine(Resources.ContentRoot, "fonts", "DroidSansFallbackFull.ttf")) ? UiFontSystems.ReadFontFile("fonts/DroidSansFallbackFull.ttf") : null;
            if (fallback is not null) system.AddFont(fallback);
            return _regular = system;
        }
    }
}
