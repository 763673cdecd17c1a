namespace Splashfield.Platform.UI;

/// <summary>
/// A font family by file: regular, and optionally bold, italic and bold-italic faces, plus fallback
/// fonts tried for characters the family lacks (CJK). Paths are relative to the content folder.
/// </summary>
public sealed class UiFont
{
    public UiFont(string name, string regularPath)
    {
        Name = name;
        RegularPath = regularPath;
    }

    public string Name { get; }
    public string RegularPath { get; }
    public string? BoldPath { get; init; }
    public string? ItalicPath { get; init; }
    public string? BoldItalicPath { get; init; }
    public List<UiFont> Fallbacks { get; } = new();

    /// <summary>The face file for a style, falling back to the regular face.</summary>
    public string PathFor(FontStyle style) => style switch
    {
        FontStyle.BoldItalic => BoldItalicPath ?? BoldPath ?? RegularPath,
        FontStyle.Bold => BoldPath ?? RegularPath,
        FontStyle.Italic => ItalicPath ?? RegularPath,
        _ => RegularPath,
    };

    /// <summary>Adds a fallback once; adding the same font again changes nothing.</summary>
    public bool AddFallback(UiFont font)
    {
        if (ReferenceEquals(font, this) || Fallbacks.Contains(font)) return false;
        Fallbacks.Add(font);
        return true;
    }

    // Declared before Default: static initialisers run in order and Default uses them.
    public static UiFont ChineseFallback { get; } = new("DroidSansFallbackFull", "fonts/DroidSansFallbackFull.ttf");

    /// <summary>Hangul, which the CJK fallback lacks (it has Han and kana); this font has no Han, so Chinese keeps its shapes.</summary>
    public static UiFont KoreanFallback { get; } = new("NanumSquareRoundR", "fonts/NanumSquareRoundR.ttf");

    /// <summary>The built-in default font (DejaVu Sans with its four faces, the CJK and the Hangul fallbacks).</summary>
    public static UiFont Default { get; } = CreateDefault();

    private static UiFont CreateDefault()
    {
        var font = new UiFont("DejaVuSans", "fonts/DejaVuSans.ttf")
        {
            BoldPath = "fonts/DejaVuSans-Bold.ttf",
            ItalicPath = "fonts/DejaVuSans-Oblique.ttf",
            BoldItalicPath = "fonts/DejaVuSans-BoldOblique.ttf",
        };
        font.Fallbacks.Add(ChineseFallback);
        font.Fallbacks.Add(KoreanFallback);
        return font;
    }

    private static readonly Dictionary<string, UiFont?> FromResources = new(StringComparer.Ordinal);

    /// <summary>
    /// A font from a font file in the content folder, by resource path without extension
    /// ("InGamePopups/ChineseFont"); the same instance for the same path, so fallback lists can
    /// tell it is already there. Null when no such file exists.
    /// </summary>
    public static UiFont? FromResource(string resourcePath)
    {
        lock (FromResources)
        {
            if (FromResources.TryGetValue(resourcePath, out var known)) return known;
            var file = Resources.Locate(resourcePath);
            var font = file is null ? null : new UiFont(Path.GetFileNameWithoutExtension(resourcePath), file);
            FromResources[resourcePath] = font;
            return font;
        }
    }

    public override string ToString() => Name;
}
