/*
 * Exercises the static tween engine behind Tweens: pool size and growth, handles that outlive
 * their tween, and completion callbacks that carry a state object. Every test resets the static
 * state, builds a HeadlessHost and, where time matters, moves it forward by hand, so a tween ends
 * only by being killed or stepped past its duration. Tests that change the capacity do so before
 * starting a tween.
 */
using Splashfield.Platform.Tweening;

namespace Splashfield.Platform.Tests.Tweening;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static state
/// requires.
/// </summary>
[Collection("Engine")]
public sealed class TweenPoolTests
{
    [Fact]
    public void The_pools_start_at_1000_tweens_and_50_sequences_and_are_reused_without_growing()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        Assert.Equal(1000, Tweens.TweenCapacity);
        Assert.Equal(50, Tweens.SequenceCapacity);
        var sink = 0f;
        for (var round = 0; round < 5; round++)
        {
            // 950 tweens and 50 sequences give an ActiveCount of exactly 1000, so sequences are
            // counted there too.
            for (var i = 0; i < 950; i++) Tweens.To(() => 0f, v => sink = v, 1f, 0.1f);
            for (var i = 0; i < 50; i++) Tweens.Sequence().AppendInterval(0.1f);
            Assert.Equal(1000, Tweens.ActiveCount);
            // Outlasts the 0.1 s tweens, so the next round starts from an empty pool; leftovers
            // would push it past the capacity.
            host.StepSeconds(0.2f);
            Assert.Equal(0, Tweens.ActiveCount);
        }
        Assert.Equal(1000, Tweens.TweenCapacity);
        Assert.Equal(50, Tweens.SequenceCapacity);
        Assert.Equal(1f, sink);
    }

    [Fact]
    public void Going_past_the_capacity_grows_the_pool_with_a_warning_instead_of_failing()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        Tweens.SetCapacity(4, 1);
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Application.LogMessageReceivedThreaded += OnLog;
        try
        {
            var handles = Enumerable.Range(0, 6).Select(_ => Tweens.To(() => 0f, _ => { }, 1f, 1f)).ToList();
            Tweens.Sequence();
            Tweens.Sequence();
            Assert.All(handles, h => Assert.True(h.IsActive));
            Assert.True(Tweens.TweenCapacity >= 8);
            Assert.Equal(2, Tweens.SequenceCapacity);
            // One warning per pool: six tweens overrun 4 slots and two sequences overrun 1.
            Assert.Equal(2, warnings.Count);
        }
        finally { Application.LogMessageReceivedThreaded -= OnLog; }
    }

    [Fact]
    public void A_stale_handle_never_reaches_the_tween_that_reuses_its_slot()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        // With a single slot, the second tween can avoid growth only by taking the slot that Kill
        // frees.
        Tweens.SetCapacity(1, 0);
        float value = 0;
        var old = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        old.Kill();
        var fresh = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(1, Tweens.TweenCapacity); // same slot
        old.Kill();
        old.Pause();
        old.ChangeDuration(10f);
        Assert.True(fresh.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.Equal(1f, fresh.Duration);
        host.StepSeconds(1.05f);
        // Linear over 1 s ends at 1; had the stale ChangeDuration(10f) got through, value would be
        // about 0.105 here.
        Assert.Equal(1f, value);
    }

    private sealed class Flight
    {
        public int Landed;
        /// <summary>
        /// The delegate is static and gets its target as state, so starting a tween needs no new
        /// closure.
        /// </summary>
        public static readonly Action<object?> Land = static state => ((Flight)state!).Landed++;
    }

    [Fact]
    public void A_completion_with_state_reaches_its_own_object_and_starting_such_tweens_allocates_nothing()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var node = new Node("ball");
        var a = new Flight();
        var b = new Flight();
        var toA = node.Transform.MoveTo(new System.Numerics.Vector3(1, 0, 0), 0.1f).OnComplete(Flight.Land, a);
        var killed = Tweens.DelayedCall(0.1f, () => { }).OnComplete(Flight.Land, b);
        killed.Kill(complete: true); // completing on kill hands over the state too
        Assert.Equal(1, b.Landed);
        host.StepSeconds(0.2f);
        Assert.Equal(1, a.Landed);
        Assert.False(toA.IsActive);

        // A later plain action replaces one with state, and the other way round.
        var plain = 0;
        Tweens.DelayedCall(0.05f, () => { }).OnComplete(Flight.Land, a).OnComplete(() => plain++);
        Tweens.DelayedCall(0.05f, () => plain += 10).OnComplete(Flight.Land, b);
        host.StepSeconds(0.1f);
        // The last OnComplete wins, and it also displaces the callback given to DelayedCall: plain
        // is 1, not 11.
        Assert.Equal(1, plain);
        Assert.Equal(1, a.Landed);
        Assert.Equal(2, b.Landed);

        // Warm: a tween with a cached delegate and a state object costs no allocation to start, run and end.
        for (var i = 0; i < 3; i++) node.Transform.MoveTo(System.Numerics.Vector3.Zero, 0.02f).OnComplete(Flight.Land, a);
        host.StepSeconds(0.1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            node.Transform.MoveTo(new System.Numerics.Vector3(i, 0, 0), 0.02f).SetEase(Ease.OutSine).OnComplete(Flight.Land, a);
            host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One landing from the first move, three from the warm-up and 50 from the measured loop.
        Assert.Equal(54, a.Landed);
    }
}
