/*
 * Checks that text drawn at window pixels agrees with text laid out in canvas units. The placement
 * test builds a layout, asks UiRenderer.PlaceRun where each run goes, and measures the result with
 * the same font, scale and spacing. The other tests cover the choice of drawn font size, which
 * must stay close to the requested size while using few distinct sizes.
 */
using Splashfield.Platform.UI;
using PColor = Splashfield.Platform.Color;
using PVector2 = System.Numerics.Vector2;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// Rich-text runs are laid out with real font metrics at canvas size and drawn at the window's
/// pixel size; these check that drawn runs land where layout put them, at the scales windows use.
/// </summary>
public sealed class UiTextPlacementTests
{
    private const string Title = "<b>Splashfield</b> engine <color=#FFB040>showcase</color>  <size=28><i>drag the field to push the balls</i></size>";

    /// <summary>
    /// The box is 4000 units wide so that these samples stay on one line and run positions can be
    /// compared along X alone.
    /// </summary>
    private static TextLayout Lay(UiFontSystems fonts, string text, float size) =>
        TextLayout.Build(new TextLayoutSettings(text, UiFont.Default, size, FontStyle.Normal, PColor.White, TextAnchor.MiddleLeft, true,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1, false, 10, 40), 4000, 100, fonts);

    [Theory]
    [InlineData(Title, 38f, 0.5f)]
    [InlineData(Title, 38f, 0.37f)]
    [InlineData(Title, 38f, 1f)]
    [InlineData(Title, 38f, 1.6f)]
    [InlineData("Row 12: <b>warning</b> message", 26f, 0.5f)]
    [InlineData("<b>Splashfield</b> <i>UI</i> <color=#FF8000>demo</color> <size=72>Aa</size> 中文", 56f, 0.5f)]
    public void Each_run_is_drawn_across_its_laid_out_width_so_spaces_between_styles_survive(string text, float size, float scale)
    {
        using var fonts = new UiFontSystems();
        var layout = Lay(fonts, text, size);
        // With a single run there would be no boundary between styles to check.
        Assert.True(layout.Runs.Count > 1);
        var s = new PVector2(scale, scale);
        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            // The four values belong together: the run reaches its laid-out width only when
            // measured with this font, glyph scale and spacing.
            var (sprite, offset, spacing, glyphScale) = UiRenderer.PlaceRun(fonts, UiFont.Default, run, s);
            Assert.Equal(run.X * scale, offset.X, 0.01f);
            var end = offset.X + sprite.MeasureString(run.Text, new Microsoft.Xna.Framework.Vector2(glyphScale), characterSpacing: spacing).X;
            // Allows half a pixel either way: at scale 0.5, a run ending at canvas unit 200 must
            // end between 99.5 and 100.5.
            Assert.InRange(end, (run.X + run.Width) * scale - 0.5f, (run.X + run.Width) * scale + 0.5f);

            // The space that opens the next run must still show as a gap between the two runs' ink.
            if (i + 1 >= layout.Runs.Count || run.Text.EndsWith(' ')) continue;
            var next = layout.Runs[i + 1];
            // A next run of nothing but spaces has no ink, and Min below would throw on the empty
            // sequence.
            if (!next.Text.StartsWith(' ') || string.IsNullOrWhiteSpace(next.Text)) continue;
            var (nextSprite, nextOffset, nextSpacing, nextScale) = UiRenderer.PlaceRun(fonts, UiFont.Default, next, s);
            var inkEnd = sprite.GetGlyphs(run.Text, new(offset.X, 0), default, new Microsoft.Xna.Framework.Vector2(glyphScale), characterSpacing: spacing).Max(g => g.Bounds.Right);
            // Whitespace glyphs are filtered out through their index into the text, so the opening
            // space does not count as ink.
            var inkStart = nextSprite.GetGlyphs(next.Text, new(nextOffset.X, 0), default, new Microsoft.Xna.Framework.Vector2(nextScale), characterSpacing: nextSpacing)
                .Where(g => !char.IsWhiteSpace(next.Text[g.Index])).Min(g => g.Bounds.Left);
            var space = nextSprite.MeasureString(" ").X * nextScale;
            // A space 10 px wide must leave at least 6 px between the inks.
            Assert.True(inkStart - inkEnd >= space * 0.6f,
                $"'{run.Text}' ink ends at {inkEnd}, '{next.Text}' ink starts at {inkStart}; a space is {space} px");
        }
    }

    [Fact]
    public void A_text_scaled_through_every_size_keeps_to_a_few_drawn_sizes_and_bounded_atlases()
    {
        using var fonts = new UiFontSystems();
        var sizes = new HashSet<float>();
        // A pop-up growing from nothing to full size, frame after frame, many times with different timings.
        for (var round = 0; round < 40; round++)
            for (var f = 1; f <= 30; f++)
            {
                // Sizes run from 3.2 up to about 147 over 1200 requests, and the factor per round
                // shifts them so that rounds do not simply repeat the same values.
                var size = 96f * f / 30 * (1 + round * 0.0137f);
                var font = fonts.GetDrawFont(UiFont.Default, FontStyle.Bold, size, out var glyphScale);
                sizes.Add(font.FontSize);
                // Font size times glyph scale must give back the requested size, to within 0.1%.
                Assert.InRange(font.FontSize * glyphScale, size * 0.999f, size * 1.001f);
                // Below 10, rounding to a whole pixel distorts more: 3.2 drawn from size 3 needs a
                // scale of about 1.07.
                if (size >= 10) Assert.InRange(glyphScale, 0.95f, 1.05f);
            }
        // The 1200 requests may use at most 96 distinct font sizes.
        Assert.InRange(sizes.Count, 1, 48 + 24 * 2);
    }

    /// <summary>
    /// Sizes round to the nearest whole pixel with a floor of 1, and NaN gives 1 as well.
    /// </summary>
    [Theory]
    [InlineData(12f, 12f)]
    [InlineData(12.4f, 12f)]
    [InlineData(47.6f, 48f)]
    [InlineData(0.2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Drawn_sizes_are_whole_pixels_for_small_text(float size, float drawn) => Assert.Equal(drawn, UiFontSystems.DrawSize(size));
}
