/*
 * Checks how markup is split into styled runs and how it is stripped to plain text. Each case
 * parses a string against one base style, and Describe flattens the runs into a line that can be
 * compared whole. Tags that are not applied must come back as literal characters in both
 * operations.
 */
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

public sealed class RichTextParserTests
{
    /// <summary>
    /// The size 20 and opaque white in the expected strings come from here wherever no tag
    /// overrides them.
    /// </summary>
    private static readonly TextStyle Base = new(FontStyle.Normal, 20, Color.White);

    /// <summary>
    /// Writes text:flags and size:colour, plus the link if there is one, with runs parted by "|".
    /// Bold is written before italic whatever the nesting, so "&lt;i&gt;&lt;b&gt;x" reads "x:bi20".
    /// </summary>
    private static string Describe(List<TextRun> runs) => string.Join("|", runs.Select(r =>
        $"{r.Text}:{(r.Style.Bold ? "b" : "")}{(r.Style.Italic ? "i" : "")}{r.Style.Size}:{r.Style.Color.ToHex()}{(r.Style.Link is null ? "" : ":" + r.Style.Link)}"));

    [Theory]
    [InlineData("plain", "plain:20:#FFFFFFFF")]
    [InlineData("a<b>b</b>c", "a:20:#FFFFFFFF|b:b20:#FFFFFFFF|c:20:#FFFFFFFF")]
    [InlineData("<i><b>x</b>y</i>", "x:bi20:#FFFFFFFF|y:i20:#FFFFFFFF")]
    [InlineData("<size=32>s</size>", "s:32:#FFFFFFFF")]
    [InlineData("<color=#FF0000>r</color>", "r:20:#FF0000FF")]
    [InlineData("<color=#00FF0080>g</color>", "g:20:#00FF0080")]
    [InlineData("<color=red>r</color>", "r:20:#FF0000FF")]
    [InlineData("<link=\"https://a.b\">go</link>!", "go:20:#FFFFFFFF:https://a.b|!:20:#FFFFFFFF")]
    // Unknown, malformed and unmatched tags stay literal text.
    [InlineData("<u>x</u>", "<u>x</u>:20:#FFFFFFFF")]
    [InlineData("a</b>", "a</b>:20:#FFFFFFFF")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x:20:#FFFFFFFF")]
    [InlineData("<size=abc>x", "<size=abc>x:20:#FFFFFFFF")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0:20:#FFFFFFFF")]
    // An open tag runs to the end.
    [InlineData("<b>open", "open:b20:#FFFFFFFF")]
    [InlineData("<b>a<size=10>b</b>c</size>", "a:b20:#FFFFFFFF|b:b10:#FFFFFFFF|c:10:#FFFFFFFF")]
    public void Parses_markup_into_styled_runs(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup, Base)));

    /// <summary>
    /// Bold and size tags vanish while the unknown u tag stays, as in the parser, and the line
    /// break is kept.
    /// </summary>
    [Fact]
    public void Strips_only_applied_tags() =>
        Assert.Equal("bold <u>u</u> msg\nstack", RichTextParser.StripTags("<b>bold</b> <u>u</u> msg\n<size=32>stack</size>"));
}
