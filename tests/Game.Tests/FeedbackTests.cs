/*
 * Checks the gate that thins out vibration pulses and the handles that control running tweens.
 * Pulses are counted in Haptics.Recorder, and game time advances only when the host is stepped, so
 * a gap between two calls is exactly what the test asks for. A handle must act on the tween it was
 * last given and on no other, whether the earlier one is still running, finished or cancelled. The
 * last test builds the whole game to follow one pulse from an animation event.
 */
using Managers;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Tweening;
using Utilities;

namespace Splashfield.Game.Tests;

[Collection("Engine")]
public sealed class FeedbackTests : IDisposable
{
    private readonly GameTestHost _f = new();

    /// <summary>
    /// The gate is static and could still be closed from an earlier test. Field initialisers run
    /// before this body, so the host already exists when the reset happens.
    /// </summary>
    public FeedbackTests() => VibrationManager.ResetState();

    public void Dispose() => _f.Dispose();

    private static int Pulses => Haptics.Recorder!.Pulses.Count;

    [Theory]
    [InlineData(0.03f, 1)]
    [InlineData(0.1f, 2)]
    public void Pulses_closer_than_the_vibration_delay_are_dropped(float gap, int expected)
    {
        VibrationManager.Vibrate(HapticType.RigidImpact, false);
        _f.Host.StepSeconds(gap);
        VibrationManager.Vibrate(HapticType.RigidImpact, false);
        Assert.Equal(expected, Pulses);
        Assert.All(Haptics.Recorder!.Pulses, p => Assert.Equal(HapticType.RigidImpact, p.Type));
    }

    [Fact]
    public void With_vibration_off_nothing_plays_and_the_gate_never_closes()
    {
        DataManager.Vibration = false;
        VibrationManager.Vibrate(HapticType.RigidImpact, false);
        VibrationManager.Vibrate();
        VibrationManager.StopAllHaptics();
        Assert.Equal(0, Pulses);
        Assert.False(VibrationManager.IsVibrating);
        Assert.Equal(0, Haptics.Recorder!.StopAllCount);

        DataManager.Vibration = true;
        // No time has passed since the calls made with vibration off. Had they closed the gate,
        // this pulse would be dropped.
        VibrationManager.Vibrate();
        Assert.Equal(1, Pulses);
        Assert.True(Haptics.Recorder.Pulses[0].PlainVibration);
    }

    [Fact]
    public void A_slowed_game_stretches_the_gap()
    {
        Time.TimeScale = 0.5f;
        VibrationManager.Vibrate(HapticType.RigidImpact, false);
        _f.Host.StepSeconds(0.1f); // 0.05 s of game time
        VibrationManager.Vibrate(HapticType.RigidImpact, false);
        Assert.Equal(1, Pulses);
        // Adds 0.03 s of game time, 0.08 s in all since the pulse that played. 0.03 s alone is too
        // short, so the dropped call cannot have restarted the gap.
        _f.Host.StepSeconds(0.06f);
        VibrationManager.Vibrate(HapticType.RigidImpact, false);
        Assert.Equal(2, Pulses);
    }

    [Fact]
    public void A_wrapped_tween_cancels_once_and_a_stale_handle_is_harmless()
    {
        var value = 0f;
        var completed = 0;
        var handle = Tweens.To(() => value, v => value = v, 10f, 1f).OnComplete(() => completed++).GetWrapped(this);
        Assert.True(handle.HasActiveTween);
        _f.Host.StepSeconds(0.2f);
        handle.Cancel(false);
        // The first call has already let go of the tween, so asking for completion now must not
        // run the action.
        handle.Cancel(true);
        Assert.False(handle.HasActiveTween);
        var frozen = value;
        // Longer than the whole tween, so value would have reached 10 if the tween were still
        // alive.
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(frozen, value);
        Assert.Equal(0, completed);

        // A finished tween: the handle still counts as holding it, and cancelling is harmless.
        var done = Tweens.To(() => value, v => value = v, 3f, 0.1f).OnComplete(() => completed++).GetWrapped(this);
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(1, completed);
        Assert.True(done.HasActiveTween);
        // Started after the other tween ended, so it may occupy the same slot; the old handle must
        // still not touch it.
        var other = Tweens.To(() => value, v => value = v, 7f, 0.2f);
        done.Cancel(true);
        Assert.Equal(1, completed);
        Assert.True(other.IsActive); // never reaches a tween that reused the slot
    }

    [Fact]
    public void Cancelling_with_completion_runs_the_completion_action()
    {
        var completed = false;
        var x = 0f;
        var handle = Tweens.To(() => x, v => x = v, 1f, 1f).OnComplete(() => completed = true).GetWrapped(null);
        // The action runs during this call, with no step of the host, and the handle works without
        // an owner.
        handle.Cancel(true);
        Assert.True(completed);
    }

    [Fact]
    public void A_reused_handle_reaches_only_its_newest_tween()
    {
        var owner = new object();
        float first = 0, second = 0, third = 0;
        var completed = new List<string>();
        TweenWrapper? handle = new(owner);
        Assert.False(handle.HasActiveTween);
        // Remembers the object itself, to show that WrapInto reuses the handle while the owner
        // stays the same.
        var made = handle;

        // Re-pointed while the first tween still runs: that one runs on to its end, out of the handle's reach.
        Tweens.To(() => first, v => first = v, 1f, 0.2f).OnComplete(() => completed.Add("first")).WrapInto(owner, ref handle);
        _f.Host.StepSeconds(0.1f);
        Tweens.To(() => second, v => second = v, 1f, 1f).OnComplete(() => completed.Add("second")).WrapInto(owner, ref handle);
        Assert.Same(made, handle);
        // Reaches only the second tween. The first has 0.1 s left and ends at 1 during the next
        // 0.3 s, while the second stops short of its end.
        handle.Cancel(false);
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(["first"], completed);
        Assert.Equal(1f, first);
        Assert.True(second < 1f);

        // Cancelled and re-pointed: it holds the new tween again, and an old handle value never reaches it.
        Tweens.To(() => third, v => third = v, 1f, 0.2f).OnComplete(() => completed.Add("third")).WrapInto(owner, ref handle);
        Assert.True(handle.HasActiveTween);
        // Paused before the first step, so third is still exactly 0 after a wait longer than the
        // tween. Once resumed, the same wait is enough to finish it.
        handle.Pause();
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(0f, third);
        handle.Resume();
        _f.Host.StepSeconds(0.3f);
        Assert.Equal(["first", "third"], completed);

        // A handle made for another target (one a copied component kept from its original) is never shared.
        var copied = handle;
        // The owner differs, so copied is replaced by a new handle while the variable handle keeps
        // the old one.
        Tweens.To(() => third, v => third = v, 0f, 0.2f).WrapInto(new object(), ref copied);
        Assert.NotSame(handle, copied);
    }

    [Fact]
    public void The_confetti_burst_at_the_end_of_a_bonus_run_gives_a_pulse_through_its_animation_event()
    {
        using var game = new GameTestHost(buildGame: true);
        game.Host.Step();
        Bonus.BonusLevelConfettiController.Instance!.PlayConfetti();
        // The pulse comes from an event on the animation, which needs frames to pass before it
        // fires.
        game.Host.Step(2);
        Assert.Contains(Haptics.Recorder!.Pulses, p => p.Type == HapticType.Success);
    }
}
