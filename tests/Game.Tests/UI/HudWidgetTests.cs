/*
 * Checks the level bar, the bonus overlay and its countdown while the game screen runs in a UiRig.
 * Level bar tests start from GameScreen, which hands back an open, settled screen; overlay tests
 * switch the bonus level on before opening it. Animations advance just when a test steps or waits,
 * so values can be checked in the middle of a fill. The bar helpers come from EndScreenTests, and
 * ToleranceComparer compares recorded widths.
 */
using System.Globalization;
using Splashfield.Game.UI;
using Splashfield.Platform;

namespace Splashfield.Game.Tests.UI;

[Collection("Engine")]
public sealed class HudWidgetTests
{
    /// <summary>
    /// The screen must be open because a hidden bar ignores steps. The rig is returned along with
    /// the bar so that the caller can dispose it.
    /// </summary>
    private static (UiRig Rig, LevelBar Bar) GameScreen()
    {
        var rig = new UiRig();
        rig.Controller.OpenGameScreen();
        rig.Wait(0.5f);
        return (rig, rig.Game.LevelBar);
    }

    /// <summary>
    /// The full bar is 362 wide and the fill is that times the ratio: 0.5 gives 181.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 0f, 0f)]
    [InlineData(5, 6, 0.5f, 181f)]
    [InlineData(12, 13, 1f, 362f)]
    public void Setup_shows_both_numbers_and_the_width_of_the_ratio(int current, int next, float ratio, float width)
    {
        var (rig, bar) = GameScreen();
        using var _ = rig;
        bar.SetupProgressBar(current, next, ratio);
        Assert.Equal(current.ToString(CultureInfo.InvariantCulture), bar.CurrText!.Value);
        Assert.Equal(next.ToString(CultureInfo.InvariantCulture), bar.NextText!.Value);
        Assert.Equal(width, bar.FillWidth, 3);
        Assert.Equal(ratio, bar.CurrentRatio);
        Assert.Equal(bar.size.Y, bar.LevelBarTransform.SizeDelta.Y);
    }

    [Fact]
    public void A_fill_eases_on_unscaled_time_and_tints_the_next_circle_on_arriving_at_one()
    {
        var (rig, bar) = GameScreen();
        using var _ = rig;
        var nextColour = bar.NextCircle.Color;
        bar.SetupProgressBar(1, 2, 0);
        // Slowed down to tell the two clocks apart. On scaled time, 0.2 s would count as 0.05 s
        // and fill about 36 units, well below the 108.6 to 181 accepted further down. The scale is
        // global, so the finally block must put it back for other tests.
        Time.TimeScale = 0.25f;
        try
        {
            bar.SetCurrentStep(1f);
            Assert.True(bar.IsFilling);
            // The tint belongs to the end of the fill, so the colour must still be the old one
            // here.
            Assert.Equal(nextColour, bar.NextCircle.Color);
            rig.Host.Step(10);
            // Two ratio units a real second, whatever the time scale: 0.2 s in, about 0.4 done.
            Assert.InRange(bar.FillWidth, 0.3f * 362, 0.5f * 362);
            rig.Wait(0.6f);
        }
        finally { Time.TimeScale = 1f; }
        Assert.False(bar.IsFilling);
        Assert.Equal(362f, bar.FillWidth, 3);
        Assert.Equal(1f, bar.CurrentRatio);
        Assert.Equal(bar.CurrentCircle.Color, bar.NextCircle.Color);

        // A new level puts the next circle back to its own colour.
        bar.SetupProgressBar(2, 3, 0);
        Assert.Equal(nextColour, bar.NextCircle.Color);
    }

    [Fact]
    public void A_step_during_a_fill_jumps_then_rises_again_from_the_settled_ratio()
    {
        var (rig, bar) = GameScreen();
        using var _ = rig;
        bar.SetupProgressBar(1, 2, 0);
        bar.SetCurrentStep(0.3f);
        // Two short steps leave the fill well under 0.3, so the next call really interrupts it.
        rig.Host.Step(2);
        Assert.True(bar.IsFilling);

        // The callback is attached after the first fill has begun, so the list holds just the
        // widths set inside the second call: 0.6 x 362 = 217.2, then 0.04 x 362 = 14.48.
        var widths = new List<float>();
        bar.WidthChanged = widths.Add;
        bar.SetCurrentStep(0.6f);
        // Within the call: the interrupted fill jumps to the new ratio, then the follow-up starts
        // from the last settled ratio (0) and takes its first step.
        Assert.Equal([0.6f * 362, 2 * 0.02f * 362], widths, new ToleranceComparer(0.01f));
        // The interruption flag must be down again when the call returns, or the follow-up fill
        // would be taken for interrupted as well.
        Assert.False(bar.fillInterrupted);
        bar.WidthChanged = null;
        rig.Wait(1f);
        Assert.Equal(0.6f * 362, bar.FillWidth, 2);
        Assert.Equal(0.6f, bar.CurrentRatio);
        Assert.False(bar.IsFilling);
    }

    [Fact]
    public void A_hidden_bar_ignores_steps_and_hiding_clears_a_running_fill()
    {
        var (rig, bar) = GameScreen();
        using var _ = rig;
        bar.SetupProgressBar(1, 2, 0);
        bar.SetCurrentStep(0.5f);
        rig.Host.Step();
        // Switching to the bonus level hides the level bar in the middle of its fill.
        rig.Game.SetBonusLevelActive(true);
        Assert.False(bar.IsFilling);
        bar.SetCurrentStep(0.9f);
        rig.Wait(1f);
        // Below 181 means that the first fill stopped short and that the step to 0.9, sent while
        // hidden, had no effect.
        Assert.True(bar.FillWidth < 0.5f * 362);
    }

    /// <summary>
    /// Columns are count, counter, visible segments, their widths and the filled number. The
    /// focused segment is the one at index counter: count 4, counter 2 gives 44, 44, 88, 44, with
    /// two filled before it.
    /// </summary>
    public static TheoryData<int, int, int, float[], int> Overlay => new()
    {
        // count, counter (also the focus): the focused segment is large, the others normal.
        { 4, 0, 4, [88, 44, 44, 44], 0 },
        { 4, 2, 4, [44, 44, 88, 44], 2 },
        // A full bar has no segment after the filled ones to enlarge.
        { 3, 3, 3, [44, 44, 44], 3 },
        // A quest longer than the layout's segments is cut to them.
        { 12, 1, QuestBarLayout.Segments, [44, 88, 44, 44, 44, 44, 44, 44], 1 },
    };

    [Theory]
    [MemberData(nameof(Overlay))]
    public void The_bonus_overlay_bar_focuses_the_next_step(int count, int counter, int shown, float[] sizes, int filled)
    {
        using var rig = new UiRig();
        rig.Game.SetBonusLevelActive(true);
        rig.Controller.OpenGameScreen();
        rig.Game.BonusLevelScreen.BonusBarSetup(count, counter, rig.Skins.Skins[2]);
        var bar = rig.Game.BonusLevelScreen.BonusLevelBar;
        Assert.Equal(shown, bar.BonusBarObjects.Count(s => s.Node.ActiveSelf));
        Assert.Equal(sizes, EndScreenTests.ShownSizes(bar));
        Assert.Equal(filled, EndScreenTests.Filled(bar));
    }

    [Fact]
    public void Updating_the_overlay_bar_moves_the_focus_and_keeps_the_skin()
    {
        using var rig = new UiRig();
        rig.Game.SetBonusLevelActive(true);
        rig.Controller.OpenGameScreen();
        var screen = rig.Game.BonusLevelScreen;
        screen.BonusBarSetup(4, 1, rig.Skins.Skins[3]);
        var skin = screen.BonusLevelBar.SkinPlaceHolder.Sprite;
        // A null skin means no change: the focus moves from index 1 to 2 and the icon stays.
        screen.UpdateBonusBar(2, null);
        Assert.Equal([44f, 44f, 88f, 44f], EndScreenTests.ShownSizes(screen.BonusLevelBar));
        Assert.Equal(2, EndScreenTests.Filled(screen.BonusLevelBar));
        Assert.Same(skin, screen.BonusLevelBar.SkinPlaceHolder.Sprite);
    }

    /// <summary>
    /// Red begins at exactly 5.0, while 5.1 is still white. The text is rounded to one decimal, so
    /// 12.36 reads 12.4 and 0.04 reads 0.0.
    /// </summary>
    [Theory]
    [InlineData(30f, "30.0", false)]
    [InlineData(5.1f, "5.1", false)]
    [InlineData(5.0f, "5.0", true)]
    [InlineData(0.04f, "0.0", true)]
    [InlineData(12.36f, "12.4", false)]
    public void The_countdown_shows_one_decimal_and_turns_red_at_five(float seconds, string text, bool red)
    {
        using var rig = new UiRig();
        var previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so the expected points show that the text does not follow
        // the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var screen = rig.Game.BonusLevelScreen;
            // Turns the text red first, so the white rows prove that the colour is put back and
            // not merely left alone.
            screen.SetTimer(3f);
            screen.SetTimer(seconds);
            Assert.Equal(text, screen.CountdownText.Value);
            Assert.Equal(red ? BonusLevelScreen.CountdownRed : Color.White, screen.CountdownText.Color);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void The_unlock_and_reward_callbacks_run_once_at_their_delay()
    {
        using var rig = new UiRig();
        rig.Game.SetBonusLevelActive(true);
        rig.Controller.OpenGameScreen();
        var unlocked = 0;
        var rewarded = 0;
        rig.Game.BonusLevelScreen.NewSkinUnlocked(() => unlocked++);
        // Brackets the delay: not yet run at 0.8 s, run by 1.0 s.
        rig.Wait(0.8f);
        Assert.Equal(0, unlocked);
        Assert.Equal("SkinUnlock", rig.Game.BonusLevelScreen.Animator.GetCurrentStateInfo(0).Name);
        rig.Wait(0.2f);
        Assert.Equal(1, unlocked);
        rig.Game.BonusLevelScreen.ExtraTimeReward(() => rewarded++);
        rig.Wait(3f);
        // After three more seconds the first callback still stands at one, so playing the reward
        // animation did not run it again.
        Assert.Equal((1, 1), (unlocked, rewarded));
    }

    /// <summary>
    /// The clip lasts 0.5 s. A delay of 0.3 falls inside it and runs; 0.85 falls after its end and
    /// does not. 999 is longer than the clip too, yet expects one run, so it is an exception the
    /// code has to keep.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(999f, 1)]
    public void A_callback_timed_beyond_the_clip_never_runs(float functionDelay, int runs)
    {
        using var rig = new UiRig();
        rig.Game.SetBonusLevelActive(true);
        rig.Controller.OpenGameScreen();
        var screen = rig.Game.BonusLevelScreen;
        screen.Animator.Controller!.AddState("Blink", new Splashfield.Platform.Animation.AnimationClip("Blink", 0.5f));
        var count = 0;
        screen.Run(0f, "Blink", () => count++, functionDelay);
        rig.Wait(2f);
        Assert.Equal(runs, count);
    }

    /// <summary>
    /// The overlay was not opened here. The callback must run inside the call itself, as no time is
    /// stepped before the check; a caller waiting for it would otherwise be stuck.
    /// </summary>
    [Fact]
    public void A_hidden_overlay_still_runs_the_callback()
    {
        using var rig = new UiRig();
        var ran = false;
        rig.Game.BonusLevelScreen.ExtraTimeReward(() => ran = true);
        Assert.True(ran);
    }
}

/// <summary>
/// Treats floats as equal when they differ by no more than the tolerance.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
    /// <summary>
    /// Values that compare equal must share a hash code, and near values cannot be grouped
    /// reliably, so the hash is one constant.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
