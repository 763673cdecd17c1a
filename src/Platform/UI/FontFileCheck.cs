/*
 * Decides whether a font's bytes hold together before they are handed on. IsUsable reads the file
 * and passes it to Check, which locates the tables, tests the small header tables itself, then
 * hands the character map to CheckCmap and TrueType outlines to CheckGlyphs. A null result means
 * no problem was found; otherwise a text fragment travels back up and becomes part of the warning.
 * Order matters, because later steps rely on counts and offsets that earlier ones have bounded.
 * The only state kept between calls is the Verdicts dictionary, used under its own lock.
 */
using System.Buffers.Binary;

namespace Splashfield.Platform.UI;

/// <summary>
/// Checks a TrueType or OpenType font file before it reaches a rasteriser that reads it without
/// bounds checks (a damaged file there is a crash, not an error): the table directory, and in the
/// tables the rasterisers read (cmap, head, hhea, hmtx, maxp, loca and glyf, or CFF) every count,
/// offset and glyph outline against the bytes that are really there.
/// </summary>
public static class FontFileCheck
{
    // Reported once per file for the whole run, whoever asks (UI text, overlays, GUI).
    private static readonly Dictionary<string, string?> Verdicts = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the font file at <paramref name="path"/> can be handed to a rasteriser; the first time a
    /// file is found unusable, one warning names it and why. <paramref name="bytes"/> are its contents when read.
    /// </summary>
    public static bool IsUsable(string path, out byte[]? bytes)
    {
        bytes = null;
        string? problem;
        // The file is read and checked on each call; Verdicts only decides whether a warning is
        // logged, not whether this work can be skipped.
        try { bytes = File.ReadAllBytes(path); problem = Check(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = File.Exists(path) ? "it cannot be read: " + e.Message : "it is missing";
        }
        lock (Verdicts)
        {
            // Keyed by full path, so a relative and an absolute spelling of the same file share
            // one entry and one warning.
            var full = Path.GetFullPath(path);
            if (!Verdicts.ContainsKey(full))
            {
                Verdicts[full] = problem;
                if (problem is not null) Debug.LogWarning($"The font file {full} is damaged and is not used ({problem}); another shipped font draws its text.");
            }
        }
        // Bytes that were read but failed the check are dropped, so a caller gets contents only
        // together with a true result.
        if (problem is not null) bytes = null;
        return problem is null;
    }

    /// <summary>
    /// Forgets which files were reported, so a file that is still unusable is warned about again at
    /// its next check.
    /// </summary>
    internal static void ResetState()
    {
        lock (Verdicts) Verdicts.Clear();
    }

    /// <summary>Null when the font can be rasterised safely, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"it is {data.Length} bytes long, too short for a font";
        var start = 0;
        var tag = U32(data, 0);
        if (tag == 0x74746366) // 'ttcf': the first font of a collection is the one used
        {
            if (data.Length < 16 || U32(data, 8) == 0) return "its font collection header is cut";
            var first = U32(data, 12);
            // The length is at least 16 here, so the subtraction cannot wrap. Passing leaves room
            // for the 12-byte font header at that offset and makes the cast to int lossless.
            if (first > (uint)data.Length - 12) return "its font collection points past the end of the file";
            start = (int)first;
            tag = U32(data, start);
        }
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "it is not a TrueType or OpenType font";
        var numTables = U16(data, start + 4);
        if (numTables == 0) return "its table directory is empty";
        // The long literals keep the sum out of int overflow when the font starts late in a large
        // file. With 10 tables at start 0, the directory needs 12 + 160 = 172 bytes.
        if (start + 12L + numTables * 16L > data.Length) return "its table directory runs past the end of the file";

        // The rest of the method addresses these tables by position, so the order of tags must
        // match the indices used below. An offset of -1 marks a table as absent.
        Span<(uint Tag, int Offset, int Length)> wanted = stackalloc (uint, int, int)[8];
        ReadOnlySpan<uint> tags = [Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("maxp"), Tag("loca"), Tag("glyf"), Tag("CFF ")];
        for (var i = 0; i < wanted.Length; i++) wanted[i] = (tags[i], -1, 0);
        for (var i = 0; i < numTables; i++)
        {
            var record = start + 12 + i * 16;
            var t = U32(data, record);
            var offset = U32(data, record + 8);
            var length = U32(data, record + 12);
            // Summed as ulong, since two large uint values could wrap to a small number and pass.
            // Table offsets count from the start of the data, not from the font's own start, even
            // inside a collection. Once this holds, both values fit in an int; if a tag is
            // repeated, the last record wins.
            if ((ulong)offset + length > (ulong)data.Length) return $"its '{Name(t)}' table runs past the end of the file";
            for (var k = 0; k < wanted.Length; k++)
                if (wanted[k].Tag == t) wanted[k] = (t, (int)offset, (int)length);
        }
        // Only the first four tables are required outright; whether the others are needed depends
        // on the kind of outlines, decided at the end.
        for (var k = 0; k < 4; k++)
            if (wanted[k].Offset < 0) return $"it has no '{Name(wanted[k].Tag)}' table";
        var cmap = data.Slice(wanted[0].Offset, wanted[0].Length);
        var head = data.Slice(wanted[1].Offset, wanted[1].Length);
        var hhea = data.Slice(wanted[2].Offset, wanted[2].Length);
        var hmtx = data.Slice(wanted[3].Offset, wanted[3].Length);

        if (head.Length < 54) return "its 'head' table is cut";
        if (U16(head, 18) == 0) return "its 'head' table gives no units per em";
        var longOffsets = (short)U16(head, 50);
        if (longOffsets is not (0 or 1)) return "its 'head' table gives an unknown glyph offset format";
        // Without a 'maxp' table the count falls back to 0xFFFF, the widest limit, and the 'hmtx'
        // test then covers only the full metrics.
        int numGlyphs;
        if (wanted[4].Offset >= 0)
        {
            if (wanted[4].Length < 6) return "its 'maxp' table is cut";
            numGlyphs = U16(data, wanted[4].Offset + 4);
        }
        else numGlyphs = 0xFFFF;
        if (numGlyphs == 0) return "it has no glyphs";
        if (hhea.Length < 36) return "its 'hhea' table is cut";
        var metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > numGlyphs) return "its 'hhea' table gives a wrong number of metrics";
        // Full metrics take 4 bytes, and each remaining glyph only 2. With 3 metrics and 5 glyphs,
        // the table needs 12 + 4 = 16 bytes.
        if (hmtx.Length < 4L * metrics + (wanted[4].Offset >= 0 ? 2L * (numGlyphs - metrics) : 0)) return "its 'hmtx' table is cut";
        if (CheckCmap(cmap) is { } cmapProblem) return cmapProblem;

        // When 'glyf' is present its verdict is final, and a 'CFF ' table is not looked at.
        if (wanted[6].Offset >= 0)
        {
            if (wanted[5].Offset < 0) return "it has glyph outlines but no 'loca' table";
            if (wanted[4].Offset < 0) return "it has glyph outlines but no 'maxp' table";
            return CheckGlyphs(data.Slice(wanted[5].Offset, wanted[5].Length), data.Slice(wanted[6].Offset, wanted[6].Length), numGlyphs, longOffsets == 1);
        }
        // Outlines in CFF are read by the rasteriser with its own bounds checks.
        if (wanted[7].Offset < 0) return "it has no glyph outlines ('glyf' or 'CFF ')";
        return null;
    }

    private static string? CheckCmap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is cut";
        var count = U16(cmap, 2);
        if (4L + count * 8L > cmap.Length) return "its 'cmap' table is cut";
        var usable = false;
        for (var i = 0; i < count; i++)
        {
            var offset = U32(cmap, 4 + i * 8 + 4);
            if (offset > (uint)cmap.Length - 4) return "its 'cmap' table points past its end";
            var sub = cmap[(int)offset..];
            var format = U16(sub, 0);
            string? problem = format switch
            {
                0 => sub.Length < 262 ? "cut" : null,
                4 => CheckFormat4(sub),
                6 => sub.Length < 10 || 10L + 2L * U16(sub, 8) > sub.Length ? "cut" : null,
                12 or 13 => sub.Length < 16 || 16L + 12L * U32(sub, 12) > sub.Length ? "cut" : null,
                _ => null,
            };
            if (problem is not null) return $"its 'cmap' table's format {format} map is {problem}";
            // A map in another format neither fails the font nor counts as usable, so at least one
            // of the listed formats must be present.
            usable |= format is 0 or 4 or 6 or 12 or 13;
        }
        return usable ? null : "its 'cmap' table has no character map the game can read";
    }

    private static string? CheckFormat4(ReadOnlySpan<byte> sub)
    {
        if (sub.Length < 14) return "cut";
        var segCountX2 = U16(sub, 6);
        if (segCountX2 == 0 || segCountX2 % 2 != 0) return "damaged";
        var ends = 14;
        // The extra 2 skips a padding field between the end codes and the start codes. With
        // segCountX2 = 4 the arrays begin at 14, 20, 24 and 28, and the map needs at least 32
        // bytes.
        var starts = ends + segCountX2 + 2;
        var deltas = starts + segCountX2;
        var ranges = deltas + segCountX2;
        if (ranges + segCountX2 > sub.Length) return "cut";
        for (var s = 0; s < segCountX2; s += 2)
        {
            int end = U16(sub, ends + s), begin = U16(sub, starts + s), rangeOffset = U16(sub, ranges + s);
            // A zero range offset means glyph ids come from the delta alone, so there is no array
            // to bound; a reversed segment covers no characters.
            if (rangeOffset == 0 || begin > end) continue;
            // Glyph ids are read at the range offset from the offset's own place, one per character of the segment.
            var last = ranges + s + (long)rangeOffset + 2L * (end - begin);
            if (last + 2 > sub.Length) return "damaged";
        }
        return null;
    }

    private static string? CheckGlyphs(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int numGlyphs, bool longOffsets)
    {
        // There is one entry more than there are glyphs, because each glyph ends where the next
        // begins. For 10 glyphs that is 22 bytes in the short format and 44 in the long one.
        if (loca.Length < (numGlyphs + 1L) * (longOffsets ? 4 : 2)) return "its 'loca' table is cut";
        long previous = 0;
        // Composite glyphs and their parts: a part that leads back to its glyph would be followed for ever.
        var parts = new Dictionary<int, List<int>>();
        for (var g = 0; g <= numGlyphs; g++)
        {
            // Short offsets are stored halved, so a stored 50 means byte 100.
            long at = longOffsets ? U32(loca, g * 4) : U16(loca, g * 2) * 2L;
            if (at > glyf.Length) return $"glyph {g} lies past the end of its 'glyf' table";
            if (g > 0)
            {
                if (at < previous) return $"glyph {g - 1} has a negative length";
                // Entry g closes glyph g - 1, hence the index passed on. Two equal offsets mean an
                // empty glyph, such as a space, which has nothing to check.
                if (at > previous && CheckGlyph(glyf.Slice((int)previous, (int)(at - previous)), numGlyphs, g - 1, parts) is { } problem)
                    return $"glyph {g - 1} is damaged ({problem})";
            }
            previous = at;
        }
        return CompositeCycle(parts) is { } cycle ? $"glyph {cycle} is made of itself" : null;
    }

    // A glyph reached again while its own parts are being followed; null when there is none.
    private static int? CompositeCycle(Dictionary<int, List<int>> parts)
    {
        // A depth-first walk with its own stack, so long chains of parts cannot exhaust the call
        // stack. If glyph 5 uses 7 and 7 uses 5, the walk marks 5 and 7 as being followed, meets 5
        // again and returns it. A part already done is skipped, so glyphs may share parts.
        var state = new Dictionary<int, bool>(); // false: being followed, true: done
        var stack = new Stack<(int Glyph, int Next)>();
        foreach (var root in parts.Keys)
        {
            if (state.ContainsKey(root)) continue;
            stack.Push((root, 0));
            state[root] = false;
            while (stack.Count > 0)
            {
                var (glyph, next) = stack.Pop();
                var list = parts.GetValueOrDefault(glyph);
                if (list is null || next >= list.Count)
                {
                    state[glyph] = true;
                    continue;
                }
                // The glyph goes back with its next part index before the part is pushed, so the
                // walk resumes there once the part is finished.
                stack.Push((glyph, next + 1));
                var part = list[next];
                if (state.TryGetValue(part, out var done))
                {
                    if (!done) return part;
                    continue;
                }
                state[part] = false;
                stack.Push((part, 0));
            }
        }
        return null;
    }

    private static string? CheckGlyph(ReadOnlySpan<byte> glyph, int numGlyphs, int index, Dictionary<int, List<int>> parts)
    {
        if (glyph.Length < 10) return "cut";
        var contours = (short)U16(glyph, 0);
        if (contours >= 0)
        {
            var at = 10 + 2 * contours;
            if (at + 2 > glyph.Length) return "cut";
            // The last contour's end point is the highest point index, so the count is one more.
            // The loop below rejects falling end points, which would make that last value too
            // small.
            var points = contours == 0 ? 0 : U16(glyph, at - 2) + 1;
            for (var c = 1; c < contours; c++)
                if (U16(glyph, 10 + 2 * c) < U16(glyph, 8 + 2 * c)) return "contours out of order";
            // Steps over the instruction length and the instructions. This may land past the end,
            // which the flag loop or the final sum then catches.
            at += 2 + U16(glyph, at);
            long xBytes = 0, yBytes = 0;
            for (var p = 0; p < points;)
            {
                if (at >= glyph.Length) return "cut";
                var flags = glyph[at++];
                var repeat = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= glyph.Length) return "cut";
                    repeat += glyph[at++];
                }
                // A coordinate takes one byte, none when it repeats the previous value, or two.
                // Flags 0x0A with repeat byte 3 describe 4 points: 4 bytes of x and 8 of y.
                var x = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                var y = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
                xBytes += x * repeat;
                yBytes += y * repeat;
                p += repeat;
            }
            return at + xBytes + yBytes > glyph.Length ? "cut" : null;
        }
        if (contours != -1) return "unknown outline kind";
        // A composite: parts that point at other glyphs, each with its placement.
        var offset = 10;
        int more;
        do
        {
            if (offset + 4 > glyph.Length) return "cut";
            var flags = U16(glyph, offset);
            var part = U16(glyph, offset + 2);
            if (part >= numGlyphs) return "a part names a glyph that does not exist";
            if (!parts.TryGetValue(index, out var list)) parts[index] = list = new List<int>();
            list.Add(part);
            // Flags and glyph index take 4 bytes, the placement 4 or 2, and an optional scale 2, 4
            // or 8. From offset 10, flags 0x29 lead to 10 + 8 + 2 = 20, and bit 0x20 announces
            // another part.
            offset += 4 + ((flags & 1) != 0 ? 4 : 2);
            offset += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (offset > glyph.Length) return "cut";
            more = flags & 0x20;
        } while (more != 0);
        return null;
    }

    /// <summary>
    /// Packs the characters highest byte first, matching how U32 reads a tag from the file. It
    /// needs four characters, hence the trailing space in "CFF ".
    /// </summary>
    private static uint Tag(string s) => (uint)s[0] << 24 | (uint)s[1] << 16 | (uint)s[2] << 8 | s[3];

    private static string Name(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            // Bytes outside printable ASCII become '?', so a garbled tag cannot put control
            // characters into the log.
            var b = (char)(tag >> (24 - 8 * i) & 0xFF);
            c[i] = b is >= ' ' and <= '~' ? b : '?';
        }
        return new string(c);
    }

    /// <summary>
    /// Big-endian, as font files are. A read outside the span gives 0 instead of throwing, which
    /// looks the same as a stored 0, so callers test lengths where the difference matters.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> d, int at) => at >= 0 && at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : (ushort)0;

    private static uint U32(ReadOnlySpan<byte> d, int at) => at >= 0 && at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : 0;
}
