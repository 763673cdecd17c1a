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

    /// <summary>DejaVu Sans with the default font's fallbacks (CJK, Hangul; another shipped face where one is damaged); null when no font file is usable.</summary>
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
            var system = new FontSystem(SharedFontSources.With(new FontSystemSettings { TextureWidth = UiFontSystems.AtlasSide, TextureHeight = UiFontSystems.AtlasSide }));
            system.AddFont(main);
            foreach (var fallback in UiFont.Default.Fallbacks)
                if (File.Exists(Path.Combine(Resources.ContentRoot, fallback.RegularPath)) && UiFontSystems.ReadFontFile(fallback.RegularPath) is { } bytes
                    && !ReferenceEquals(bytes, main))
                    system.AddFont(bytes);
            return _regular = system;
        }
    }
}
