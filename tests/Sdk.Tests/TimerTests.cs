/*
 * Runs Timer against a simulated clock with frames of 0.05 seconds and records in _completions the
 * time of each completion. AdvanceTo steps frames so that timers tick, Host.Advance moves the
 * clock on, and Background and Foreground send the SDK events between which time must not count. A
 * timer notices its end only on a tick, so the expected ranges allow one frame of delay plus a
 * little for rounding.
 */
using com.brenlo.sdk;
using Timer = com.brenlo.sdk.Timer;

namespace Splashfield.Sdk.Tests;

[Collection("Engine")]
public sealed class TimerTests
{
    private const float Frame = 0.05f;
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so each begins with its own host
    /// and an empty list.
    /// </summary>
    private readonly SdkTestHost _host = SdkTestHost.Start(new Splashfield.Platform.HeadlessOptions { FrameSeconds = Frame }, SdkTestHost.Core);
    private readonly List<float> _completions = new();

    private static float Now => SdkTestHost.Now;

    /// <summary>
    /// Steps whole frames until t is reached, and does nothing if it has already passed. The small
    /// tolerance keeps rounding in the summed frame times from adding one frame too many.
    /// </summary>
    private void AdvanceTo(float t)
    {
        while (Now < t - 1e-4f) _host.Host.Step();
    }

    private static void Background() => BrenloSDK.SendSDKEvent(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND);
    private static void Foreground() => BrenloSDK.SendSDKEvent(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND);

    /// <summary>
    /// The timer is returned without being started, so a test can add settings before it calls
    /// Start.
    /// </summary>
    private Timer Make(float duration) => new Timer().SetDuration(duration).SetOnComplete(() => _completions.Add(Now));

    [Fact]
    public void Background_time_does_not_count()
    {
        _host.Host.Advance(10);
        var timer = Make(3).Start();
        AdvanceTo(11);
        Background();
        _host.Host.Advance(9); // in the background: no frames
        Foreground();
        // One second ran from 10 to 11, and the nine in the background are left out. The other two
        // run from 20, so the end is at 22.
        AdvanceTo(21.9f);
        Assert.Empty(_completions);
        AdvanceTo(22.2f);
        Assert.Single(_completions);
        Assert.InRange(_completions[0], 22f, 22f + Frame + 1e-3f);
        Assert.True(timer.IsDone());
    }

    [Fact]
    public void Pause_freezes_elapsed_time_and_resume_continues_it()
    {
        var timer = Make(5).Start();
        AdvanceTo(2);
        // Pausing twice counts as once; a single resume is enough.
        timer.PauseTimer().PauseTimer();
        _host.Host.StepSeconds(60);
        Assert.Empty(_completions);
        var resumedAt = Now;
        timer.ResumeTimer();
        Assert.InRange(timer.Elapsed, 2f - 1e-3f, 2f + 1e-3f);
        AdvanceTo(resumedAt + 3.2f);
        Assert.Single(_completions);
        Assert.InRange(_completions[0] - resumedAt, 3f, 3f + Frame + 1e-3f);
    }

    [Fact]
    public void A_paused_timer_ignores_background_time_and_does_not_tick()
    {
        var timer = Make(1).Start();
        timer.PauseTimer();
        Background();
        _host.Host.Advance(5);
        Foreground();
        _host.Host.Step(30);
        Assert.Empty(_completions);
        timer.ResumeTimer();
        // The timer was paused right after its start, so its whole second is still to run and
        // neither the pause nor the background has used any of it.
        AdvanceTo(Now + 1.1f);
        Assert.Single(_completions);
    }

    [Fact]
    public void AlterDuration_revives_a_completed_timer_from_its_old_start()
    {
        var timer = Make(30).Start();
        AdvanceTo(35);
        Assert.Single(_completions);

        // The start stays at 0 and the clock is at 35: a length of 20 is already over, while 60
        // leaves 25 seconds and ends at 60.
        timer.AlterDuration(20);
        Assert.True(timer.IsDone()); // already ran that long
        timer.AlterDuration(60);
        Assert.False(timer.IsDone());
        AdvanceTo(59.9f);
        Assert.Single(_completions);
        AdvanceTo(60.2f);
        Assert.Equal(2, _completions.Count);
        Assert.InRange(_completions[1], 60f, 60f + Frame + 1e-3f);
    }

    [Fact]
    public void AlterDuration_on_a_running_timer_keeps_one_registration()
    {
        var timer = Make(2).Start();
        AdvanceTo(1);
        timer.AlterDuration(4);
        AdvanceTo(3.9f);
        Assert.Empty(_completions);
        AdvanceTo(10);
        Assert.Single(_completions);

        // A completed timer revived twice still ticks through one registration.
        timer.AlterDuration(20).AlterDuration(20);
        // The start is still 0, so the end is at 20. Two registrations would have produced a third
        // completion.
        AdvanceTo(25);
        Assert.Equal(2, _completions.Count);
    }

    [Fact]
    public void SetDuration_does_not_revive_a_completed_timer_but_Restart_does()
    {
        var timer = Make(1).Start();
        AdvanceTo(1.5f);
        // Five seconds from the old start would end before t = 8, so a revived timer would show up
        // as a second completion.
        timer.SetDuration(5);
        AdvanceTo(8);
        Assert.Single(_completions);

        var restartedAt = Now;
        timer.Restart();
        Assert.False(timer.IsDone());
        AdvanceTo(restartedAt + 4.9f);
        Assert.Single(_completions);
        AdvanceTo(restartedAt + 5.2f);
        Assert.Equal(2, _completions.Count);
    }

    [Theory]
    // how the timer is started again at t = 1, when its three seconds then end (before background time)
    [InlineData("restart", 4f)]
    [InlineData("start", 4f)]
    [InlineData("start-while-paused", 3f)] // resuming keeps the elapsed second
    public void Starting_a_running_or_paused_timer_again_keeps_one_registration(string how, float end)
    {
        var timer = Make(3).Start();
        AdvanceTo(1);
        switch (how)
        {
            case "restart": timer.Restart(); break;
            case "start": timer.Start(); break;
            case "start-while-paused": timer.PauseTimer().Start().ResumeTimer(); break;
        }
        AdvanceTo(1.5f);
        Background();
        _host.Host.Advance(10);
        Foreground(); // a doubled foreground hook would take these ten seconds off twice
        // The ten background seconds move the end from 4 to 14, or from 3 to 13 for the timer that
        // was resumed.
        AdvanceTo(end + 10 - 0.1f);
        Assert.Empty(_completions);
        AdvanceTo(end + 10 + 0.2f);
        Assert.Single(_completions);

        // Done and unregistered: nothing is left ticking.
        timer.Reset();
        AdvanceTo(Now + 5);
        Assert.Single(_completions);
    }

    [Fact]
    public void SetDuration_on_a_running_timer_moves_its_end()
    {
        var timer = Make(10).Start();
        AdvanceTo(1);
        // The new length counts from the original start at 0, so the timer ends at 2 and not at 3.
        timer.SetDuration(2);
        AdvanceTo(2.2f);
        Assert.Single(_completions);
    }

    [Fact]
    public void Retries_until_the_work_reports_success()
    {
        var answers = new Queue<bool>([false, false, true]);
        var asked = 0;
        // The two SetOnComplete overloads do not replace each other: each run records a completion
        // and then asks for an answer. Two false answers bring two more runs; a fourth run would
        // find the queue empty.
        var timer = Make(1).SetOnComplete(() => { asked++; return answers.Dequeue(); }).RetryOnFail().Start();
        AdvanceTo(10);
        Assert.Equal(3, _completions.Count);
        Assert.Equal(3, asked);
        Assert.True(timer.IsDone());
        // Each retry counts from the end of the previous run.
        Assert.InRange(_completions[2] - _completions[0], 2f - 1e-3f, 2f + 2 * Frame + 1e-3f);
    }

    [Fact]
    public void Retry_intervals_start_with_the_second_and_wrap()
    {
        var durations = new List<float>();
        Timer? timer = null;
        // The first run uses SetDuration. The first retry takes the second interval, so the runs
        // last 5, 10, 20, then 5 again after wrapping, and 10.
        timer = new Timer().SetDuration(5).SetRetryDurationsOnFail([5, 10, 20])
            .SetOnComplete(() => { durations.Add(timer!.Duration); return false; })
            .Start();
        AdvanceTo(5 + 10 + 20 + 5 + 10 + 1);
        Assert.Equal([5f, 10f, 20f, 5f, 10f], durations.Take(5));
    }

    [Fact]
    public void Without_RetryOnFail_the_boolean_callback_is_never_asked()
    {
        var asked = false;
        Make(1).SetOnComplete(() => { asked = true; return false; }).Start();
        AdvanceTo(5);
        Assert.Single(_completions);
        Assert.False(asked);
    }

    [Fact]
    public void A_failing_completion_leaves_the_timer_done_without_retry()
    {
        // The cast chooses the Action overload, since a lambda that only throws would fit
        // Func<bool> as well. An exception ends the timer even though retrying is on and the other
        // callback answers false.
        var timer = new Timer().SetDuration(1).RetryOnFail().SetOnComplete((Action)(() => throw new InvalidOperationException()))
            .SetOnComplete(() => false).Start();
        AdvanceTo(5);
        Assert.True(timer.IsDone());
        // Restart is the way back, and a healthy callback then completes normally.
        timer.SetOnComplete(() => _completions.Add(Now)).SetOnComplete((Func<bool>?)null).Restart();
        // The restarted run ends at t = 6, and with the boolean callback set to null nothing asks
        // for another run.
        AdvanceTo(7);
        Assert.Single(_completions);
    }

    [Fact]
    public void Create_keeps_and_starts_the_timer_and_Reset_only_clears_flags()
    {
        // Start is not called: Create returns a timer that is already running, and the count below
        // shows that the class keeps hold of it.
        var timer = Timer.Create().SetDuration(1).SetOnComplete(() => _completions.Add(Now));
        Assert.Equal(1, Timer.CachedCount);
        AdvanceTo(1.2f);
        Assert.Single(_completions);

        timer.Reset();
        Assert.False(timer.IsDone());
        AdvanceTo(3);
        Assert.Single(_completions); // no registration, so no tick
    }

    [Fact]
    public void The_time_scale_does_not_affect_timers()
    {
        // Scaled time stands still at 0, so a completion shows that timers use the unscaled clock.
        Splashfield.Platform.Time.TimeScale = 0;
        Make(1).Start();
        AdvanceTo(1.2f);
        Assert.Single(_completions);
    }

    [Fact]
    public void Empty_retry_intervals_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Timer().SetRetryDurationsOnFail([]));
    }

    // Background from t = 2 to t = 12; the timer's start (or restart, or resume) falls inside it, and
    // the rest of that stretch must not count.
    public static TheoryData<string> StartsInsideABackgroundStretch => new() { "Start", "Restart", "Resume", "Create" };

    [Theory]
    [MemberData(nameof(StartsInsideABackgroundStretch))]
    public void A_timer_started_in_the_background_counts_from_the_return_to_the_foreground(string how)
    {
        // Restart and Resume need a timer that ran before the background began; the other two
        // cases create theirs inside it.
        Timer? timer = how is "Restart" or "Resume" ? Make(5).Start() : null;
        AdvanceTo(1);
        if (how == "Resume") timer!.PauseTimer();
        AdvanceTo(2);
        Background();
        _host.Host.Advance(5); // t = 7, no frames in the background
        switch (how)
        {
            case "Start": timer = Make(5).Start(); break;
            case "Create": timer = Timer.Create().SetDuration(5).SetOnComplete(() => _completions.Add(Now)); break;
            case "Restart": timer!.Restart(); break;
            case "Resume": timer!.ResumeTimer(); break;
        }
        // While in the background the elapsed time must already read as frozen: at 1 second for
        // the resumed timer, which ran from 0 to 1, and at 0 for the others.
        Assert.InRange(timer!.ElapsedTime, how == "Resume" ? 1f - 1e-3f : -1e-3f, how == "Resume" ? 1f + 1e-3f : 1e-3f);
        _host.Host.Advance(5); // t = 12
        Assert.InRange(timer.ElapsedTime, how == "Resume" ? 1f - 1e-3f : -1e-3f, how == "Resume" ? 1f + 1e-3f : 1e-3f);
        Foreground();
        // The foreground returns at 12. Five full seconds end at 17; the resumed timer has only
        // four left and ends at 16.
        var due = how == "Resume" ? 16f : 17f;
        AdvanceTo(due - 0.1f);
        Assert.Empty(_completions);
        AdvanceTo(due + 0.2f);
        Assert.InRange(Assert.Single(_completions), due, due + Frame + 1e-3f);
    }

    [Fact]
    public void A_paused_timer_keeps_its_elapsed_time_frozen()
    {
        var timer = Make(5).Start();
        AdvanceTo(2);
        timer.PauseTimer();
        var frozen = timer.ElapsedTime;
        _host.Host.StepSeconds(30);
        Background();
        _host.Host.Advance(10);
        Foreground();
        // Compared exactly, without a tolerance: neither thirty seconds of frames nor the
        // background stretch may shift a paused timer at all.
        Assert.Equal(frozen, timer.ElapsedTime);
        Assert.Equal(frozen, timer.Elapsed);
    }

    [Fact]
    public void Unpaired_background_events_neither_stretch_nor_shrink_the_countdown()
    {
        // With the clock already at 100, taking off time since a missing background stamp would
        // push the elapsed time far below zero.
        _host.Host.Advance(100);
        var timer = Make(3).Start();
        Foreground(); // no background before it: nothing to leave out
        Assert.InRange(timer.ElapsedTime, -1e-3f, 1e-3f);
        Background();
        _host.Host.Advance(2);
        Background(); // a second one keeps the first stamp
        _host.Host.Advance(2);
        Foreground();
        var back = Now;
        // All four background seconds are left out, so the full three remain. Had the second event
        // replaced the stamp, two of them would count and the timer would end at back + 1.
        AdvanceTo(back + 2.9f);
        Assert.Empty(_completions);
        AdvanceTo(back + 3.2f);
        Assert.Single(_completions);
    }
}
