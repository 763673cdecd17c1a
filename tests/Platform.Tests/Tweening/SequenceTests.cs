/*
 * Checks how sequences lay tweens, pauses and callbacks on one timeline, and what killing, looping
 * and misuse do to the parts. Each test makes a headless host first, then builds its sequence
 * through the static Tweens, and moves time only by stepping the host. The tweens write to local
 * variables, and callbacks add to a log that shows their order.
 */
using Splashfield.Platform.Tweening;

namespace Splashfield.Platform.Tests.Tweening;

[Collection("Engine")]
public sealed class SequenceTests
{
    private static HeadlessHost Host() => new(new HeadlessOptions { RunStartup = false });

    [Fact]
    public void Append_join_interval_callback_and_insert_run_on_one_timeline()
    {
        var host = Host();
        float a = 0, b = 0, c = 0, d = 0;
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))      // 0..1
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))      // 0..0.5
            .AppendInterval(0.5f)                                                     // 1..1.5
            .AppendCallback(() => log.Add($"cb {a} {c}"))                             // 1.5
            .Append(Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear)      // 1.5..2.5
                .OnComplete(() => log.Add("c done")))
            .Insert(0.25f, Tweens.To(() => d, v => d = v, 1f, 0.5f).SetEase(Ease.Linear)) // 0.25..0.75
            .OnComplete(() => log.Add("seq done"));
        // 1 + 0.5 + 1. The joined and inserted tweens lie within that span and add nothing.
        Assert.Equal(2.5f, seq.Duration, 4);
        Assert.Equal(1, Tweens.SequenceCount);

        host.StepSeconds(0.5f);
        // At 0.5 s a is halfway, b has just ended, and d has run 0.25 of its 0.5 s.
        Assert.Equal(0.5f, a, 2);
        Assert.Equal(1f, b);
        Assert.Equal(0.5f, d, 2);
        host.StepSeconds(1.0f);
        // The text is built when the callback fires, so it proves that a had ended and c had not
        // yet moved.
        Assert.Equal(new[] { "cb 1 0" }, log);
        Assert.Equal(0f, c, 2);
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, c, 2);
        // Goes to 2.55 s, a little past the end at 2.5, so that rounding of frame times cannot
        // leave the sequence unfinished.
        host.StepSeconds(0.55f);
        // The last tween reports its completion before the sequence does.
        Assert.Equal(new[] { "cb 1 0", "c done", "seq done" }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.SequenceCount);
    }

    [Fact]
    public void Killing_a_sequence_with_completion_finishes_every_part_once()
    {
        var host = Host();
        float a = 0, b = 0;
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).OnComplete(() => log.Add("a")))
            .AppendCallback(() => log.Add("cb"))
            .Append(Tweens.To(() => b, v => b = v, 2f, 1f).OnComplete(() => log.Add("b")))
            .OnComplete(() => log.Add("seq"));
        // By 1.2 s the first tween and the callback are done and the second tween is 0.2 s in. The
        // kill must finish only what is left, and not log "a" or "cb" again.
        host.StepSeconds(1.2f);
        seq.Kill(complete: true);
        Assert.Equal((1f, 2f), (a, b));
        Assert.Equal(new[] { "a", "cb", "b", "seq" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_without_completion_stops_its_tweens_where_they_are()
    {
        var host = Host();
        float a = 0;
        var child = Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().AppendInterval(0.5f).Append(child);
        // 0.5 s of interval, then half of the child's one second.
        host.StepSeconds(1f);
        seq.Kill();
        Assert.Equal(0.5f, a, 2);
        // The sequence owns its child, so killing the one also ends the other's handle.
        Assert.False(child.IsActive);
        host.StepSeconds(1f);
        Assert.Equal(0.5f, a, 2);
    }

    [Fact]
    public void A_looping_sequence_rewinds_its_tweens_and_fires_callbacks_every_loop()
    {
        var host = Host();
        float a = 0;
        var calls = 0;
        // One loop lasts 0.5 + 0.5 = 1 s, and all three last 3 s.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .AppendInterval(0.5f)
            .SetLoops(3);
        host.StepSeconds(1.25f); // a quarter into the second loop
        // 0.25 s into a tween of 0.5 s. Without the rewind a would still be 1.
        Assert.Equal(0.5f, a, 2);
        Assert.Equal(1, calls);
        // Now at 3.25 s, past the end of the third loop.
        host.StepSeconds(2f);
        Assert.Equal(3, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_started_tween_or_one_already_in_a_sequence_cannot_be_added()
    {
        var host = Host();
        var t = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        var s1 = Tweens.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        var running = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        // One frame starts the free-standing tween before it is offered to the sequence.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => s1.Append(running));
    }
}
