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
    private readonly Dictionary<(UiFont Font, string Face, int Fallbacks), FontSystem> _systems = new();
    // Whether each font file (by path) is usable, checked once per process, with the bytes the check read until a
    // face is made of them; the faces are shared by every font system (the overlay font's too), so the bytes are
    // read again only for a face made with other rasteriser settings.
    private static readonly Dictionary<string, (bool Usable, byte[]? Bytes)> Checked = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    internal static void ResetState()
    {
        lock (Checked) Checked.Clear();
    }

    /// <summary>Whether a font file (a path under the content folder, or rooted) can be drawn with: checked once per process.</summary>
    internal static bool IsUsable(string path)
    {
        lock (Checked)
        {
            if (Checked.TryGetValue(path, out var known)) return known.Usable;
            var bytes = Read(path);
            Checked[path] = (bytes is not null, bytes);
            return bytes is not null;
        }
    }

    /// <summary>The bytes of a usable font file (a path under the content folder, or rooted), for making its face; null when it cannot be read.</summary>
    internal static byte[]? ReadFontFile(string path)
    {
        lock (Checked)
        {
            if (!IsUsable(path)) return null;
            var (_, bytes) = Checked[path];
            // Handed over once: the face keeps its own copy.
            Checked[path] = (true, null);
            return bytes ?? Read(path);
        }
    }

    private static byte[]? Read(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Resources.ContentRoot, path);
        byte[]? bytes = null;
        // A damaged face never reaches the rasteriser (it reads fonts without bounds checks); the caller falls
        // back to the next face, and the check names the file once.
        if (!File.Exists(full)) Debug.LogWarning($"Font file {full} is missing.");
        else FontFileCheck.IsUsable(full, out bytes);
        return bytes;
    }

    public FontSystem Get(UiFont font, FontStyle style)
    {
        var face = font.PathFor(style);
        var key = (font, face, font.Fallbacks.Count);
        if (_systems.TryGetValue(key, out var system)) return system;
        var settings = SharedFontSources.With(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1, TextureWidth = AtlasSide, TextureHeight = AtlasSide });
        system = new FontSystem(settings);
        var added = AddFile(system, settings, face) | AddFile(system, settings, font.RegularPath);
        foreach (var fallback in font.Fallbacks) added |= AddFile(system, settings, fallback.PathFor(style)) || AddFile(system, settings, fallback.RegularPath);
        if (!added && !ReferenceEquals(font, UiFont.Default)) return _systems[key] = Get(UiFont.Default, style);
        if (!added) added = AddFile(system, settings, AnyShippedFont() ?? font.RegularPath);
        if (!added) throw new NoUsableFontException();
        return _systems[key] = system;
    }

    /// <summary>The first usable font file shipped in the content folder's fonts, as a path under the content folder; null when none is.</summary>
    internal static string? AnyShippedFont()
    {
        var dir = Path.Combine(Resources.ContentRoot, "fonts");
        if (!Directory.Exists(dir)) return null;
        foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) continue;
            var path = Path.Combine("fonts", Path.GetFileName(file));
            if (IsUsable(path)) return path;
        }
        return null;
    }

    public DynamicSpriteFont GetFont(UiFont font, FontStyle style, float size) => Get(font, style).GetFont(Math.Max(1f, size));

    /// <summary>
    /// Side of a glyph atlas in pixels: 1 MB each, as many as the glyphs need; one screen's text mostly fits in one.
    /// </summary>
    public const int AtlasSide = 512;

    /// <summary>
    /// Glyph atlases one font system may fill (8 MB) before its glyphs are dropped and drawn afresh as they are
    /// needed: what the screens show at once fits in a fraction of that.
    /// </summary>
    public const int MaxAtlasesPerSystem = 8;

    /// <summary>
    /// The font to draw <paramref name="size"/> pixels with, and the scale that takes its glyphs to that size. Glyphs
    /// are made once per size, so the drawn sizes are kept to a fixed ladder: whole pixels up to
    /// <see cref="WholePixelsUpTo"/>, then steps of about 3 %. A text that grows or shrinks in an animation then
    /// reuses the same few sizes every time instead of making new glyphs at every size it passes through.
    /// </summary>
    public DynamicSpriteFont GetDrawFont(UiFont font, FontStyle style, float size, out float scale)
    {
        var drawn = DrawSize(size);
        scale = size / drawn;
        return Get(font, style).GetFont(drawn);
    }

    public const float WholePixelsUpTo = 48;

    /// <summary>The ladder size a text of <paramref name="size"/> pixels is drawn at.</summary>
    public static float DrawSize(float size)
    {
        if (!(size > 1f)) return 1f;
        if (size <= WholePixelsUpTo) return MathF.Round(size);
        // 24 steps per doubling above the whole pixels.
        return MathF.Round(MathF.Pow(2, MathF.Round(MathF.Log2(size) * 24) / 24) * 4) / 4;
    }

    /// <summary>
    /// Drops the glyphs of any font system that has filled more than <see cref="MaxAtlasesPerSystem"/> atlases, and
    /// frees their textures. Call between frames, never while text is queued for drawing.
    /// </summary>
    public int TrimAtlases()
    {
        var trimmed = 0;
        // Called every frame: the values as they are (a system under two keys is trimmed on its first visit), nothing allocated.
        foreach (var system in _systems.Values)
        {
            if (system.Atlases.Count <= MaxAtlasesPerSystem) continue;
            var textures = system.Atlases.Select(a => a.Texture).ToArray();
            system.Reset();
            foreach (var t in textures) t?.Dispose();
            trimmed++;
        }
        return trimmed;
    }

    public float MeasureWidth(string text, UiFont font, FontStyle style, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        return GetFont(font, style, size).MeasureString(text).X;
    }

    public float LineHeight(UiFont font, float size) => GetFont(font, FontStyle.Normal, size).LineHeight;

    private bool AddFile(FontSystem system, FontSystemSettings settings, string path)
    {
        if (!IsUsable(path) || !SharedFontSources.Add(system, settings, path, ReadFontFile)) return false;
        _used.Add(path);
        return true;
    }

    /// <summary>Glyph atlases of every font system and their bytes, and the bytes of the font files held.</summary>
    internal (int Atlases, long AtlasBytes, long FileBytes) MemoryUse()
    {
        var (atlases, atlasBytes) = AtlasUse(_systems.Values.Distinct());
        return (atlases, atlasBytes, SharedFontSources.FileBytes(_used));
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

/// <summary>No font file the game ships can be read: text cannot be drawn.</summary>
public sealed class NoUsableFontException() : Exception(
    $"No usable font: every font file in {Path.Combine(Resources.ContentRoot, "fonts")} is missing or damaged. Reinstall the game to get them back.");
