using FontStashSharp;
using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>The window's text fonts, read from the content folder once.</summary>
public static class DesktopFonts
{
    private static FontSystem? _regular;

    /// <summary>The overlay font's glyph atlases, if it was made.</summary>
    internal static (int Count, long Bytes) AtlasUse() => _regular is { } r ? UiFontSystems.AtlasUse([r]) : (0, 0);

    /// <summary>DejaVu Sans with the CJK fallback (another shipped face where it is damaged); null when no font file is usable.</summary>
    public static FontSystem? Regular
    {
        get
        {
            if (_regular is not null) return _regular;
            var main = UiFontSystems.ReadFontFile("fonts/DejaVuSans.ttf") ?? (UiFontSystems.AnyShippedFont() is { } other ? UiFontSystems.ReadFontFile(other) : null);
            if (main is null)
            {
                Debug.LogWarning($"No usable font in {Path.Combine(Resources.ContentRoot, "fonts")}; overlay text is not drawn.");
                return null;
            }
            var system = new FontSystem(new FontSystemSettings { TextureWidth = UiFontSystems.AtlasSide, TextureHeight = UiFontSystems.AtlasSide });
            system.AddFont(main);
            var fallback = File.Exists(Path.Combine(Resources.ContentRoot, "fonts", "DroidSansFallbackFull.ttf")) ? UiFontSystems.ReadFontFile("fonts/DroidSansFallbackFull.ttf") : null;
            if (fallback is not null && !ReferenceEquals(fallback, main)) system.AddFont(fallback);
            return _regular = system;
        }
    }
}
