using System.Numerics;
using Splashfield.Game.Autoplay;

namespace Splashfield.Game.Tests.Autoplay;

/// <summary>Lanes across the paint line and the moment to leave, against still, spinning and sliding blocks.</summary>
public sealed class CrossingPlannerTests
{
    private const float Radius = 0.6f, Speed = 8f, Goal = 10f;

    private static FieldBlock Box(float x, float z, float halfX, float halfZ, bool red = true) =>
        new() { Center = new Vector2(x, z), AxisX = Vector2.UnitX, HalfSize = new Vector2(halfX, halfZ), IsRed = red };

    private static FieldBlock Slider(float centreX, float z, float halfX, float amplitude, float period, float phase) =>
        Box(centreX + amplitude * MathF.Sin(phase), z, halfX, 0.4f) with
        {
            SlideAmplitude = amplitude,
            SlidePeriod = period,
            SlideCenterX = centreX,
            SlidePhase = phase,
        };

    [Theory]
    // A still bar across the middle: lanes through it are shut, lanes beside it are open.
    [InlineData(0f, false)]
    [InlineData(2.4f, false)]
    [InlineData(3.6f, true)]
    [InlineData(-3.6f, true)]
    public void A_still_block_shuts_the_lanes_it_covers_with_room_for_the_character(float x, bool clear)
    {
        FieldBlock[] blocks = [Box(0f, 7.7f, 2.5f, 0.25f)];
        Assert.Equal(clear, CrossingPlanner.LaneClear(x, 5f, Goal, Speed, Radius, blocks, 0f));
    }

    [Fact]
    public void A_spinning_bar_is_kept_clear_of_by_the_whole_disc_it_sweeps()
    {
        FieldBlock[] blocks = [Box(0f, 7.7f, 2.5f, 0.25f) with { SpinDegreesPerSecond = 60f }];
        // Beside the bar at rest, but inside the disc its ends sweep.
        Assert.False(CrossingPlanner.LaneClear(0.2f, 5f, Goal, Speed, Radius, blocks, 0f));
        Assert.True(CrossingPlanner.ChooseLane(new Vector2(0f, 0f), 4f, Goal, Speed, Radius, -5.6f, 5.6f, blocks, out var lane, out var wait));
        Assert.True(MathF.Abs(lane) > 2.5f + Radius, $"lane {lane} runs through the swept disc");
        Assert.Equal(0f, wait);
    }

    [Fact]
    public void A_slider_heading_into_the_lane_makes_the_bot_wait_and_one_heading_away_does_not()
    {
        // At the centre of its swing, moving towards +x, 2.5 either side, 4 s a cycle.
        var coming = Slider(0f, 7.5f, 0.8f, 2.5f, 4f, phase: 0f);
        var leaving = Slider(0f, 7.5f, 0.8f, 2.5f, 4f, phase: MathF.PI);
        // The lane at x = 1.5: the slider reaches it in under half a second when coming.
        Assert.False(CrossingPlanner.LaneClear(1.5f, 5f, Goal, Speed, Radius, [coming], 0f));
        Assert.True(CrossingPlanner.LaneClear(1.5f, 5f, Goal, Speed, Radius, [leaving], 0f));
        // A slow slider over the only lanes allowed: the bot waits until it has moved off them.
        var over = Slider(0f, 7.5f, 0.8f, 6f, 20f, phase: 0f);
        var from = new Vector2(0f, 6f);
        Assert.True(CrossingPlanner.ChooseLane(from, 6f, Goal, Speed, Radius, -1f, 1f, [over], out var lane, out var wait));
        Assert.True(wait > 0f, $"no wait at lane {lane}");
        var travel = Vector2.Distance(from, new Vector2(lane, 6f)) / Speed;
        Assert.True(CrossingPlanner.LaneClear(lane, 6f, Goal, Speed, Radius, [over], travel + wait));
        Assert.False(CrossingPlanner.LaneClear(lane, 6f, Goal, Speed, Radius, [over], 0f));
    }

    [Fact]
    public void Walls_that_close_the_whole_width_leave_no_lane()
    {
        FieldBlock[] blocks = [Box(-3.5f, 7.5f, 3.6f, 0.2f, red: false), Box(3.5f, 7.5f, 3.6f, 0.2f, red: false)];
        Assert.False(CrossingPlanner.ChooseLane(Vector2.Zero, 6f, Goal, Speed, Radius, -5.6f, 5.6f, blocks, out _, out _));
        // With a gap in the middle, the lane is the gap.
        FieldBlock[] gap = [Box(-4.4f, 7.5f, 2.6f, 0.2f, red: false), Box(4.4f, 7.5f, 2.6f, 0.2f, red: false)];
        Assert.True(CrossingPlanner.ChooseLane(new Vector2(-5f, 0f), 6f, Goal, Speed, Radius, -5.6f, 5.6f, gap, out var lane, out _));
        Assert.InRange(lane, -0.9f, 0.9f);
    }

    [Theory]
    // Where the slide is read from the box's x and the way it went last frame.
    [InlineData(0f, 1f, 0f)]
    [InlineData(2.5f, 1f, MathF.PI / 2f)]
    [InlineData(0f, -1f, MathF.PI)]
    [InlineData(-2.5f, -1f, 3f * MathF.PI / 2f)]
    public void The_phase_of_a_slide_predicts_where_it_goes_next(float x, float step, float expected)
    {
        var phase = FieldBlock.PhaseOf(x, 0f, 2.5f, step);
        Assert.Equal(MathF.Sin(expected), MathF.Sin(phase), 3);
        Assert.Equal(MathF.Cos(expected), MathF.Cos(phase), 3);
    }

    [Fact]
    public void A_rotated_box_is_tested_along_its_own_axes()
    {
        // A long thin box turned 90 degrees lies along z.
        var box = Box(0f, 0f, 2f, 0.1f) with { AxisX = Vector2.UnitY };
        Assert.True(box.Touches(new Vector2(0f, 1.8f), 0.2f, 0f));
        Assert.False(box.Touches(new Vector2(1.8f, 0f), 0.2f, 0f));
        Assert.Equal(-2f, box.MinZ, 3);
    }
}
