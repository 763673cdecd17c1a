using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

public sealed class TextLayoutTests
{
    private static TextLayoutSettings S(string text, float size = 10, TextAnchor align = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow,
        bool bestFit = false, float min = 1, float max = 100, bool rich = true) =>
        new(text, UiFont.Default, size, FontStyle.Normal, Color.White, align, rich, wrap, vertical, 1f, bestFit, min, max);

    private static TextLayout Build(TextLayoutSettings s, float w, float h) => TextLayout.Build(s, w, h, FixedTextMeasurer.Instance);

    /// <summary>
    /// Joins the runs of each line. Trailing spaces are trimmed, so it does not matter whether the
    /// space at a break stays on its line; a line without runs does not appear.
    /// </summary>
    private static string[] Lines(TextLayout l) =>
        l.Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text)).TrimEnd()).ToArray();

    [Fact]
    public void Fixed_metrics_are_half_size_per_glyph_full_size_for_cjk()
    {
        var m = FixedTextMeasurer.Instance;
        Assert.Equal(15f, m.MeasureWidth("abc", UiFont.Default, FontStyle.Normal, 10));
        Assert.Equal(20f, m.MeasureWidth("中文", UiFont.Default, FontStyle.Normal, 10));
        Assert.Equal(12f, m.LineHeight(UiFont.Default, 10));
    }

    [Fact]
    public void Default_font_falls_back_to_the_cjk_then_the_hangul_font_and_adds_a_fallback_once()
    {
        Assert.Equal([UiFont.ChineseFallback, UiFont.KoreanFallback], UiFont.Default.Fallbacks);
        var font = new UiFont("Template", "fonts/DejaVuSans.ttf");
        Assert.True(font.AddFallback(UiFont.ChineseFallback));
        // A duplicate is refused with false and the list stays as it was.
        Assert.False(font.AddFallback(UiFont.ChineseFallback));
        Assert.Single(font.Fallbacks);
        // Given just one file, the font uses it for a style it has no file for.
        Assert.Equal("fonts/DejaVuSans.ttf", font.PathFor(FontStyle.BoldItalic));
        Assert.Equal("fonts/DejaVuSans-Oblique.ttf", UiFont.Default.PathFor(FontStyle.Italic));
    }

    [Fact]
    public void Wraps_at_spaces_and_breaks_words_longer_than_the_line()
    {
        // Each glyph is 5 wide: 8 glyphs per 40-unit line.
        var l = Build(S("aaa bbb ccc dddddddddddd"), 40, 1000);
        // "aaa bbb" takes 35 units and adding " ccc" would need 55. The 12-glyph word starts on
        // its own line and is cut after 8.
        Assert.Equal(new[] { "aaa bbb", "ccc", "dddddddd", "dddd" }, Lines(l));
        Assert.Equal(4 * 12f, l.TotalHeight);
        Assert.Equal(new[] { "aaa bbb ccc dddddddddddd" }, Lines(Build(S("aaa bbb ccc dddddddddddd", wrap: HorizontalWrapMode.Overflow), 40, 1000)));
    }

    [Fact]
    public void Cjk_text_wraps_between_any_two_glyphs()
    {
        var l = Build(S("中文字体测试"), 30, 1000);
        // CJK glyphs are 10 wide, so three fill 30 units and the break needs no space.
        Assert.Equal(new[] { "中文字", "体测试" }, Lines(l));
    }

    [Fact]
    public void Newlines_start_lines_and_keep_empty_ones()
    {
        var l = Build(S("a\n\nb"), 100, 1000);
        Assert.Equal(3, l.LineCount);
        Assert.Equal(36f, l.TotalHeight);
        // The empty middle line keeps its 12 units, which puts b at 24.
        Assert.Equal(24f, l.Runs.Single(r => r.Text == "b").Top);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 40f, 0f)]
    [InlineData(TextAnchor.UpperRight, 80f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 44f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 44f)]
    [InlineData(TextAnchor.LowerRight, 80f, 88f)]
    public void Aligns_nine_ways(TextAnchor align, float x, float top)
    {
        // The run is 10 by 12 in a 90 by 100 box: centred it starts at (90 − 10) / 2 = 40 and (100
        // − 12) / 2 = 44, at the far edges at 80 and 88.
        var run = Build(S("ab", align: align), 90, 100).Runs.Single();
        Assert.Equal(x, run.X, 3);
        Assert.Equal(top, run.Top, 3);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_whole()
    {
        var l = Build(S("a\nb\nc", vertical: VerticalWrapMode.Truncate), 100, 30);
        Assert.Equal(new[] { "a", "b" }, Lines(l));
        // Two lines end at 24 and the third would end at 36, past the 30 available. TotalHeight
        // still counts the dropped line.
        Assert.Equal(36f, l.TotalHeight);
    }

    [Theory]
    // 10 glyphs in 100 units: one line at size 20 (10×10 = 100 wide, 24 high).
    [InlineData("aaaaaaaaaa", 100f, 24f, 20f)]
    // Height-bound: one line of height 1.2·s ≤ 12 → 10.
    [InlineData("a", 100f, 12f, 10f)]
    // Never below the minimum, even when it does not fit.
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 10f, 10f, 4f)]
    public void Best_fit_takes_the_largest_size_that_fits(string text, float w, float h, float expected)
    {
        // Size 50 is only the nominal size; with best fit on, the result is sought between min and
        // max.
        var l = Build(S(text, size: 50, bestFit: true, min: 4, max: 60), w, h);
        Assert.Equal(expected, l.FontSize);
    }

    [Fact]
    public void Rich_runs_are_measured_in_their_own_size_and_line_height_follows_the_largest()
    {
        var l = Build(S("a<size=20>b</size>c"), 100, 100);
        // b is 10 wide at size 20, so c starts at 5 + 10 = 15 and the line ends at 20.
        Assert.Equal(new[] { 0f, 5f, 15f }, l.Runs.Select(r => r.X).ToArray());
        Assert.Equal(24f, l.TotalHeight);
        Assert.Equal(20f, l.MaxLineWidth);
        var plain = Build(S("a<size=20>b</size>c", rich: false), 1000, 100);
        // With rich text off, the tags stay in the run as plain characters.
        Assert.Equal("a<size=20>b</size>c", plain.Runs.Single().Text);
    }
}
