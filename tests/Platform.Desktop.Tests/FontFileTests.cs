/*
 * Tests FontFileCheck directly on byte arrays, and then through the built program with damaged
 * fonts in its content folder. Damaged applies one named kind of damage to a copy of a font, using
 * Table to find the part to change, and the Damage rows pair each name with words the reason must
 * contain. The window tests damage a copy of the build under the test's own folder, so the shipped
 * fonts that the other tests read stay intact. They need a display, which they request before
 * anything else.
 */
using System.Buffers.Binary;
using Splashfield.Platform.UI;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// A damaged font file is caught before the rasterisers (which read without bounds checks) see it:
/// the game starts on the next shipped font with one line naming the file, or stops with a clear
/// message when no font is left.
/// </summary>
public sealed class FontFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public FontFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string FontsDir => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(FontsDir, name));

    [Fact]
    public void Every_shipped_font_passes()
    {
        // Null means the font is accepted; otherwise the returned reason becomes the failure
        // message. This guards against a check so strict that it refuses good fonts.
        foreach (var file in Directory.GetFiles(FontsDir, "*.ttf"))
            Assert.True(FontFileCheck.Check(File.ReadAllBytes(file)) is null, $"{Path.GetFileName(file)}: {FontFileCheck.Check(File.ReadAllBytes(file))}");
    }

    /// <summary>
    /// The first string must match a case label in Damaged exactly, or its default branch throws.
    /// The second is a fragment of the reason, so a font refused for some other cause fails the
    /// test.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "seven bytes", "too short" },
        { "random", "not a TrueType" },
        { "cut in the middle", "past the end" },
        { "cut after the directory", "past the end" },
        { "table directory too long", "directory runs past" },
        { "head zeroed", "units per em" },
        { "metrics count too large", "number of metrics" },
        { "glyph offsets out of order", "negative length" },
        { "glyph offset past glyf", "past the end of its 'glyf'" },
        { "a glyph's contours garbled", "glyph" },
        { "a composite glyph made of itself", "made of itself" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_the_reason(string damage, string reason)
    {
        var font = Damaged(Shipped("DejaVuSans.ttf"), damage);
        var problem = FontFileCheck.Check(font);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Random_bytes_behind_a_valid_header_and_any_cut_are_refused()
    {
        var font = Shipped("DejaVuSans.ttf");
        // A fixed seed repeats the same cuts and noise on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            // The upper bound of Next is exclusive, so a cut keeps 0 to Length - 2 bytes and at
            // least two are missing; the whole font cannot come up by chance.
            var cut = font.AsSpan(0, random.Next(0, font.Length - 1));
            Assert.NotNull(FontFileCheck.Check(cut));
        }
        for (var i = 0; i < 50; i++)
        {
            // At least 12 bytes, because the real header copied in below would not fit into less.
            var noise = new byte[random.Next(12, 100_000)];
            random.NextBytes(noise);
            // The header holds the file type and the number of tables. With it intact the noise
            // looks like a font at first, and has to be refused for what follows.
            font.AsSpan(0, 12).CopyTo(noise);
            Assert.NotNull(FontFileCheck.Check(noise));
        }
    }

    [Theory]
    [InlineData("random")]
    [InlineData("cut in the middle")]
    [InlineData("seven bytes")]
    public void The_game_starts_on_another_font_when_its_ui_font_is_damaged(string damage)
    {
        var xvfb = HostProcess.RequireDisplay();
        // CopyBuild returns the path of the program in the copy; its fonts lie in content/fonts
        // beside it.
        var host = HostProcess.CopyBuild(Path.Combine(_dir, "build"));
        var font = Path.Combine(Path.GetDirectoryName(host)!, "content", "fonts", "DejaVuSans.ttf");
        File.WriteAllBytes(font, Damaged(File.ReadAllBytes(font), damage));
        var shot = Path.Combine(_dir, "shot.png");
        // The services ask the privacy question after delays of real time: on a loaded machine that can be
        // thirty frames in, so the picture is taken a few frames after it is up.
        var result = HostProcess.Run(["--frames", "6", "--input", "1 wait Privacy Policy", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")], xvfb, hostDll: host);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var lines = result.ErrLines.Where(l => l.Contains("DejaVuSans.ttf")).ToArray();
        Assert.Single(lines);
        Assert.Contains("is damaged", lines[0]);
        // The privacy question's text is drawn: dark ink on its light panel.
        var image = Screenshot.Load(shot);
        // The area is 420 by 50 pixels, 21,000 in all. A pixel counts as ink when its three
        // channels sum to less than 200 of 765.
        Assert.True(image.Count(60, 440, 480, 490, p => p.R + p.G + p.B < 200) > 300, "no text drawn");
    }

    [Fact]
    public void The_game_stops_with_a_clear_message_when_no_font_is_usable()
    {
        var xvfb = HostProcess.RequireDisplay();
        var host = HostProcess.CopyBuild(Path.Combine(_dir, "build"));
        // Each font is overwritten, since one good file left over would let the game start on it.
        foreach (var file in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(host)!, "content", "fonts"), "*.ttf"))
            File.WriteAllBytes(file, [1, 2, 3, 4, 5, 6, 7]);
        var result = HostProcess.Run(["--frames", "30", "--data-dir", Path.Combine(_dir, "data")], xvfb, hostDll: host);
        Assert.Equal(Program.ExitFailure, result.ExitCode);
        Assert.Contains(result.ErrLines, l => l.StartsWith("No usable font:", StringComparison.Ordinal) && l.Contains("Reinstall"));
        // Stack trace lines of .NET begin with this indent, so the user must get the message
        // without a trace.
        Assert.DoesNotContain("   at ", result.StdErr);
    }

    /// <summary>
    /// Returns a damaged copy and leaves the caller's array unchanged. The ranges on the array copy
    /// their bytes, whereas the spans from Table point into f, so writing through them changes the
    /// result.
    /// </summary>
    private static byte[] Damaged(byte[] font, string damage)
    {
        var f = (byte[])font.Clone();
        switch (damage)
        {
            case "seven bytes": return f[..7];
            case "random":
                new Random(1).NextBytes(f);
                return f;
            case "cut in the middle": return f[..(f.Length / 2)];
            // The header takes 12 bytes and each table record 16, with the number of tables at
            // offset 4. A font with 20 tables is cut at 12 + 320 + 40 = 372 bytes: the directory
            // is whole, but the tables it lists reach past the end.
            case "cut after the directory": return f[..(12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)) + 40)];
            case "table directory too long":
                // 60,000 records of 16 bytes would need a directory of 960,012 bytes with the
                // header, which is more than the file holds.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 60000);
                return f;
            case "head zeroed":
                // Zeroes the table inside f, and with it the units per em, for which zero is not a
                // valid value.
                Table(f, "head").Clear();
                return f;
            case "metrics count too large":
                // Offset 34 of 'hhea' holds the number of horizontal metrics.
                BinaryPrimitives.WriteUInt16BigEndian(Table(f, "hhea")[34..], 0xFFFF);
                return f;
            case "glyph offsets out of order":
                {
                    // Glyph 40 starts where glyph 42 does: glyph 40 then ends before it starts.
                    var loca = Table(f, "loca");
                    // Offset 50 of 'head' gives the format of 'loca': 1 means 4-byte offsets, 0
                    // means 2-byte offsets that store half the real value.
                    var longOffsets = BinaryPrimitives.ReadInt16BigEndian(Table(f, "head")[50..]) == 1;
                    var width = longOffsets ? 4 : 2;
                    // The data of glyph g runs from entry g to entry g + 1. With long offsets this
                    // copies bytes 168 to 171 over 160 to 163, so entry 40 lies beyond entry 41.
                    loca.Slice(42 * width, width).CopyTo(loca[(40 * width)..]);
                    return f;
                }
            case "glyph offset past glyf":
                {
                    var loca = Table(f, "loca");
                    var longOffsets = BinaryPrimitives.ReadInt16BigEndian(Table(f, "head")[50..]) == 1;
                    // The last entry marks the end of the last glyph. For example, 404 bytes of
                    // long offsets are 101 entries, and the last has index 100.
                    var last = loca.Length / (longOffsets ? 4 : 2) - 1;
                    // The long value is the largest that still fits a signed int, so it does not
                    // turn negative in a cast. The short one stands for 65,535 * 2 = 131,070
                    // bytes.
                    if (longOffsets) BinaryPrimitives.WriteUInt32BigEndian(loca[(4 * last)..], 0x7FFFFFFF);
                    else BinaryPrimitives.WriteUInt16BigEndian(loca[(2 * last)..], 0xFFFF);
                    return f;
                }
            case "a glyph's contours garbled":
                {
                    // Glyph 36 ('A' in most fonts): a huge contour count in its header.
                    var loca = Table(f, "loca");
                    var longOffsets = BinaryPrimitives.ReadInt16BigEndian(Table(f, "head")[50..]) == 1;
                    var at = longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * 36)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * 36)..]) * 2;
                    // A glyph starts with its contour count as a signed 16-bit number. 30,000
                    // contours would need 60,000 bytes for their end points alone.
                    BinaryPrimitives.WriteInt16BigEndian(Table(f, "glyf")[at..], 30000);
                    return f;
                }
            case "a composite glyph made of itself":
                {
                    // The first composite glyph (an accented letter): its first part becomes the glyph itself.
                    var loca = Table(f, "loca");
                    var glyf = Table(f, "glyf");
                    var longOffsets = BinaryPrimitives.ReadInt16BigEndian(Table(f, "head")[50..]) == 1;
                    // One less than the number of entries, which also keeps the read of entry g +
                    // 1 below within the table.
                    var glyphs = loca.Length / (longOffsets ? 4 : 2) - 1;
                    for (var g = 0; g < glyphs; g++)
                    {
                        var at = longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * g)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * g)..]) * 2;
                        var next = longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * g + 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * g + 2)..]) * 2;
                        // An empty glyph has no header of its own, so reading there would hit the
                        // next glyph's data. A contour count of -1 marks a composite.
                        if (next <= at || BinaryPrimitives.ReadInt16BigEndian(glyf[at..]) != -1) continue;
                        // The 10-byte glyph header and 2 bytes of flags come before the first
                        // part's glyph number, hence offset 12.
                        BinaryPrimitives.WriteUInt16BigEndian(glyf[(at + 12)..], (ushort)g);
                        return f;
                    }
                    throw new InvalidOperationException("no composite glyph");
                }
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Looks the tag up in the table directory and returns a span over the font's own bytes, so
    /// callers can damage it in place. A record holds tag, checksum, offset and length, 4 bytes
    /// each; the third one starts at 12 + 32 = 44. A tag that is not found throws.
    /// </summary>
    private static Span<byte> Table(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(record[..4]) != tag) continue;
            return font.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
        }
        throw new ArgumentException(tag);
    }
}
