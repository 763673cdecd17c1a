/*
 * Checks how FramePace.Parse reads a pace: a sleep in milliseconds after "slow:", a clock rate
 * after "fast:", and a FormatException for text it cannot use.
 */
namespace Splashfield.Desktop.Tests;

public sealed class FramePaceTests
{
    [Theory]
    [InlineData(null, 0, 1.0)]
    [InlineData("", 0, 1.0)]
    [InlineData("slow:80", 80, 1.0)]
    [InlineData("fast:0.25", 0, 0.25)]
    public void The_test_pace_is_read_from_its_variable(string? value, int sleep, double rate)
    {
        var pace = FramePace.Parse(value);
        // A null pace counts as no sleep and a rate of 1, which is what null and empty text must
        // amount to.
        Assert.Equal(sleep, pace?.SleepMilliseconds ?? 0);
        Assert.Equal(rate, pace?.ClockRate ?? 1.0);
    }

    [Theory]
    [InlineData("slow")]
    [InlineData("slow:0")]
    [InlineData("slow:-5")]
    [InlineData("fast:1")]
    [InlineData("fast:0")]
    [InlineData("fast:x")]
    [InlineData("quick:0.5")]
    public void A_pace_it_cannot_read_is_refused_with_what_it_takes(string value)
    {
        var e = Assert.Throws<FormatException>(() => FramePace.Parse(value));
        Assert.Contains(FramePace.Variable, e.Message);
        Assert.Contains(value, e.Message);
    }

    [Fact]
    public void A_fast_pace_runs_the_game_clock_at_its_rate()
    {
        var real = new Splashfield.Platform.ManualClock();
        var clock = FramePace.Parse("fast:0.25")!.Clock(real);
        real.Advance(2);
        // The clock is made before the 2 seconds pass, and 2 * 0.25 = 0.5. A slow pace hands back
        // the real clock itself.
        Assert.Equal(0.5, clock.Now, 9);
        Assert.Same(real, FramePace.Parse("slow:10")!.Clock(real));
    }
}
