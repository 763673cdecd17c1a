/*
 * Turns a UI font and style into a FontStashSharp system, and measures text with the same systems
 * that drawing uses, so layout and drawing share their metrics. Get builds a system on first
 * request and caches it; GetFont, MeasureWidth and LineHeight all go through it. File bytes are
 * cached separately by path, so fonts that share a file read it once.
 */
using FontStashSharp;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Desktop;

/// <summary>
/// FontStashSharp font systems for UI fonts, one per face file with the font's fallbacks behind
/// it, and the real text metrics built on them.
/// </summary>
public sealed class UiFontSystems : ITextMeasurer, IDisposable
{
    /// <summary>
    /// The fallback count is part of the key, so a font that gains a fallback gets a newly built
    /// system.
    /// </summary>
    private readonly Dictionary<(UiFont Font, string Face, int Fallbacks), FontSystem> _systems = new();
    /// <summary>
    /// A null value records a file that could not be loaded, so it is neither tried nor warned
    /// about again.
    /// </summary>
    private readonly Dictionary<string, byte[]?> _files = new(StringComparer.Ordinal);

    public FontSystem Get(UiFont font, FontStyle style)
    {
        var face = font.PathFor(style);
        var key = (font, face, font.Fallbacks.Count);
        if (_systems.TryGetValue(key, out var system)) return system;
        system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        // The single | runs both calls, so the regular face backs up the styled one. For
        // fallbacks, || adds the regular face only when the styled one failed.
        var added = AddFile(system, face) | AddFile(system, font.RegularPath);
        foreach (var fallback in font.Fallbacks) added |= AddFile(system, fallback.PathFor(style)) || AddFile(system, fallback.RegularPath);
        // With no file loaded, the default font's system is stored under this key as well. The
        // reference check stops the default from calling itself forever.
        if (!added && !ReferenceEquals(font, UiFont.Default)) return _systems[key] = Get(UiFont.Default, style);
        return _systems[key] = system;
    }

    public DynamicSpriteFont GetFont(UiFont font, FontStyle style, float size) => Get(font, style).GetFont(Math.Max(1f, size));

    public float MeasureWidth(string text, UiFont font, FontStyle style, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        return GetFont(font, style, size).MeasureString(text).X;
    }

    public float LineHeight(UiFont font, float size) => GetFont(font, FontStyle.Normal, size).LineHeight;

    private bool AddFile(FontSystem system, string path)
    {
        if (!_files.TryGetValue(path, out var bytes))
        {
            var full = Path.IsPathRooted(path) ? path : Path.Combine(Resources.ContentRoot, path);
            try { bytes = File.Exists(full) ? File.ReadAllBytes(full) : null; }
            catch (IOException e) { Debug.LogWarning($"Font {path} could not be read: {e.Message}"); bytes = null; }
            if (bytes is null) Debug.LogWarning($"Font file {full} is missing.");
            _files[path] = bytes;
        }
        if (bytes is null) return false;
        // A face already in this system (regular used twice) is not added again.
        system.AddFont(bytes);
        return true;
    }

    /// <summary>Glyph atlases of every font system and their bytes, and the bytes of the font files held.</summary>
    internal (int Atlases, long AtlasBytes, long FileBytes) MemoryUse()
    {
        var (atlases, atlasBytes) = AtlasUse(_systems.Values.Distinct());
        long files = 0;
        foreach (var b in _files.Values) files += b?.Length ?? 0;
        return (atlases, atlasBytes, files);
    }

    internal static (int Count, long Bytes) AtlasUse(IEnumerable<FontSystem> systems)
    {
        var count = 0;
        long bytes = 0;
        foreach (var system in systems)
            foreach (var atlas in system.Atlases)
            {
                count++;
                // Counts four bytes per pixel, in long so large atlases do not overflow int.
                bytes += (long)atlas.Width * atlas.Height * 4;
            }
        return (count, bytes);
    }

    public void Dispose()
    {
        // One system can sit under several keys, so Distinct keeps it from being disposed twice.
        foreach (var s in _systems.Values.Distinct()) s.Dispose();
        _systems.Clear();
    }
}
