/*
 * Checks single tweens from start to end: timing, easing, delay, kill, pause, loops, time scale
 * and the Transform shortcuts. A test makes a host, starts tweens through the static Tweens or
 * FloatTween, steps the host and compares values. A step without a given time is 1/60 s, so 30
 * steps are half a second and most expected values follow from the number of steps. Tweens are
 * static state, which is why the class belongs to the Engine collection.
 */
using Splashfield.Platform.Tweening;

namespace Splashfield.Platform.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The value most tests animate. xUnit makes a new instance for each test, so it starts at 0.
    /// </summary>
    private float _value;

    private static HeadlessHost Host() => new(new HeadlessOptions { RunStartup = false });

    /// <summary>
    /// Linear, so the value is simply start plus the fraction played times the distance. The start
    /// is whatever _value holds when the tween begins.
    /// </summary>
    private Tween FloatTween(float end, float duration) =>
        Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_reaches_its_end_value_after_its_duration_and_completes_once()
    {
        var host = Host();
        var completed = 0;
        var updates = 0;
        var t = FloatTween(10f, 1f).OnComplete(() => completed++).OnUpdate(() => updates++);
        Assert.True(t.Id > 0);
        host.Step(30);
        Assert.Equal(5f, _value, 3);
        Assert.Equal(0.5f, t.ElapsedPercentage, 3);
        Assert.Equal(0, completed);
        host.Step(30);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completed);
        // One update per frame, the completing frame included.
        Assert.Equal(60, updates);
        Assert.False(t.IsActive);
        // Further frames must not complete it a second time.
        host.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Eased_tweens_follow_the_curve_and_unique_ids_differ()
    {
        var host = Host();
        // Replaces the linear ease set by FloatTween.
        var a = FloatTween(100f, 1f).SetEase(Ease.OutSine);
        var b = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(a, Tweens.Find(a.Id));
        host.Step(30);
        // 100 × sin(45°), as half the time has passed.
        Assert.Equal(70.71068f, _value, 2);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        var host = Host();
        var t = FloatTween(10f, 1f).SetDelay(0.5f);
        host.Step(15);
        _value = 4f; // changed during the delay: the tween starts from here
        host.Step(15);
        Assert.Equal(4f, _value, 2);
        // Halfway from 4 to 10 is 7.
        host.Step(30);
        Assert.Equal(7f, _value, 2);
        // One step more than the remaining half second, to absorb rounding.
        host.Step(31);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void Kill_with_and_without_completion()
    {
        var host = Host();
        var completions = 0;
        var kills = 0;
        var a = FloatTween(10f, 1f).OnComplete(() => completions++).OnKill(() => kills++);
        host.Step(30);
        a.Kill();
        Assert.Equal(5f, _value, 3);
        Assert.Equal(0, completions);
        Assert.Equal(1, kills);
        a.Kill(true); // stale handle: nothing happens
        Assert.Equal(0, completions);

        // Starts from 5, where the killed tween left the value.
        var b = FloatTween(20f, 1f).OnComplete(() => completions++);
        host.Step(10);
        b.Kill(complete: true);
        Assert.Equal(20f, _value);
        Assert.Equal(1, completions);
        Assert.False(b.IsActive);
        host.Step(60);
        Assert.Equal(1, completions);
        // Still 1 from the first kill: the later call through the stale handle raised nothing.
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Kill_by_id_and_by_target_touches_only_the_matching_tweens()
    {
        var host = Host();
        var target = new object();
        var completed = new List<string>();
        Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId(7).OnComplete(() => completed.Add("a"));
        Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId(7).OnComplete(() => completed.Add("b"));
        var other = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId(8).SetTarget(target).OnComplete(() => completed.Add("c"));
        var loose = Tweens.To(() => 0f, _ => { }, 1f, 1f).OnComplete(() => completed.Add("d"));
        host.Step();
        Assert.True(Tweens.IsTweening(7));
        // Returns how many tweens it ended, and completes them in the order they were made.
        Assert.Equal(2, Tweens.Kill(7, complete: true));
        Assert.Equal(new[] { "a", "b" }, completed);
        Assert.False(Tweens.IsTweening(7));
        Assert.True(Tweens.IsTweening(target));
        // Kills without completing, so "c" never reaches the list.
        Assert.Equal(1, Tweens.KillTarget(target));
        Assert.False(other.IsActive);
        Assert.True(loose.IsActive);
        Assert.Equal(0, Tweens.Kill(7));
        Assert.Equal(new[] { "a", "b" }, completed);
    }

    [Fact]
    public void Paused_time_does_not_count_and_resuming_continues_where_it_stopped()
    {
        var host = Host();
        var t = FloatTween(10f, 1f).SetId(3);
        host.Step(30);
        t.Pause();
        Assert.True(t.IsPaused);
        host.Step(60);
        Assert.Equal(5f, _value, 3);
        // By id this time. The 30 steps before the pause and the 15 after it make 0.75 s, so the
        // value is 7.5.
        Tweens.Resume(3);
        host.Step(15);
        Assert.Equal(7.5f, _value, 2);
        Assert.Equal(1, Tweens.Pause(3));
        host.Step(15);
        Assert.Equal(7.5f, _value, 2);
        t.Resume();
        // 45 steps have counted so far, and 16 more pass the 60 needed by one.
        host.Step(16);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Changing_the_duration_keeps_the_fraction_played()
    {
        var host = Host();
        var done = false;
        var t = FloatTween(10f, 1f).OnComplete(() => done = true);
        host.Step(30);
        t.ChangeDuration(2f);
        Assert.Equal(2f, t.Duration);
        // Half of 1 s becomes half of 2 s: the elapsed time is rescaled, so the value stays at 5.
        Assert.Equal(1f, t.Elapsed, 3);
        host.Step(1);
        // One step now adds 10 / 120, about 0.083.
        Assert.InRange(_value, 5f, 5.1f); // no jump
        // 60 steps were left after the change. 59 of them must not be enough, and 61 must be.
        host.Step(58);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void With_time_scale_zero_only_unscaled_tweens_move()
    {
        var host = Host();
        float scaled = 0, unscaled = 0;
        var callFired = false;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f).SetEase(Ease.Linear);
        // SetUpdate(true) takes this tween off the scaled clock.
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Tweens.DelayedCall(0.2f, () => callFired = true);
        Time.TimeScale = 0f;
        host.Step(60);
        // Exactly 0, as a whole second of frames has passed with no scaled time.
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.False(callFired);
        Time.TimeScale = 2f;
        // 6 steps at double speed give 0.2 s: just enough for the delayed call, and 0.2 / 0.5 =
        // 0.4 of the scaled tween.
        host.Step(6);
        Assert.True(callFired);
        Assert.Equal(0.4f, scaled, 2);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 0.25f, 2.5f)] // second loop, a quarter in
    [InlineData(LoopType.Yoyo, 2, 0.25f, 7.5f)]    // on its way back
    [InlineData(LoopType.Yoyo, 3, 1.0f, 10f)]      // third loop runs forward again and ends
    public void Loops_restart_or_run_back(LoopType type, int loops, float intoLastLoop, float expected)
    {
        var host = Host();
        var completions = 0;
        var t = FloatTween(10f, 1f).SetLoops(loops, type).OnComplete(() => completions++);
        // Each loop lasts 1 s, so the full loops before the last one take loops - 1 seconds.
        host.StepSeconds(loops - 1 + intoLastLoop);
        Assert.Equal(expected, _value, 1);
        // Only the row that plays its last loop to the end may complete; in the others the tween
        // is still active.
        Assert.Equal(intoLastLoop >= 1f ? 1 : 0, completions);
        Assert.Equal(intoLastLoop >= 1f, !t.IsActive);
    }

    [Fact]
    public void Endless_loops_never_complete_and_kill_with_completion_still_ends_them()
    {
        var host = Host();
        var completions = 0;
        var t = FloatTween(10f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        host.StepSeconds(30f);
        Assert.True(t.IsActive);
        // 30 s hold 60 loops of 0.5 s, and the lower limit leaves room for rounding.
        Assert.True(t.CompletedLoops > 50);
        // There is no last loop to reach, yet completion is still reported once.
        t.Kill(complete: true);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_one()
    {
        var host = Host();
        var node = new Node("starter");
        var starter = node.AddComponent<Starter>();
        // Has to be set before the first step, because Start runs within it.
        starter.Make = () => FloatTween(1f, 1f);
        host.Step(); // Start() made it this frame
        Assert.Equal(0f, _value);
        host.Step(30);
        // Exact to three decimals: had the tween already moved in the frame that made it, the
        // value would be one step, about 0.017, higher.
        Assert.Equal(0.5f, _value, 3);
    }

    /// <summary>
    /// Runs an action from Start, in the middle of a frame, and does nothing when none is set.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public Action? Make;
        protected internal override void Start() => Make?.Invoke();
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_run_on()
    {
        var host = Host();
        var errors = new List<string>();
        // Keeps only exceptions, so other log messages do not affect the count.
        void OnLog(string m, string s, LogType t) { if (t == LogType.Exception) errors.Add(m); }
        Application.LogMessageReceivedThreaded += OnLog;
        try
        {
            // Throws at 0.1 s, while the other tween still has 0.4 s to go.
            Tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
            FloatTween(1f, 0.5f);
            host.StepSeconds(0.6f);
            Assert.Equal(1f, _value);
            Assert.Single(errors);
        }
        finally { Application.LogMessageReceivedThreaded -= OnLog; }
    }

    [Fact]
    public void Transform_shortcuts_move_scale_and_spin_and_end_with_their_node()
    {
        var host = Host();
        var node = new Node("mover");
        var tr = node.Transform;
        // Three tweens on one transform, each driving a different property, so they run side by
        // side.
        tr.LocalMoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        tr.ScaleTo(2f, 1f).SetEase(Ease.Linear);
        var spin = tr.LocalRotateTo(new Vector3(0, 360, 0), 0.25f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
        host.Step(15);
        // After 0.25 s a quarter is done: 10 × 0.25 for the position and 1 + 0.25 for the scale.
        Assert.Equal(2.5f, tr.LocalPosition.X, 2);
        Assert.Equal(1.25f, tr.LocalScale.X, 2);
        var angle = MathUtil.ToEuler(tr.LocalRotation).Y;
        // Rounding may put the angle just below 360 instead of at 0, so the shorter way round is
        // measured.
        Assert.Equal(0f, MathF.Min(angle, 360f - angle), 0); // a full turn every 0.25 s
        host.Step(4);
        // 4 steps are 0.067 s, about 96° at 360° per 0.25 s.
        Assert.InRange(MathUtil.ToEuler(tr.LocalRotation).Y, 80f, 100f);
        Assert.True(Tweens.IsTweening(tr));
        Node.Destroy(node);
        // The nodes' tweens end through the destroyed node alone; the test kills none itself.
        host.Step(2);
        Assert.False(spin.IsActive);
        Assert.False(Tweens.IsTweening(tr));
    }

    [Fact]
    public void From_plays_from_the_given_value_back_to_the_current_one()
    {
        var host = Host();
        var node = new Node("pop");
        node.Transform.LocalScale = new Vector3(2f);
        _value = 8f;
        // From swaps the ends: the scale plays from 0 up to the 2 it has now, so it passes 1 at
        // half time.
        node.Transform.ScaleTo(0f, 1f).SetEase(Ease.Linear).From();
        // From 0 back to 8, with both taken as absolute values, so it passes 4 halfway.
        FloatTween(0f, 1f).From().SetRelative(false);
        host.Step(30);
        Assert.Equal(1f, node.Transform.LocalScale.X, 2);
        Assert.Equal(4f, _value, 2);
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(2f), node.Transform.LocalScale);
        Assert.Equal(8f, _value);
    }

    [Fact]
    public void World_move_reaches_the_world_position_under_a_moved_parent()
    {
        var host = Host();
        var parent = new Node("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = new Node("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.MoveTo(new Vector3(0, 5, 0), 0.5f);
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.Position);
        // The parent stands at x = 100, so the child needs a local x of -100 to reach 0 in the
        // world.
        Assert.Equal(new Vector3(-100, 5, 0), child.Transform.LocalPosition);
    }
}
