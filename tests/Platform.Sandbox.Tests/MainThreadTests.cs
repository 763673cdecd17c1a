/*
 * Checks how work handed to the static MainThread reaches the engine's frame loop. Each test opens
 * a SandboxTestBed, queues work by time, by frame count or as a task continuation, and moves
 * frames and clock by hand through bed.Host, so the test decides when queued work may run.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox.Tests;

[Collection("Engine")]
public sealed class MainThreadTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        using var bed = new SandboxTestBed();
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var worker = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join guarantees the post has been made, so the null check below proves it was queued,
        // not run at once on the worker.
        worker.Join();
        Assert.Null(ranOn);
        bed.Host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Work_of_a_replaced_engine_is_dropped()
    {
        int ran = 0;
        using (var first = new SandboxTestBed())
        {
            var completion = new TaskCompletionSource<int>();
            completion.Task.ContinueOnMainThread(_ => ran++);
            MainThread.PostAfter(1, () => ran++);
            // Opening a second bed while the first is alive replaces the engine, so the work
            // queued under the first must not raise ran.
            using var second = new SandboxTestBed();
            completion.SetResult(1);
            second.Host.Advance(2);
            second.Host.Step(3);
        }
        Assert.Equal(0, ran);
    }

    [Fact]
    public void Delayed_work_runs_in_due_order_once_its_clock_time_or_frame_has_come()
    {
        using var bed = new SandboxTestBed();
        var order = new List<string>();
        MainThread.PostAfter(2, () => order.Add("2s"));
        MainThread.PostAfter(1, () => order.Add("1s"));
        MainThread.PostAfterFrames(2, () => order.Add("2 frames"));
        bed.Host.Step(2);
        Assert.Equal(new[] { "2 frames" }, order);
        // Both clock deadlines pass before a single Step, so 1s must precede 2s by due time
        // although it was posted later.
        bed.Host.Advance(2.5);
        bed.Host.Step();
        Assert.Equal(new[] { "2 frames", "1s", "2s" }, order);
    }

    [Fact]
    public void A_continuation_of_a_task_finished_on_the_main_thread_runs_in_the_same_frame()
    {
        using var bed = new SandboxTestBed();
        var source = new TaskCompletionSource<int>();
        var seen = 0;
        source.Task.ContinueOnMainThread(t => seen = SandboxTestBed.ResultOf(t));
        // SetResult runs inside a frame's own work, so one Step is enough only if the continuation
        // joins that same frame.
        MainThread.PostAfterFrames(1, () => source.SetResult(7));
        bed.Host.Step();
        Assert.Equal(7, seen);
    }
}
