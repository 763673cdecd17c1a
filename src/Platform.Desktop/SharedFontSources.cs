using System.Runtime.CompilerServices;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Splashfield.Desktop;

/// <summary>
/// Font loaders that read each font file once per process for every font system that uses it. The rasteriser
/// keeps its own native copy of each face it is given, so without this every font system (regular, bold, the
/// overlay's) held another copy of the same files and of their fallbacks: about 6 MB each, most of it the CJK
/// fallback.
/// </summary>
internal static class SharedFontSources
{
    // By the file's bytes (read once per process), so a face lives as long as the bytes are cached; then by the
    // rasteriser's settings, which shape the glyphs it makes.
    private static readonly ConditionalWeakTable<byte[], Dictionary<StbTrueTypeSharpSettings, Shared>> Sources = new();
    private static readonly Dictionary<StbTrueTypeSharpSettings, Loader> Loaders = new();

    /// <summary>Font-system settings whose font loader shares the faces it reads with every other system made with the same rasteriser settings.</summary>
    public static FontSystemSettings With(FontSystemSettings settings)
    {
        // What the font system would pass its own loader.
        var raster = new StbTrueTypeSharpSettings
        {
            KernelWidth = settings.KernelWidth,
            KernelHeight = settings.KernelHeight,
            UseOldRasterizer = settings.StbTrueTypeUseOldRasterizer,
        };
        lock (Loaders)
        {
            if (!Loaders.TryGetValue(raster, out var loader)) Loaders[raster] = loader = new Loader(raster);
            settings.FontLoader = loader;
        }
        return settings;
    }

    /// <summary>Faces read so far and alive (for tests).</summary>
    internal static int Count
    {
        get
        {
            lock (Loaders)
            {
                var n = 0;
                foreach (var (_, bySettings) in Sources) n += bySettings.Count;
                return n;
            }
        }
    }

    private sealed class Loader(StbTrueTypeSharpSettings settings) : IFontLoader
    {
        private readonly StbTrueTypeSharpLoader _inner = new(settings);

        public IFontSource Load(byte[] data)
        {
            lock (Loaders)
            {
                var bySettings = Sources.GetOrCreateValue(data);
                if (!bySettings.TryGetValue(settings, out var shared)) bySettings[settings] = shared = new Shared(_inner.Load(data));
                return shared;
            }
        }
    }

    /// <summary>A face shared by font systems: disposing a system leaves it to the others.</summary>
    private sealed class Shared(IFontSource inner) : IFontSource
    {
        private readonly Face _face = new(inner);

        public void Dispose() { }

        public int? GetGlyphId(int codepoint) => _face.Source.GetGlyphId(codepoint);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => _face.Source.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            _face.Source.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            _face.Source.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            _face.Source.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
    }

    /// <summary>The rasteriser's face with its native copy, freed once nothing can reach it (no font system, no cached file).</summary>
    private sealed class Face(IFontSource source)
    {
        public readonly IFontSource Source = source;

        ~Face() => Source.Dispose();
    }
}
