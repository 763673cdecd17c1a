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

    // Faces by font file, for font systems given the file rather than its bytes: the bytes are read when a face is
    // made and dropped afterwards (the rasteriser keeps its own copy), and the system is handed the file's token.
    private static readonly Dictionary<string, FaceFile> Files = new(StringComparer.Ordinal);
    private static readonly Dictionary<byte[], FaceFile> ByToken = new(ReferenceEqualityComparer.Instance);

    private sealed class FaceFile
    {
        public readonly byte[] Token = new byte[1];
        public readonly Dictionary<StbTrueTypeSharpSettings, Shared> Faces = new();
        public long Bytes;
    }

    /// <summary>
    /// Adds the face of the font file at <paramref name="path"/> to <paramref name="system"/>, made with
    /// <paramref name="settings"/> (those the system was made with, through <see cref="With"/>). The file is read
    /// with <paramref name="read"/> only while no system with these settings has the face yet; false when it
    /// cannot be read.
    /// </summary>
    public static bool Add(FontSystem system, FontSystemSettings settings, string path, Func<string, byte[]?> read)
    {
        if (settings.FontLoader is not Loader loader) throw new ArgumentException("The settings were not made by SharedFontSources.With.", nameof(settings));
        byte[] token;
        lock (Loaders)
        {
            if (!Files.TryGetValue(path, out var file)) Files[path] = file = new FaceFile();
            if (!file.Faces.ContainsKey(loader.Settings))
            {
                if (read(path) is not { } bytes) return false;
                file.Faces[loader.Settings] = loader.Make(bytes);
                file.Bytes = bytes.Length;
                ByToken[file.Token] = file;
            }
            token = file.Token;
        }
        system.AddFont(token);
        return true;
    }

    /// <summary>Bytes of the font files whose faces were made through <see cref="Add"/>.</summary>
    public static long FileBytes(IEnumerable<string> paths)
    {
        long bytes = 0;
        lock (Loaders)
            foreach (var path in paths)
                if (Files.TryGetValue(path, out var file)) bytes += file.Bytes;
        return bytes;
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
                foreach (var file in Files.Values) n += file.Faces.Count;
                return n;
            }
        }
    }

    private sealed class Loader(StbTrueTypeSharpSettings settings) : IFontLoader
    {
        private readonly StbTrueTypeSharpLoader _inner = new(settings);

        public StbTrueTypeSharpSettings Settings => settings;

        public Shared Make(byte[] data) => new(_inner.Load(data));

        public IFontSource Load(byte[] data)
        {
            lock (Loaders)
            {
                // A file's token: its face was made by Add just before.
                if (ByToken.TryGetValue(data, out var file)) return file.Faces[settings];
                var bySettings = Sources.GetOrCreateValue(data);
                if (!bySettings.TryGetValue(settings, out var shared)) bySettings[settings] = shared = Make(data);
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
