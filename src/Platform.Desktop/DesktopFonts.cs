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
            var main = UiFontSystems.IsUsable("fonts/DejaVuSans.ttf") ? "fonts/DejaVuSans.ttf" : UiFontSystems.AnyShippedFont();
            if (main is null)
            {
                Debug.LogWarning($"No usable font in {Path.Combine(Resources.ContentRoot, "fonts")}; overlay text is not drawn.");
                return null;
            }
            var settings = SharedFontSources.With(new FontSystemSettings { TextureWidth = UiFontSystems.AtlasSide, TextureHeight = UiFontSystems.AtlasSide });
            var system = new FontSystem(settings);
            if (!SharedFontSources.Add(system, settings, main, UiFontSystems.ReadFontFile)) return null;
            foreach (var fallback in UiFont.Default.Fallbacks)
                if (fallback.RegularPath != main && File.Exists(Path.Combine(Resources.ContentRoot, fallback.RegularPath)) && UiFontSystems.IsUsable(fallback.RegularPath))
                    SharedFontSources.Add(system, settings, fallback.RegularPath, UiFontSystems.ReadFontFile);
            return _regular = system;
        }
    }
}
