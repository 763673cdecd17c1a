using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using ImGuiNET;

namespace Splashfield.Platform.Gui;

/// <summary>
/// The font atlas, built once per process and shared by every GUI context: DejaVu Sans regular
/// and bold at a few pixel sizes; other sizes scale the nearest larger one. Without the font files
/// (engine tests) it falls back to Dear ImGui's built-in font.
/// </summary>
internal static unsafe class GuiFonts
{
    private static readonly int[] RegularSizes = { 16, 32, 64, 128 };
    private static readonly int[] BoldSizes = { 16, 32, 64 };
    private static ImFontAtlasPtr _atlas;
    private static (int Size, ImFontPtr Font)[] _regular = Array.Empty<(int, ImFontPtr)>();
    private static (int Size, ImFontPtr Font)[] _bold = Array.Empty<(int, ImFontPtr)>();
    private static IntPtr _ranges;

    /// <summary>Folder searched for DejaVuSans.ttf; defaults to the content folder's fonts.</summary>
    public static string? FontDirectory { get; set; }

    public static bool Built => _atlas.NativePtr != null;

    public static ImFontAtlasPtr Atlas
    {
        get
        {
            if (!Built) Build();
            return _atlas;
        }
    }

    private static void Build()
    {
        _atlas = new ImFontAtlasPtr(ImGuiNative.ImFontAtlas_ImFontAtlas());
        var dir = FontDirectory ?? Path.Combine(Resources.ContentRoot, "fonts");
        var regular = Path.Combine(dir, "DejaVuSans.ttf");
        var bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        if (File.Exists(regular))
        {
            // Latin-1, general punctuation, arrows, and the few symbols the overlays draw.
            ushort[] ranges = { 0x0020, 0x00FF, 0x2010, 0x2027, 0x2190, 0x2199, 0x2600, 0x2600, 0x2713, 0x2717, 0x25A0, 0x25CF, 0 };
            _ranges = Marshal.AllocHGlobal(ranges.Length * sizeof(ushort));
            for (var i = 0; i < ranges.Length; i++) ((ushort*)_ranges)[i] = ranges[i];
            _regular = RegularSizes.Select(s => (s, AddFont(regular, s))).ToArray();
            _bold = File.Exists(bold)
                ? BoldSizes.Select(s => (s, AddFont(bold, s))).ToArray()
                : _regular;
        }
        else
        {
            var font = _atlas.AddFontDefault();
            _regular = _bold = new[] { (13, font) };
        }
        // The atlas is as tall as its glyphs need, not the next power of two: up to half of it would
        // be empty texture held for the whole run.
        _atlas.Flags |= ImFontAtlasFlags.NoPowerOfTwoHeight;
        _atlas.Build();
    }

    // Large glyphs get no horizontal oversampling: it only helps place small text between pixels,
    // and at these sizes it would double their share of the atlas for nothing that shows.
    private const int OversampleBelow = 64;

    private static ImFontPtr AddFont(string path, int size)
    {
        var config = ImGuiNative.ImFontConfig_ImFontConfig();
        try
        {
            if (size >= OversampleBelow) config->OversampleH = 1;
            return _atlas.AddFontFromFileTTF(path, size, new ImFontConfigPtr(config), _ranges);
        }
        finally
        {
            // The atlas keeps its own copy of the settings.
            ImGuiNative.ImFontConfig_destroy(config);
        }
    }

    /// <summary>Size of <paramref name="text"/> drawn with <paramref name="font"/> at <paramref name="size"/> pixels, wrapped at <paramref name="wrapWidth"/> when positive.</summary>
    public static Vector2 Measure(ImFontPtr font, float size, float wrapWidth, string text)
    {
        if (text.Length == 0) return new Vector2(0, size);
        var byteCount = Encoding.UTF8.GetByteCount(text);
        var rented = byteCount > 512 ? ArrayPool<byte>.Shared.Rent(byteCount) : null;
        var bytes = rented ?? stackalloc byte[byteCount];
        Encoding.UTF8.GetBytes(text, bytes);
        Vector2 result;
        fixed (byte* p = bytes)
            ImGuiNative.ImFont_CalcTextSizeA(&result, font.NativePtr, size, float.MaxValue, wrapWidth, p, p + byteCount, null);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        return result;
    }

    /// <summary>Draws text into a draw list, wrapped at <paramref name="wrapWidth"/> when positive.</summary>
    public static void Draw(ImDrawListPtr drawList, ImFontPtr font, float size, Vector2 position, uint color, string text, float wrapWidth)
    {
        if (text.Length == 0) return;
        var byteCount = Encoding.UTF8.GetByteCount(text);
        var rented = byteCount > 512 ? ArrayPool<byte>.Shared.Rent(byteCount) : null;
        var bytes = rented ?? stackalloc byte[byteCount];
        Encoding.UTF8.GetBytes(text, bytes);
        fixed (byte* p = bytes)
            ImGuiNative.ImDrawList_AddText_FontPtr(drawList.NativePtr, font.NativePtr, size, position, color, p, p + byteCount, wrapWidth, null);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>The baked font to draw <paramref name="size"/> pixels with: the smallest one at least that big, else the largest.</summary>
    public static ImFontPtr Pick(float size, bool bold)
    {
        if (!Built) Build();
        var set = bold ? _bold : _regular;
        foreach (var (s, font) in set)
            if (s >= size) return font;
        return set[^1].Font;
    }
}
