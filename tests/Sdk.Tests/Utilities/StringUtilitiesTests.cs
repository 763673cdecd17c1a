/*
 * Pins the text helpers of StringUtilities: version comparison, scrambling, shrinking and
 * replacement within a character range. Scrambling and shrinking are expected to use the same
 * mapping, sum % 57 + 65, whose results run from 'A' (65) to 'y' (121).
 */
using com.brenlo.sdk.utilities;

namespace Splashfield.Sdk.Tests.Utilities;

public sealed class StringUtilitiesTests
{
    /// <summary>
    /// "1.10" ranks above "1.9" because 10 &gt; 9 as numbers, though not as text. When the shared
    /// components are equal, the longer version is the greater, so "1.2.0" is above "1.2".
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", true, false)]
    [InlineData("2.0", "2.0", true, true)]
    [InlineData("1.2", "1.2.0", false, true)]
    [InlineData("1.2.0", "1.2", true, false)]
    [InlineData("1.9", "1.10", false, true)]
    [InlineData("3", "2.99.99", true, false)]
    [InlineData("0.1.5", "0.2", false, true)]
    public void Versions_compare_numerically_component_by_component(string mine, string other, bool greaterOrEqual, bool lessOrEqual)
    {
        Assert.Equal(greaterOrEqual, StringUtilities.IsVersionGreaterThanOrEqual(mine, other));
        Assert.Equal(lessOrEqual, StringUtilities.IsVersionLessThanOrEqual(mine, other));
    }

    [Theory]
    [InlineData("1.x", "1.0")]
    [InlineData("1.0", "")]
    public void A_version_component_that_is_not_a_number_fails(string mine, string other)
    {
        // The bad component is on the left in one row and on the right in the other, and both
        // comparisons must throw for each.
        Assert.Throws<FormatException>(() => StringUtilities.IsVersionGreaterThanOrEqual(mine, other));
        Assert.Throws<FormatException>(() => StringUtilities.IsVersionLessThanOrEqual(mine, other));
    }

    [Fact]
    public void Scrambling_mixes_with_the_cycled_scrambler_into_A_to_y()
    {
        // 65 + 65 = 130, 130 % 57 = 16, and 16 + 65 = 81, which is 'Q'.
        Assert.Equal("Q", StringUtilities.ScrambleBy("A", "A"));
        Assert.Equal(string.Concat("hello".Select((c, i) => (char)((c + "ab"[i % 2]) % 57 + 65))), StringUtilities.ScrambleBy("hello", "ab"));
        const string text = "The quick brown fox ~ 0123 ü€";
        var scrambled = StringUtilities.ScrambleBy(text, "k3y!");
        Assert.Equal(text.Length, scrambled.Length);
        Assert.All(scrambled, c => Assert.InRange(c, 'A', 'y'));
        Assert.Equal("", StringUtilities.ScrambleBy("", "k"));
        Assert.Throws<ArgumentException>(() => StringUtilities.ScrambleBy("abc", ""));
    }

    [Fact]
    public void Shrinking_folds_later_characters_into_the_first_ones()
    {
        Assert.Equal("abc", StringUtilities.ShrinkWithBlending("abc", 5));
        Assert.Equal("abc", StringUtilities.ShrinkWithBlending("abc", 3));
        // 'd' at index 3 wraps to position 0: 97 + 100 = 197, 197 % 57 = 26, and 26 + 65 = 91,
        // which is '['.
        Assert.Equal("[bc", StringUtilities.ShrinkWithBlending("abcd", 3));
        // Position 0 takes "c" and then "e" in turn; position 1 takes "d".
        var first = (char)(('a' + 'c') % 57 + 65);
        // In numbers, position 0 goes from 'a' to 'Z' (90) to 'U' (85), and position 1 becomes a
        // backslash (92).
        Assert.Equal(new string([(char)((first + 'e') % 57 + 65), (char)(('b' + 'd') % 57 + 65)]), StringUtilities.ShrinkWithBlending("abcde", 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtilities.ShrinkWithBlending("abc", 0));
    }

    [Fact]
    public void Only_characters_strictly_inside_the_range_are_replaced()
    {
        var source = new string(Enumerable.Range(88, 12).Select(i => (char)i).ToArray()); // "XYZ[\]^_`abc"
        // The bounds 90 ('Z') and 97 ('a') stay; the six characters 91 to 96 between them become
        // stars.
        var result = StringUtilities.DoForAllCharsInRange(source, 90, 97, _ => '*');
        Assert.Equal("XYZ******abc", result);
    }
}
