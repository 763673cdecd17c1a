/*
 * Tests when coroutines start, resume and end. Each test starts small local iterators on a
 * behaviour, steps the fixture's host by frames or seconds, and checks what the iterators
 * recorded. StartCoroutine itself runs a routine up to its first yield, so the expected counts
 * include one run before any further step. After that, the yielded value decides in which frame,
 * and at which point of it, the routine goes on.
 */
using System.Collections;

namespace Splashfield.Platform.Tests.Engine;

[Collection("Engine")]
public sealed class CoroutineTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so every test has its
    /// own fixture.
    /// </summary>
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Empty on purpose: a coroutine needs a behaviour to belong to.
    /// </summary>
    private sealed class Owner : Behaviour;

    private static Owner NewOwner() => new Node("owner").AddComponent<Owner>();

    [Fact]
    public void The_first_step_runs_at_once_and_yield_null_resumes_next_frame()
    {
        var log = new List<int>();
        IEnumerator Routine()
        {
            log.Add(Time.FrameCount);
            yield return null;
            log.Add(Time.FrameCount);
            yield return null;
            log.Add(Time.FrameCount);
        }
        var owner = NewOwner();
        _f.Host.Step();
        var c = owner.StartCoroutine(Routine());
        Assert.Equal(new[] { 1 }, log);
        // Frames 2 and 3 resume the routine, and it ends in frame 3; the last of the three steps
        // adds nothing.
        _f.Host.Step(3);
        Assert.Equal(new[] { 1, 2, 3 }, log);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_while_real_time_waits_do_not()
    {
        bool game = false, real = false;
        IEnumerator Game() { yield return new WaitSeconds(1f); game = true; }
        IEnumerator Real() { yield return new WaitRealtime(1f); real = true; }
        var owner = NewOwner();
        Time.TimeScale = 0f;
        owner.StartCoroutine(Game());
        owner.StartCoroutine(Real());
        _f.Host.StepSeconds(2f);
        Assert.True(real);
        Assert.False(game);
        // Two seconds passed while frozen count nothing toward the game-time wait, so it needs its
        // full second from here; the extra 0.1 s covers frame rounding.
        Time.TimeScale = 1f;
        _f.Host.StepSeconds(1.1f);
        Assert.True(game);
    }

    [Fact]
    public void Wait_seconds_resumes_at_the_first_frame_past_the_delay()
    {
        // A negative start value fails the range check if the routine never resumes.
        var resumedAt = -1f;
        IEnumerator Routine() { yield return new WaitSeconds(0.5f); resumedAt = Time.GameTime; }
        NewOwner().StartCoroutine(Routine());
        _f.Host.StepSeconds(1f);
        // A frame lasts about 0.017 s, so the first one at or past 0.5 s falls below 0.52.
        Assert.InRange(resumedAt, 0.5f, 0.52f);
    }

    [Fact]
    public void Nested_routines_and_handles_are_waited_for_and_wait_until_polls_each_frame()
    {
        var steps = new List<string>();
        var flag = false;
        IEnumerator Child() { steps.Add("child-start"); yield return null; steps.Add("child-end"); }
        IEnumerator Parent()
        {
            // Yielding a plain iterator runs it as a nested routine, and the parent goes on only
            // when it has ended.
            yield return Child();
            steps.Add("after-nested");
            yield return new WaitUntil(() => flag);
            steps.Add("after-until");
        }
        NewOwner().StartCoroutine(Parent());
        // The flag is still false, so the routine stays at WaitUntil however many frames pass.
        _f.Host.Step(3);
        Assert.Equal(new[] { "child-start", "child-end", "after-nested" }, steps);
        flag = true;
        _f.Host.Step();
        Assert.Equal("after-until", steps[^1]);
    }

    [Fact]
    public void End_of_frame_comes_after_the_gui_pass_and_fixed_step_after_fixed_update()
    {
        var journal = new List<string>();
        var p = new Node("p").AddComponent<Probe>();
        p.Journal = journal;
        IEnumerator EndOfFrame() { yield return WaitEndOfFrame.Instance; journal.Add("end-of-frame"); }
        IEnumerator Fixed() { yield return WaitFixedStep.Instance; journal.Add("fixed-step"); }
        // This frame gets the probe's first-time callbacks out of the way; the journal is then
        // cleared to hold just one ordinary frame.
        _f.Host.Step();
        journal.Clear();
        p.StartCoroutine(EndOfFrame());
        p.StartCoroutine(Fixed());
        _f.Host.Step();
        Assert.Equal(new[] { "probe.FixedUpdate", "fixed-step", "probe.Update", "probe.LateUpdate", "probe.OnGUI", "end-of-frame" }, journal);
    }

    [Fact]
    public void Stopping_by_handle_or_by_disabling_the_owner_ends_routines()
    {
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var owner = NewOwner();
        var handle = owner.StartCoroutine(Forever());
        owner.StartCoroutine(Forever());
        _f.Host.Step();
        // Two routines tick once each on starting and once each in the step: 2 + 2 = 4.
        Assert.Equal(4, ticks);

        owner.StopCoroutine(handle);
        _f.Host.Step();
        // Only the routine without a stopped handle still ticks, so 4 becomes 5.
        Assert.Equal(5, ticks);

        owner.Enabled = false;
        _f.Host.Step(3);
        Assert.Equal(5, ticks);
        // A disabled owner refuses new routines with an exception instead of ignoring the call.
        Assert.Throws<InvalidOperationException>(() => owner.StartCoroutine(Forever()));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_others_go_on()
    {
        var other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var owner = NewOwner();
        var bad = owner.StartCoroutine(Bad());
        owner.StartCoroutine(Good());
        _f.Host.Step(3);
        Assert.True(bad.IsDone);
        // One run at the start plus three steps make 4, so the failure in the first step cost the
        // other routine no frame.
        Assert.Equal(4, other);
        Assert.Contains(_f.Logs, l => l.Type == LogType.Exception && l.Message.Contains("routine failed"));
    }
}
