using FontStashSharp;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Desktop;

/// <summary>The window's text fonts, read from the content folder once.</summary>
public static class DesktopFonts
{
    private static FontSystem? _regular;

    /// <summary>The overlay font's glyph atlases, if it was made.</summary>
    internal static (int Count, long Bytes) AtlasUse() => _regular is { } r ? UiFontSystems.AtlasUse([r]) : (0, 0);

    /// <summary>DejaVu Sans with the default font's fallbacks (CJK, Hangul); null when the font files are missing.</summary>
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
            foreach (var fallback in UiFont.Default.Fallbacks)
                if (File.Exists(Path.Combine(Resources.ContentRoot, fallback.RegularPath)) && UiFontSystems.ReadFontFile(fallback.RegularPath) is { } bytes)
                    system.AddFont(bytes);
            return _regular = system;
        }
    }
}
