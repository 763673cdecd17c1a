/*
 * Turns styled text into positioned runs, measured from the rectangle's top-left with y down.
 * Build settles the font size, by binary search when best fit is on, and passes it to Arrange.
 * Arrange parses markup, has Tokenize cut the runs into words, spaces and newlines, measures them,
 * fills lines and then places the visible ones. Best-fit trials go through the same Arrange
 * without the placing step, so a trial and the final layout break lines alike.
 */
using System.Text;

namespace Splashfield.Platform.UI;

/// <summary>The result of laying text out in a rectangle: placed runs, line count, used size and extents.</summary>
public sealed class TextLayout
{
    private TextLayout() { }

    public List<PlacedRun> Runs { get; } = new();
    public int LineCount { get; private set; }
    /// <summary>The font size used (smaller than asked for when best fit shrank it).</summary>
    public float FontSize { get; private set; }
    /// <summary>Height of all lines, including truncated ones.</summary>
    public float TotalHeight { get; private set; }
    /// <summary>Width of the widest line (trailing spaces excluded).</summary>
    public float MaxLineWidth { get; private set; }

    /// <summary>
    /// A unit that wrapping keeps whole if it fits on a line. A word whose style changes midway is
    /// one token with several segments, so a style change is not a place to break.
    /// </summary>
    private sealed class Token
    {
        public readonly List<(string Text, TextStyle Style)> Segments = new();
        public bool IsSpace;
        public bool IsNewline;
        public float Width;
    }

    /// <summary>
    /// Width leaves out the spaces at the end, which wait in TrailingSpace, although Pieces already
    /// holds them.
    /// </summary>
    private sealed class Line
    {
        public readonly List<(string Text, TextStyle Style, float Width)> Pieces = new();
        public float Width;
        public float TrailingSpace;
        public float Height;
        public bool EndedByNewline;
    }

    /// <summary>Lays the text out in a rectangle of the given size (canvas units).</summary>
    public static TextLayout Build(in TextLayoutSettings s, float width, float height, ITextMeasurer measurer)
    {
        var size = s.FontSize;
        if (s.BestFit)
        {
            // Tries whole sizes: limits 10 to 40 start at 25, then go to 33 if it fits or 17 if
            // not. best is the largest size that fitted, or the lower limit if none did. FontSize
            // does not cap the search, and a maximum below the minimum is raised to it.
            var lo = (int)MathF.Ceiling(Math.Max(1, s.MinSize));
            var hi = (int)MathF.Floor(Math.Max(lo, s.MaxSize));
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(s, mid, width, height, measurer)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        return Arrange(s, size, width, height, measurer, place: true);
    }

    private static bool Fits(in TextLayoutSettings s, float size, float width, float height, ITextMeasurer measurer)
    {
        var layout = Arrange(s, size, width, height, measurer, place: false);
        return layout.TotalHeight <= height + 0.01f && layout.MaxLineWidth <= width + 0.01f;
    }

    private static TextLayout Arrange(in TextLayoutSettings s, float size, float width, float height, ITextMeasurer measurer, bool place)
    {
        var baseStyle = new TextStyle(s.FontStyle, size, s.Color);
        List<TextRun> runs;
        if (s.RichText)
        {
            runs = RichTextParser.Parse(s.Text ?? string.Empty, baseStyle);
            // Sizes given in markup follow best fit's shrinking in proportion.
            if (s.FontSize > 0 && size != s.FontSize)
                for (var i = 0; i < runs.Count; i++)
                    if (runs[i].Style.Size != size) runs[i] = runs[i] with { Style = runs[i].Style with { Size = runs[i].Style.Size * size / s.FontSize } };
        }
        else runs = new List<TextRun> { new(s.Text ?? string.Empty, baseStyle) };

        var tokens = Tokenize(runs);
        foreach (var t in tokens)
            foreach (var seg in t.Segments) t.Width += measurer.MeasureWidth(seg.Text, s.Font, seg.Style.FontStyle, seg.Style.Size);

        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        // There is one line from the start, so empty text still has a line's height.
        var lines = new List<Line> { new() };
        foreach (var token in tokens)
        {
            var line = lines[^1];
            if (token.IsNewline)
            {
                line.EndedByNewline = true;
                // The newline's empty segment carries a style, which gives a blank line its
                // height.
                if (token.Segments.Count > 0) line.Height = Math.Max(line.Height, measurer.LineHeight(s.Font, token.Segments[0].Style.Size));
                lines.Add(new Line());
                continue;
            }
            if (token.IsSpace)
            {
                if (wrap && line.Pieces.Count == 0 && lines.Count > 1 && !lines[^2].EndedByNewline) continue;
                AddPieces(line, token, measurer, s.Font);
                // Spaces do not wrap. Their width is held back until a word follows, so spaces at
                // a line's end affect neither its measured width nor its alignment.
                line.TrailingSpace += token.Width;
                continue;
            }
            // With width 100, a line of 60, a space of 10 and a word of 35 make 105, so the word
            // moves down. The Pieces test stops a first word from leaving an empty line above it.
            if (wrap && line.Width + line.TrailingSpace + token.Width > width + 0.01f && line.Pieces.Count > 0)
            {
                line = new Line();
                lines.Add(line);
            }
            // Such a word starts on an empty line, because the test above has already moved it off
            // a used one. A line takes at least one character even if that is too wide, so the
            // loop gets through any width.
            if (wrap && token.Width > width + 0.01f)
            {
                // A word wider than the line breaks between characters.
                foreach (var (text, style) in token.Segments)
                    foreach (var ch in text)
                    {
                        var piece = ch.ToString();
                        var w = measurer.MeasureWidth(piece, s.Font, style.FontStyle, style.Size);
                        if (line.Width + line.TrailingSpace + w > width + 0.01f && line.Pieces.Count > 0)
                        {
                            line = new Line();
                            lines.Add(line);
                        }
                        AddPiece(line, piece, style, w, measurer, s.Font);
                        line.Width += line.TrailingSpace + w;
                        line.TrailingSpace = 0;
                    }
                continue;
            }
            // A word follows, so the waiting spaces now lie inside the line and count.
            line.Width += line.TrailingSpace;
            line.TrailingSpace = 0;
            AddPieces(line, token, measurer, s.Font);
            line.Width += token.Width;
        }

        var result = new TextLayout { FontSize = size, LineCount = lines.Count };
        var spacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        var total = 0f;
        foreach (var line in lines)
        {
            // Nothing set a height here, as with the empty line after a final newline, so the base
            // size decides.
            if (line.Height <= 0) line.Height = measurer.LineHeight(s.Font, size);
            line.Height *= spacing;
            total += line.Height;
            result.MaxLineWidth = Math.Max(result.MaxLineWidth, line.Width);
        }
        result.TotalHeight = total;
        // Best-fit trials need just the totals and leave Runs empty.
        if (!place) return result;

        var shown = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            var h = 0f;
            shown = 0;
            foreach (var line in lines)
            {
                if (h + line.Height > height + 0.01f) break;
                h += line.Height;
                shown++;
            }
            // Alignment uses the height of the shown lines: three lines of 40 in a height of 100
            // show two, and middle alignment starts them at 10. LineCount and TotalHeight still
            // cover all three.
            total = h;
        }
        // The enum's number is read as row * 3 + column, so 5 is row 1, column 2: middle right.
        // Reordering TextAnchor would break this.
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        // Overflowing text can start above the rectangle: a total of 140 in a height of 100,
        // centred, gives -20.
        var top = row switch { 0 => 0f, 1 => (height - total) / 2, _ => height - total };
        for (var li = 0; li < shown; li++)
        {
            var line = lines[li];
            var x = column switch { 0 => 0f, 1 => (width - line.Width) / 2, _ => width - line.Width };
            foreach (var (text, style, w) in line.Pieces)
            {
                result.Runs.Add(new PlacedRun(text, style, x, top, w, line.Height, li));
                x += w;
            }
            top += line.Height;
        }
        return result;
    }

    private static void AddPieces(Line line, Token token, ITextMeasurer measurer, UiFont font)
    {
        // A single segment's width is the token's width, which saves measuring it again.
        if (token.Segments.Count == 1)
        {
            AddPiece(line, token.Segments[0].Text, token.Segments[0].Style, token.Width, measurer, font);
            return;
        }
        foreach (var (text, style) in token.Segments)
            AddPiece(line, text, style, measurer.MeasureWidth(text, font, style.FontStyle, style.Size), measurer, font);
    }

    private static void AddPiece(Line line, string text, TextStyle style, float width, ITextMeasurer measurer, UiFont font)
    {
        line.Height = Math.Max(line.Height, measurer.LineHeight(font, style.Size));
        // Neighbours of equal style merge, so a run can span several words. Style includes the
        // link, which keeps text with different links in separate runs for Text.FindLinkAt.
        if (line.Pieces.Count > 0 && line.Pieces[^1].Style == style)
        {
            var last = line.Pieces[^1];
            line.Pieces[^1] = (last.Text + text, style, last.Width + width);
        }
        else line.Pieces.Add((text, style, width));
    }

    /// <summary>
    /// Cuts at each switch between spaces and other characters: "ab cd" gives three tokens. A
    /// carriage return is skipped, so a Windows line ending counts as one newline.
    /// </summary>
    private static List<Token> Tokenize(List<TextRun> runs)
    {
        var tokens = new List<Token>();
        Token? current = null;
        var sb = new StringBuilder();
        TextStyle currentStyle = default;

        void FlushSegment()
        {
            if (current is null || sb.Length == 0) return;
            current.Segments.Add((sb.ToString(), currentStyle));
            sb.Clear();
        }

        void Finish()
        {
            FlushSegment();
            if (current is { Segments.Count: > 0 }) tokens.Add(current);
            current = null;
        }

        foreach (var run in runs)
        {
            foreach (var c in run.Text)
            {
                if (c == '\r') continue;
                if (c == '\n')
                {
                    // The open word must be stored before the newline to keep the tokens in
                    // reading order.
                    Finish();
                    var nl = new Token { IsNewline = true };
                    nl.Segments.Add((string.Empty, run.Style));
                    tokens.Add(nl);
                    continue;
                }
                var space = c is ' ' or '\t';
                // A wide character becomes a token of its own, so lines can break on either side
                // of it without a space.
                var wide = FixedTextMeasurer.IsWide(c);
                if (current is null || current.IsSpace != space || wide)
                {
                    Finish();
                    current = new Token { IsSpace = space };
                    currentStyle = run.Style;
                }
                if (currentStyle != run.Style)
                {
                    FlushSegment();
                    currentStyle = run.Style;
                }
                sb.Append(c);
                if (wide) Finish();
            }
            // Ends the segment but leaves the token open, so a word can continue in the next run.
            FlushSegment();
        }
        Finish();
        return tokens;
    }
}
