using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using ImGuiNET;

namespace Splashfield.Platform.Gui;

/// <summary>
/// The font atlas, shared by every GUI context: DejaVu Sans regular and bold on a ladder of pixel
/// sizes; other sizes scale the nearest larger one. Only the smallest size is baked at first; a
/// larger one is baked the first time it is asked for, between frames, and until then the nearest
/// baked one stands in. A damaged or missing face falls back to another shipped font, and without
/// any (engine tests) to Dear ImGui's built-in font.
/// </summary>
internal static unsafe class GuiFonts
{
    private static readonly int[] RegularSizes = { 16, 32, 64, 128 };
    private static readonly int[] BoldSizes = { 16, 32, 64 };
    private static ImFontAtlasPtr _atlas;
    private static (int Size, ImFontPtr Font)[] _regular = Array.Empty<(int, ImFontPtr)>();
    private static (int Size, ImFontPtr Font)[] _bold = Array.Empty<(int, ImFontPtr)>();
    private static IntPtr _ranges;
    private static string? _regularFile, _boldFile;
    // Each face's file in native memory once, as checked: every baked size reads this copy (the atlas would
    // otherwise load the whole file again for each size and keep it while the atlas lives).
    private static readonly Dictionary<string, (IntPtr Data, int Length)> FaceData = new(StringComparer.Ordinal);
    // Sizes in the atlas, and sizes asked for since the last build.
    private static readonly SortedSet<int> BakedRegular = new(), BakedBold = new();
    private static readonly SortedSet<int> WantedRegular = new(), WantedBold = new();

    /// <summary>Folder searched for DejaVuSans.ttf; defaults to the content folder's fonts.</summary>
    public static string? FontDirectory { get; set; }

    public static bool Built => _atlas.NativePtr != null;

    /// <summary>Goes up each time the atlas is built again with more sizes: its texture must be made again.</summary>
    public static int Version { get; private set; }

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
        // The regular face first; where it is damaged, another shipped face draws the GUI instead.
        _regularFile = FirstUsable(Path.Combine(dir, "DejaVuSans.ttf"), Path.Combine(dir, "DejaVuSans-Bold.ttf"), Path.Combine(dir, "DroidSansFallbackFull.ttf"));
        _boldFile = FirstUsable(Path.Combine(dir, "DejaVuSans-Bold.ttf")) ?? _regularFile;
        if (_regularFile is not null)
        {
            // Latin-1, general punctuation, arrows, and the few symbols the overlays draw.
            ushort[] ranges = { 0x0020, 0x00FF, 0x2010, 0x2027, 0x2190, 0x2199, 0x2600, 0x2600, 0x2713, 0x2717, 0x25A0, 0x25CF, 0 };
            _ranges = Marshal.AllocHGlobal(ranges.Length * sizeof(ushort));
            for (var i = 0; i < ranges.Length; i++) ((ushort*)_ranges)[i] = ranges[i];
            BakedRegular.Add(RegularSizes[0]);
        }
        Bake();
    }

    private static string? FirstUsable(params string[] files)
    {
        foreach (var file in files)
        {
            if (FaceData.ContainsKey(file)) return file;
            if (!File.Exists(file) || !UI.FontFileCheck.IsUsable(file, out var bytes) || bytes is null) continue;
            var data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
            FaceData[file] = (data, bytes.Length);
            return file;
        }
        return null;
    }

    // Fills the atlas with every baked size (the atlas is empty or just cleared).
    private static void Bake()
    {
        if (_regularFile is not null)
        {
            _regular = BakedRegular.Select(s => (s, AddFont(_regularFile, s))).ToArray();
            _bold = BakedBold.Count == 0 ? _regular : BakedBold.Select(s => (s, AddFont(_boldFile!, s))).ToArray();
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

    /// <summary>
    /// Bakes the sizes asked for since the last build. Call between frames only (before a new GUI
    /// frame begins): the fonts of the old atlas are gone afterwards. True when the atlas changed.
    /// </summary>
    public static bool BakeWanted()
    {
        if (!Built || WantedRegular.Count + WantedBold.Count == 0) return false;
        BakedRegular.UnionWith(WantedRegular);
        BakedBold.UnionWith(WantedBold);
        WantedRegular.Clear();
        WantedBold.Clear();
        _atlas.Clear();
        Bake();
        Version++;
        return true;
    }

    /// <summary>The sizes baked so far, regular and bold.</summary>
    internal static (int[] Regular, int[] Bold) BakedSizes => (BakedRegular.ToArray(), BakedBold.ToArray());

    // Large glyphs get no horizontal oversampling: it only helps place small text between pixels,
    // and at these sizes it would double their share of the atlas for nothing that shows.
    private const int OversampleBelow = 64;

    private static ImFontPtr AddFont(string path, int size)
    {
        var config = ImGuiNative.ImFontConfig_ImFontConfig();
        try
        {
            if (size >= OversampleBelow) config->OversampleH = 1;
            // The face's bytes stay ours, shared by every size.
            config->FontDataOwnedByAtlas = 0;
            var (data, length) = FaceData[path];
            return _atlas.AddFontFromMemoryTTF(data, length, size, new ImFontConfigPtr(config), _ranges);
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

    /// <summary>
    /// The baked font to draw <paramref name="size"/> pixels with: the smallest size of the ladder at
    /// least that big, else the largest. A size not baked yet is noted for the next build, and the
    /// nearest baked one draws meanwhile.
    /// </summary>
    public static ImFontPtr Pick(float size, bool bold)
    {
        if (!Built) Build();
        if (_regularFile is not null)
        {
            var ladder = bold ? BoldSizes : RegularSizes;
            var wanted = ladder[^1];
            foreach (var s in ladder)
                if (s >= size) { wanted = s; break; }
            var baked = bold ? BakedBold : BakedRegular;
            if (!baked.Contains(wanted)) (bold ? WantedBold : WantedRegular).Add(wanted);
        }
        var set = bold ? _bold : _regular;
        foreach (var (s, font) in set)
            if (s >= size) return font;
        return set[^1].Font;
    }
}
