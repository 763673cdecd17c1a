/*
 * Checks the two steps that steer the bot, as plain calculations with no host. BallTargeter picks
 * one position from those added since the last Begin, weighing distance against how many balls lie
 * together and how many still fit. DragSteering turns a target into a velocity, then a velocity
 * into a finger position.
 */
using System.Numerics;
using Splashfield.Game.Autoplay;

namespace Splashfield.Game.Tests.Autoplay;

/// <summary>Where to sweep next, and the finger position that gives a wanted velocity.</summary>
public sealed class SweepPlanningTests
{
    [Fact]
    public void A_heap_a_little_further_beats_a_lone_ball_close_by()
    {
        var t = new BallTargeter();
        t.Begin(Vector2.Zero);
        t.Add(new Vector2(1f, 0f));
        // Twelve balls in a grid 0.3 apart, x from -4 to -3.4 and y from 3 to 3.9. The nearest is
        // about 4.5 from the start, against 1 for the lone ball.
        for (var i = 0; i < 12; i++) t.Add(new Vector2(-4f + i % 3 * 0.3f, 3f + i / 3 * 0.3f));
        Assert.True(t.TryPick(room: 50, out var target));
        Assert.True(target.Y > 2.5f, $"went for {target}");
        // With room for one ball only, the close one is worth more.
        Assert.True(t.TryPick(room: 1, out var one));
        Assert.Equal(new Vector2(1f, 0f), one);
    }

    [Fact]
    public void Nothing_to_pick_when_no_ball_is_free_and_a_new_frame_forgets_the_last()
    {
        var t = new BallTargeter();
        t.Begin(Vector2.Zero);
        Assert.False(t.TryPick(10, out _));
        t.Add(new Vector2(2f, 2f));
        t.Begin(Vector2.Zero);
        Assert.Equal(0, t.Count);
        Assert.False(t.TryPick(10, out _));
        // Balls outside the field still land in an edge cell instead of failing.
        t.Add(new Vector2(100f, -100f));
        Assert.True(t.TryPick(10, out var edge));
        Assert.Equal(new Vector2(100f, -100f), edge);
    }

    /// <summary>
    /// A rolling character needs the finger one unit off per unit of velocity: 100 + 6 = 106.
    /// Otherwise the same 6 takes 7.5, a factor of 1.25.
    /// </summary>
    [Theory]
    [InlineData(true, 6f, 0f, 106f, 200f)]
    [InlineData(false, 6f, 0f, 107.5f, 200f)]
    [InlineData(true, 0f, -4f, 100f, 196f)]
    public void The_finger_sits_off_the_anchor_by_the_velocity(bool canRoll, float vx, float vz, float fx, float fy)
    {
        var finger = DragSteering.FingerFor(new Vector2(100f, 200f), new Vector2(vx, vz), canRoll);
        Assert.Equal(fx, finger.X, 3);
        Assert.Equal(fy, finger.Y, 3);
    }

    [Fact]
    public void The_speed_eases_off_near_the_target_and_never_overshoots_to_zero_early()
    {
        Assert.Equal(9f, DragSteering.Towards(Vector2.Zero, new Vector2(0f, 10f), 9f, 1.2f).Length(), 3);
        var near = DragSteering.Towards(Vector2.Zero, new Vector2(0f, 0.6f), 9f, 1.2f);
        Assert.Equal(4.5f, near.Length(), 3);
        // Inside 1.2 the speed falls in proportion, 9 * 0.6 / 1.2 = 4.5. At 0.01 that rule alone
        // would give 0.075, so a result above 1 shows there is a lower limit.
        Assert.True(DragSteering.Towards(Vector2.Zero, new Vector2(0f, 0.01f), 9f, 1.2f).Length() > 1f);
        // On the target there is no direction to take, so the answer has to be a plain zero and
        // not NaN.
        Assert.Equal(Vector2.Zero, DragSteering.Towards(Vector2.One, Vector2.One, 9f, 1.2f));
    }
}
