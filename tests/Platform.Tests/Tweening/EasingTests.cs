/*
 * Checks Easing.Evaluate, a plain function of curve and time, first against known values and then
 * against rules for the whole Ease enum. Because the rules loop over the enum's values, a newly
 * added curve is tested without any change here.
 */
using Splashfield.Platform.Tweening;

namespace Splashfield.Platform.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Worked examples: InExpo at 0.5 is 2 to the power of -5 = 0.03125, and OutBounce at 0.2 is
    /// 7.5625 × 0.04 = 0.3025.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    public void Curves_have_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1_even_outside_the_range()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Compared without tolerance: an exponential curve may not start at 2 to the power of
            // -10, and times outside 0 to 1 are clamped.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -3f));
            Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        }
    }

    [Fact]
    public void Only_back_and_elastic_curves_overshoot()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Chosen by name, so a new curve that overshoots needs one of these words in its name
            // or an exception here.
            if (ease.ToString().Contains("Back") || ease.ToString().Contains("Elastic")) continue;
            for (var t = 0f; t <= 1f; t += 0.01f)
                Assert.InRange(Easing.Evaluate(ease, t), -1e-5f, 1f + 1e-5f);
        }
    }
}
