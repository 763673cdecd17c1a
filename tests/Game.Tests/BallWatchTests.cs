/*
 * Checks which flat ball indices a BallWatch yields as balls are parked, retired and watched
 * again. Each test hands a layout to Take, calls WatchAll to put its balls under watch, changes
 * the set and reads it back through Watched. Park leaves a ball out until Travel has used up its
 * slack, while Retire leaves it out until Take receives other groups.
 */
using Splashfield.Game.Collectibles;
using Splashfield.Game.Player;

namespace Splashfield.Game.Tests;

/// <summary>Which balls the character's scan looks at: parked ones come back in time, and a smaller layout after a larger one holds only its own.</summary>
public sealed class BallWatchTests
{
    private static Collectible[][] Layout(params int[] groups) =>
        groups.Select(n => Enumerable.Range(0, n).Select(_ => new Collectible()).ToArray()).ToArray();

    /// <summary>
    /// NextWatched searches from the given index inclusive and returns a negative number when
    /// nothing is left. The walk must resume at i + 1, or it would find the same ball for ever.
    /// </summary>
    private static List<int> Watched(BallWatch watch)
    {
        var found = new List<int>();
        for (var i = watch.NextWatched(0); i >= 0; i = watch.NextWatched(i + 1)) found.Add(i);
        return found;
    }

    [Fact]
    public void A_smaller_layout_after_a_larger_one_is_scanned_over_its_own_balls_only()
    {
        var watch = new BallWatch();
        Assert.False(watch.Take(Layout(100, 30)));
        watch.WatchAll();
        Assert.Equal(130, Watched(watch).Count);
        var smaller = Layout(40, 30);
        Assert.False(watch.Take(smaller));
        watch.WatchAll();
        Assert.Equal(Enumerable.Range(0, 70), Watched(watch));
        // Groups are laid end to end: the second starts at 40, so its ball 29 has flat index 40 +
        // 29 = 69.
        Assert.Same(smaller[1][29], watch.Balls[69]);
        // The same groups again: the watch carries on.
        Assert.True(watch.Take(smaller));
    }

    [Theory]
    [InlineData(0.5f, 0.01f)]
    [InlineData(0.0001f, 0.2f)]
    [InlineData(3.2f, 0.13f)]
    [InlineData(40f, 0.5f)]
    public void A_parked_ball_is_back_once_the_character_has_travelled_its_slack_and_not_long_before(float slack, float step)
    {
        var watch = new BallWatch();
        watch.Take(Layout(10));
        watch.WatchAll();
        watch.Park(3, slack);
        Assert.DoesNotContain(3, Watched(watch));
        var travelled = 0.0;
        while (!Watched(watch).Contains(3))
        {
            // The late limit: once the sum reaches the slack, the ball must already be back. Slack
            // 0.0001 with step 0.2 allows a single move.
            Assert.True(travelled < slack, $"not back after {travelled} of {slack}");
            watch.Travel(step);
            travelled += step;
        }
        Assert.True(travelled >= slack - BallWatch.Step - step, $"back after {travelled} of {slack}");
    }

    [Fact]
    public void A_jump_further_than_every_parked_slack_brings_them_all_back_and_a_fresh_start_forgets_them()
    {
        var watch = new BallWatch();
        watch.Take(Layout(200));
        watch.WatchAll();
        for (var i = 0; i < 200; i += 2) watch.Park(i, 1f + i);
        Assert.Equal(100, Watched(watch).Count);
        watch.Travel(500f);
        Assert.Equal(200, Watched(watch).Count);
        watch.Park(7, 2f);
        watch.WatchAll();
        Assert.Equal(200, Watched(watch).Count);
    }

    [Fact]
    public void A_ball_back_in_the_pool_stays_out_of_fresh_starts_until_other_groups_come()
    {
        var watch = new BallWatch();
        var layout = Layout(64, 6);
        watch.Take(layout);
        watch.WatchAll();
        watch.Retire(63);
        watch.Retire(64);
        watch.WatchAll();
        watch.WatchFrom(0);
        Assert.DoesNotContain(63, Watched(watch));
        Assert.DoesNotContain(64, Watched(watch));
        Assert.Equal(68, Watched(watch).Count);
        // Same sizes but new arrays, so Take sees other groups and both retired balls return.
        watch.Take(Layout(64, 6));
        watch.WatchAll();
        Assert.Equal(70, Watched(watch).Count);
    }

    [Fact]
    public void Balls_watched_again_mid_scan_may_be_parked_again_and_the_next_scan_starts_afresh()
    {
        var watch = new BallWatch();
        var layout = Layout(70);
        watch.Take(layout);
        watch.WatchAll();
        for (var i = 0; i < 70; i++) watch.Park(i, 0.5f);
        watch.WatchFrom(10);
        Assert.Equal(Enumerable.Range(10, 60), Watched(watch));
        // Parked again in the same scan: each ball is filed once, and a long travel ends.
        for (var i = 10; i < 70; i++) watch.Park(i, 0.25f);
        watch.Travel(1f);
        // Balls 0 to 9 stay away although the travel of 1 exceeds their slack of 0.5, because
        // WatchFrom(10) dropped them.
        Assert.Equal(Enumerable.Range(10, 60), Watched(watch));
        // After a restart from the middle, even the same layout gives false.
        Assert.False(watch.Take(layout));
    }
}
