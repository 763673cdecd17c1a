/*
 * Compares the characters in the displayed configuration values with those the fonts can draw. The
 * test gathers the texts, builds two font chains and reads each font's character map straight from
 * its bytes. A character passes when at least one font in the chain maps it, and the failure
 * message lists the rest by code point.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// Every character of the texts the build ships (the configuration values the debug pages show)
/// has a glyph in the fonts that draw them: the game's default font with its fallbacks, and the
/// pop-up template's font with the Chinese font the pop-ups add. The fonts' character maps are read.
/// </summary>
public sealed class ShippedTextFontTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static IEnumerable<string> ShippedTexts() =>
        Enum.GetValues<SDKConfig.SDKConfigKeys>().Select(k => SDKConfig.FormatForDisplay(k, SDKConfig.GetConfigSafe(k)));

    /// <summary>
    /// The regular font is required and its absence throws, while the fallbacks are optional.
    /// </summary>
    private static List<string> PopupFontFiles()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "InGamePopups", "InGamePopupTemplate.json")));
        var font = json.RootElement.GetProperty("font");
        var files = new List<string> { font.GetProperty("regular").GetString()!, "InGamePopups/ChineseFont.ttf" };
        if (font.TryGetProperty("fallbacks", out var fallbacks)) files.AddRange(fallbacks.EnumerateArray().Select(f => f.GetString()!));
        return files;
    }

    [Fact]
    public void Every_character_of_the_shipped_texts_has_a_glyph_in_the_fonts_that_draw_them()
    {
        // The script checks that follow stop the test from passing merely because the Korean or
        // Japanese texts are gone.
        var texts = ShippedTexts().ToList();
        // Korean, Japanese and Chinese are among them.
        Assert.Contains(texts, t => t.Any(c => c is >= '\uAC00' and <= '\uD7A3'));
        Assert.Contains(texts, t => t.Any(c => c is >= '\u3040' and <= '\u30FF'));
        var chains = new Dictionary<string, List<string>>
        {
            ["the default font"] = [UiFont.Default.RegularPath, .. UiFont.Default.Fallbacks.Select(f => f.RegularPath)],
            ["the pop-up font"] = PopupFontFiles(),
        };
        foreach (var (name, files) in chains)
        {
            var maps = files.Select(f => CharacterMap.Read(Path.Combine(Content, f))).ToList();
            // Runes join surrogate pairs, so a character above U+FFFF is looked up as one code
            // point, as format 12 stores it.
            var missing = texts.SelectMany(t => t.EnumerateRunes()).Where(r => !Rune.IsWhiteSpace(r) && !Rune.IsControl(r))
                .Select(r => r.Value).Distinct().Where(c => !maps.Any(m => m.Contains(c))).ToList();
            Assert.True(missing.Count == 0, $"{name} ({string.Join(", ", files)}) has no glyph for " + string.Join(" ", missing.Select(c => char.ConvertFromUtf32(c) + $" U+{c:X4}")));
        }
    }

    /// <summary>The characters a TrueType font maps to glyphs (cmap formats 4 and 12).</summary>
    private static class CharacterMap
    {
        public static HashSet<int> Read(string path)
        {
            var data = File.ReadAllBytes(path);
            // TrueType numbers are big-endian, whatever the machine's own order.
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
            uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            // Table records start at byte 12 and take 16 bytes each: the tag comes first and the
            // table's offset is 8 bytes in.
            var tables = U16(4);
            var cmap = -1;
            for (var i = 0; i < tables; i++)
                if (System.Text.Encoding.ASCII.GetString(data, 12 + i * 16, 4) == "cmap") cmap = (int)U32(12 + i * 16 + 8);
            Assert.True(cmap >= 0, $"{path} has no character map");
            var result = new HashSet<int>();
            for (var i = 0; i < U16(cmap + 2); i++)
            {
                // Subtable offsets count from the start of the cmap table, not of the file.
                // Subtables in other formats add nothing.
                var sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
                switch (U16(sub))
                {
                    case 4:
                        var segments = U16(sub + 6) / 2;
                        // Four parallel arrays follow one another, with two padding bytes after
                        // the ends. With 3 segments they start at sub + 14, 22, 28 and 34.
                        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
                        for (var s = 0; s < segments; s++)
                        {
                            int start = U16(starts + s * 2), end = U16(ends + s * 2), delta = (short)U16(deltas + s * 2), offset = U16(offsets + s * 2);
                            // 0xFFFF is skipped because it only marks the closing segment.
                            for (var c = start; c <= end && c != 0xFFFF; c++)
                            {
                                // A non-zero offset counts from its own place in the offsets
                                // array. For segment 1, offset 4 and the third character, the
                                // glyph is read at offsets + 2 + 4 + 4.
                                var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + s * 2 + offset + (c - start) * 2);
                                // Zero means no glyph, so the delta must not be added to it, or a
                                // missing character would look mapped.
                                if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                                if (glyph != 0) result.Add(c);
                            }
                        }
                        break;
                    case 12:
                        // Groups are 12 bytes long after a 16-byte header, each opening with its
                        // first and last code point, both inclusive.
                        for (var g = 0u; g < U32(sub + 12); g++)
                            for (var c = U32(sub + 16 + (int)g * 12); c <= U32(sub + 16 + (int)g * 12 + 4); c++) result.Add((int)c);
                        break;
                }
            }
            return result;
        }
    }
}
