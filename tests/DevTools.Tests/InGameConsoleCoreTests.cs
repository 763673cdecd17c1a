/*
 * Drives the console's capture side through a headless engine and checks what ends up in
 * InGameConsole.Logs. Most tests build a ConsoleHost, wait in StartView until the view is built,
 * change settings through InGameConsoleConfig, write with Debug and then step frames before
 * asserting, since entries are handed to the main thread. The console's state is static, so the
 * host resets it on construction and again on disposal. The later tests put the hand-over under
 * load from many threads and check bounds, order and completeness.
 */
using Splashfield.DevTools.Console;
using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace Splashfield.DevTools.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because each
/// host resets and reuses the same static console.
/// </summary>
[Collection("Engine")]
public sealed class InGameConsoleCoreTests
{
    /// <summary>
    /// Copies the messages out, oldest first, so a result taken before a later step stays as it
    /// was.
    /// </summary>
    private static List<string> Messages() => InGameConsole.Logs.Select(e => e.Message).ToList();

    [Fact]
    public void The_201st_entry_drops_the_oldest_and_shifts_the_list_the_first_200_only_grow_it()
    {
        using var host = new ConsoleHost();
        host.StartView();
        int counted = 0, shifted = 0;
        // Subscribed after StartView, so the entries made during start-up are not counted.
        InGameConsole.LogCountChanged += () => counted++;
        InGameConsole.LogsShifted += () => shifted++;
        // Start-up may already have left entries, so the loop only tops the list up to 200: with 2
        // present it writes 198.
        var before = InGameConsole.LogCount;
        for (var i = 0; i < 200 - before; i++)
        {
            Debug.Log("entry " + i);
            // One frame for each line, so the number of events can be compared with the number of
            // entries.
            host.Step();
        }
        Assert.Equal(200, InGameConsole.LogCount);
        Assert.Equal(200 - before, counted);
        Assert.Equal(0, shifted);

        var oldest = InGameConsole.Logs[0];
        Debug.Log("the 201st");
        host.Step();
        Assert.Equal(200, InGameConsole.LogCount);
        Assert.Equal(1, shifted);
        // At the limit one entry comes and one goes. The count stays 200, so only LogsShifted is
        // raised and LogCountChanged stays silent.
        Assert.Equal(200 - before, counted);
        Assert.DoesNotContain(oldest, InGameConsole.Logs);
        Assert.Equal("the 201st", InGameConsole.Logs[^1].Message);
    }

    [Fact]
    public void Lowering_the_maximum_trims_the_surplus_at_the_next_entry()
    {
        using var host = new ConsoleHost();
        host.StartView();
        host.Log(250);
        Assert.Equal(200, InGameConsole.LogCount);
        var shifted = 0;
        InGameConsole.LogsShifted += () => shifted++;
        InGameConsoleConfig.SetMaxTrackedLogCount(10);
        // Lowering the limit does not touch the list by itself; the trim waits for the next entry.
        Assert.Equal(200, InGameConsole.LogCount);
        Debug.Log("after lowering");
        host.Step();
        Assert.Equal(10, InGameConsole.LogCount);
        // 200 entries and the new one make 201, so 191 go at once, and that still raises a single
        // event.
        Assert.Equal(1, shifted);
        Assert.Equal("after lowering", InGameConsole.Logs[^1].Message);
        Assert.Equal("line 241", InGameConsole.Logs[0].Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_maximum_below_one_keeps_one_entry(int maximum)
    {
        using var host = new ConsoleHost();
        host.StartView();
        InGameConsoleConfig.SetMaxTrackedLogCount(maximum);
        // Both 0 and -5 are raised to 1, so the newest entry can always be kept.
        Assert.Equal(1, InGameConsole.MaxTrackedLogCount);
        host.Log(3, "only ");
        Assert.Equal(["only 2"], Messages());
    }

    [Fact]
    public void With_the_stop_flag_an_exception_is_captured_whatever_the_set_and_is_the_last_entry()
    {
        using var host = new ConsoleHost();
        host.StartView();
        // Exceptions are left out of the set here, yet the exception below is kept because the
        // stop flag is on by default. Errors are in the set, so the error after it is missing only
        // because capture has ended.
        InGameConsoleConfig.SetTrackingLogTypes(trackError: true, trackAssert: false, trackWarning: false, trackLog: false, trackException: false);
        Debug.Log("not tracked");
        Debug.LogException(new InvalidOperationException("boom"));
        Debug.LogError("after the exception");
        host.Step();
        var last = InGameConsole.Logs[^1];
        Assert.Equal(LogSeverity.Exception, last.Severity);
        Assert.Equal("InvalidOperationException: boom", last.Message);
        Assert.DoesNotContain("not tracked", Messages());
        Assert.DoesNotContain("after the exception", Messages());
        Assert.False(InGameConsole.IsCapturing);
        // Frozen: settings no longer reach the console.
        InGameConsoleConfig.SetMaxTrackedLogCount(3);
        Assert.Equal(200, InGameConsole.MaxTrackedLogCount);
    }

    [Fact]
    public void Without_the_stop_flag_an_exception_follows_the_set_and_capture_goes_on()
    {
        using var host = new ConsoleHost();
        host.StartView();
        // With the flag off, an exception is filtered by the set like any other severity and does
        // not end capture.
        InGameConsoleConfig.StopAfterAnyException = false;
        Assert.False(InGameConsoleConfig.StopAfterAnyException);
        InGameConsoleConfig.SetTrackingLogTypes(true, true, true, true, trackException: false);
        Debug.LogException(new InvalidOperationException("not kept"));
        Debug.Log("still captured");
        // The omitted fifth argument defaults to tracking exceptions, so the second exception is
        // kept where the first was dropped.
        InGameConsoleConfig.SetTrackingLogTypes(true, true, true, true);
        Debug.LogException(new InvalidOperationException("kept"));
        Debug.Log("and after");
        host.Step();
        var messages = Messages();
        Assert.DoesNotContain("InvalidOperationException: not kept", messages);
        // Only the last three are compared, because start-up lines may come before them.
        Assert.Equal(["still captured", "InvalidOperationException: kept", "and after"], messages.TakeLast(3));
        Assert.True(InGameConsole.IsCapturing);
    }

    [Fact]
    public void An_empty_severity_set_captures_only_what_the_stop_flag_keeps()
    {
        using var host = new ConsoleHost();
        host.StartView();
        var before = InGameConsole.LogCount;
        InGameConsoleConfig.SetTrackingLogTypes(false, false, false, false, false);
        Assert.Empty(InGameConsole.AllowedLogs);
        Debug.Log("a");
        Debug.LogWarning("b");
        Debug.LogError("c");
        host.Step();
        Assert.Equal(before, InGameConsole.LogCount);
        // The stop flag covers assertions as well as exceptions: this one is kept although the set
        // is empty, while the plain line, the warning and the error above were dropped.
        Debug.LogAssertion("assertion");
        host.Step();
        Assert.Equal(LogSeverity.Assert, InGameConsole.Logs[^1].Severity);
    }

    [Fact]
    public void Reading_outside_the_list_answers_false()
    {
        using var host = new ConsoleHost();
        host.StartView();
        host.Log(3);
        var count = InGameConsole.LogCount;
        // An index outside the list is answered with false and a null entry instead of an
        // exception, on both sides: -1 and the count itself. The last valid index is count - 1.
        Assert.False(InGameConsole.TryGetLogItem(-1, out var none));
        Assert.Null(none);
        Assert.False(InGameConsole.TryGetLogItem(count, out _));
        Assert.True(InGameConsole.TryGetLogItem(count - 1, out var last));
        Assert.Equal("line 2", last!.Message);
    }

    [Fact]
    public void Setting_the_stop_flag_to_its_current_value_raises_nothing()
    {
        using var host = new ConsoleHost();
        var raised = new List<bool>();
        InGameConsoleConfig.StopAfterAnyExceptionFlagIsChanged += raised.Add;
        // The flag is already true after a reset, so this assignment changes nothing and must not
        // raise the event. The event passes the new value, hence the single false below.
        InGameConsoleConfig.StopAfterAnyException = true;
        Assert.Empty(raised);
        InGameConsoleConfig.StopAfterAnyException = false;
        Assert.Equal([false], raised);
    }

    [Fact]
    public void The_tracking_set_holds_each_severity_asked_for()
    {
        IReadOnlySet<LogSeverity>? seen = null;
        InGameConsoleConfig.LogTypeHandlingIsChanged += s => seen = s;
        try
        {
            InGameConsoleConfig.SetTrackingLogTypes(trackError: true, trackAssert: false, trackWarning: true, trackLog: false);
            // Exception is in the set without being asked for, because the trackException argument
            // is left out and defaults to true.
            Assert.Equal(new HashSet<LogSeverity> { LogSeverity.Error, LogSeverity.Warning, LogSeverity.Exception }, seen);
        }
        finally { InGameConsoleConfig.ResetState(); }
    }

    /// <summary>
    /// The last column separates a refusal from a broken list. A missing or malformed list is
    /// reported with one line, while an unknown id, or a readable list holding the plain id instead
    /// of its digest, is refused without a word.
    /// </summary>
    public static TheoryData<string, string?, bool, string?, bool, int> Devices => new()
    {
        // case, allow-list text (the shipped-like list when null, no file for "<missing>"), attribution installed, id, allowed, lines about the list
        { "listed id", null, true, ConsoleHost.DeveloperId, true, 0 },
        { "other id", null, true, "somebody-else", false, 0 },
        { "empty id", null, true, "", false, 0 },
        { "no id", null, true, null, false, 0 },
        { "no id service", null, false, ConsoleHost.DeveloperId, false, 0 },
        { "missing list", "<missing>", true, ConsoleHost.DeveloperId, false, 1 },
        { "not json", "{ \"_hashedIDFAs\": [", true, ConsoleHost.DeveloperId, false, 1 },
        { "not an object", "[\"" + ConsoleHost.DeveloperId.Sha256() + "\"]", true, ConsoleHost.DeveloperId, false, 1 },
        { "digests not texts", "{ \"_hashedIDFAs\": [1, 2] }", true, ConsoleHost.DeveloperId, false, 1 },
        { "plain id instead of digest", "{ \"_hashedIDFAs\": [\"" + ConsoleHost.DeveloperId + "\"] }", true, ConsoleHost.DeveloperId, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Only_a_device_whose_id_digest_is_listed_sees_the_console(string @case, string? allowList, bool attribution, string? id, bool allowed, int listLines)
    {
        var lines = new List<(string Message, LogType Type)>();
        // The event can be raised on whichever thread logs, so the list is guarded by a lock.
        void Record(string m, string s, LogType t) { lock (lines) lines.Add((m, t)); }
        // Subscribed before the console starts, so that a complaint about the list during start-up
        // is not missed.
        Application.LogMessageReceivedThreaded += Record;
        try
        {
            // "<missing>" becomes no file at all, while a null text makes the host write its
            // default list with the digest of DeveloperId.
            using var host = new ConsoleHost(id, allowList == "<missing>" ? null : allowList, writeAllowList: allowList != "<missing>", installAttribution: attribution);
            // The fake service answers through MainThread.Post, so at this point the console does
            // not yet know whether the device is allowed.
            Debug.Log("collected before the id is known");
            host.Step(10);
            // Shutting off can run on a worker thread, so it is awaited before the state is
            // checked. There may be no worker, hence the null check.
            host.Console.ShutOffWorker?.Join();
            Assert.True(allowed == InGameConsoleViewManager.IsBuilt, @case);
            Assert.Equal(allowed, InGameConsole.IsActivelyTracking);
            Debug.Log("later line");
            host.Step(2);
            // A refused device keeps nothing: the line collected before the decision is gone too,
            // and later lines are not taken in.
            if (allowed) Assert.Contains("later line", Messages());
            else Assert.Equal(0, InGameConsole.LogCount);
            // Lines are recognised by the words "allow list", so rewording those messages means
            // changing this count as well.
            Assert.Equal(listLines, lines.Count(l => l.Message.Contains("allow list", StringComparison.Ordinal)));
        }
        finally { Application.LogMessageReceivedThreaded -= Record; }
    }

    [Fact]
    public void The_shipped_allow_list_parses_and_holds_digests()
    {
        // Read from the test's output folder, not from the temporary content folder that a
        // ConsoleHost writes.
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "InGameConsole", "Config.json");
        var record = InGameConsoleConfigObject.Deserialize(File.ReadAllText(shipped));
        Assert.NotEmpty(record.AllowedUserAdIds);
        // A SHA-256 digest is 32 bytes, so 64 hex digits. Upper case fails here because Sha256()
        // produces lower case.
        Assert.All(record.AllowedUserAdIds, d => Assert.Matches("^[0-9a-f]{64}$", d));
    }

    [Fact]
    public void Sha256_is_lowercase_hex_of_the_utf8_bytes()
    {
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", "".Sha256());
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", "abc".Sha256());
        // "é" is two bytes in UTF-8, but the digest length does not depend on the input.
        Assert.Equal(64, "é".Sha256().Length);
    }

    [Fact]
    public void List_helpers_use_a_list_as_a_queue()
    {
        var list = new List<int>();
        list.EnqueueToList(1);
        list.EnqueueToList(2);
        // The tail receives 1 and 2 and the head receives 0, giving 0, 1, 2. Dequeuing takes from
        // the head, so 0 comes out first; on an empty list it throws.
        list.InsertHead(0);
        Assert.Equal(0, list.DequeueFromList());
        Assert.Equal([1, 2], list);
        Assert.Throws<InvalidOperationException>(() => new List<int>().DequeueFromList());
    }

    [Fact]
    public void Queued_actions_run_on_the_main_thread_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        using var host = new ConsoleHost();
        host.StartView();
        var ran = new List<int>();
        var threads = new List<bool>();
        var worker = new Thread(() =>
        {
            InGameConsole.RunOnMainThread(() => { ran.Add(1); threads.Add(MainThread.IsMainThread); });
            InGameConsole.RunOnMainThread(() => throw new InvalidOperationException("an action failed"));
            InGameConsole.RunOnMainThread(() =>
            {
                ran.Add(2);
                // Queued while draining: waits for the next drain.
                InGameConsole.RunOnMainThread(() => ran.Add(3));
            });
        });
        worker.Start();
        worker.Join();
        // The worker has ended, yet nothing has run: queued actions wait for a frame on the main
        // thread.
        Assert.Empty(ran);
        host.Step();
        // One drain runs 1, passes over the failing action and runs 2. Action 3 was queued during
        // that drain and is left for a later one, so an action that queues itself again cannot
        // hold up a frame forever.
        Assert.Equal([1, 2], ran);
        host.Step(3);
        Assert.Equal([1, 2, 3], ran);
        Assert.Equal([true], threads);
        Assert.Contains(InGameConsole.Logs, e => e.Message.Contains("an action failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_listener_that_throws_shows_its_error_in_the_console_and_the_others_still_run()
    {
        using var host = new ConsoleHost();
        host.StartView();
        // Otherwise the first exception would end capture and the later lines could not appear.
        InGameConsoleConfig.StopAfterAnyException = false;
        host.Step();
        var calls = 0;
        // The throwing listeners are added before the counting ones. A plain event call stops at
        // the first exception, so the counters run only if each listener is called on its own.
        InGameConsole.ExceptionOccured += () => throw new InvalidOperationException("exception listener broke");
        InGameConsole.ExceptionOccured += () => calls++;
        InGameConsole.LogCountChanged += () => throw new InvalidOperationException("count listener broke");
        InGameConsole.LogCountChanged += () => calls++;
        Debug.LogError("an error");
        Debug.LogAssertion("an assertion");
        host.Step(3);
        // A lower bound, because the listeners' errors become entries themselves and can raise the
        // events again.
        Assert.True(calls >= 2, $"{calls} calls");
        var messages = Messages();
        Assert.Contains(messages, m => m.Contains("exception listener broke", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("count listener broke", StringComparison.Ordinal));
        // A line that still arrives shows that listener errors feeding new entries do not choke
        // the console.
        Debug.Log("the game goes on");
        host.Step(2);
        Assert.Contains("the game goes on", Messages());
    }

    [Fact]
    public void Eight_threads_logging_ten_thousand_lines_each_keep_a_bounded_gapless_tail_on_the_main_thread()
    {
        using var host = new ConsoleHost();
        host.StartView();
        InGameConsoleConfig.StopAfterAnyException = false;
        host.Step();
        var offMain = 0;
        // Counts events raised away from the main thread. Several threads could do so at once,
        // hence Interlocked.
        InGameConsole.LogCountChanged += () => { if (!MainThread.IsMainThread) Interlocked.Increment(ref offMain); };
        InGameConsole.LogsShifted += () => { if (!MainThread.IsMainThread) Interlocked.Increment(ref offMain); };
        var maxSeen = 0;
        const int Threads = 8, Lines = 10_000;
        // Releases all eight threads together so that they really compete.
        var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < Lines; i++) Debug.Log($"t{t}:{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Frames keep running while the threads log, so the limit is checked in the middle of the
        // load and not only at the end. The deadline turns a deadlock into a failed test instead
        // of a hang.
        while (workers.Any(w => w.IsAlive))
        {
            host.Step();
            maxSeen = Math.Max(maxSeen, InGameConsole.LogCount);
            Assert.True(DateTime.UtcNow < deadline, "the loggers did not finish: deadlock?");
        }
        host.Step(3);
        Assert.Equal(0, offMain);
        Assert.Equal(200, InGameConsole.LogCount);
        Assert.True(maxSeen <= 200);
        // The list is a tail of the order of arrival, so each thread's kept lines are a gapless tail of what it wrote.
        var byThread = InGameConsole.Logs.Select(e => e.Message.Split(':')).Where(p => p.Length == 2 && p[0].StartsWith('t'))
            .GroupBy(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        var kept = 0;
        foreach (var thread in byThread)
        {
            var indices = thread.ToList();
            // Entries are only lost from the front, so a thread that still has lines in the list
            // must end with its last one, 9999. Threads that finished early may have no group at
            // all.
            Assert.Equal(Lines - 1, indices[^1]);
            for (var i = 1; i < indices.Count; i++) Assert.Equal(indices[i - 1] + 1, indices[i]);
            kept += indices.Count;
        }
        // All 200 kept entries are lines from the workers; no start-up line survives 80,000 newer
        // ones.
        Assert.Equal(200, kept);
    }

    [Fact]
    public void Short_lived_logging_threads_lose_no_line_keep_their_order_and_leave_no_hand_over_behind()
    {
        using var host = new ConsoleHost();
        host.StartView();
        // Leaves room for all 90 lines, so a missing one was lost in the hand-over and not
        // trimmed.
        InGameConsoleConfig.SetMaxTrackedLogCount(10_000);
        host.Step();
        var rings = InGameConsole.Instance!.RingCount;
        // Each thread logs a few lines and ends before the main thread has looked.
        for (var t = 0; t < 30; t++)
        {
            // The lambda captures the loop variable itself. Joining before the next round keeps t
            // from changing while the thread still reads it.
            var thread = new Thread(() => { for (var i = 0; i < 3; i++) Debug.Log($"w{t}:{i}"); });
            thread.Start();
            thread.Join();
        }
        host.Step(2);
        var lines = Messages().Where(m => m.StartsWith('w')).ToList();
        Assert.Equal(90, lines.Count);
        // GroupBy keeps the order of the source, so each group shows the order in which its
        // thread's lines arrived.
        foreach (var group in lines.GroupBy(l => l.Split(':')[0]))
            Assert.Equal(["0", "1", "2"], group.Select(l => l.Split(':')[1]));
        // The ended threads' rings went once emptied; only those of living threads stay.
        Assert.True(InGameConsole.Instance!.RingCount <= rings, $"{InGameConsole.Instance.RingCount} rings held, {rings} before");
    }

    [Fact]
    public void With_room_for_everything_no_line_of_eight_busy_threads_is_lost()
    {
        using var host = new ConsoleHost();
        host.StartView();
        // More than the 80,000 lines written plus the start-up entries, so nothing is trimmed and
        // Skip(before) below is exact.
        InGameConsoleConfig.SetMaxTrackedLogCount(100_000);
        host.Step();
        const int Threads = 8, Lines = 10_000;
        var before = InGameConsole.LogCount;
        var start = new Barrier(Threads);
        // No frame runs meanwhile: the hand-over queue fills and the loggers move entries themselves.
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < Lines; i++) Debug.Log($"t{t}:{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        // The main thread waits here without stepping, so loggers that needed a frame to make room
        // would never finish. The time limit reports that.
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(60)), "a logger is stuck"));
        host.Step();
        Assert.Equal(before + Threads * Lines, InGameConsole.LogCount);
        var perThread = new int[Threads];
        foreach (var e in InGameConsole.Logs.Skip(before))
        {
            var parts = e.Message[1..].Split(':');
            var t = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            // perThread holds the next index expected from each thread: "t3:0" must meet 0 and
            // moves it to 1. A lost, repeated or swapped line fails at once.
            Assert.Equal(perThread[t]++, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.All(perThread, n => Assert.Equal(Lines, n));
    }

    [Fact]
    public void The_console_starts_through_the_real_start_up_after_the_first_scene()
    {
        // With runStartup the host does not call InGameConsoleInit itself, so an existing instance
        // proves that the engine's start-up made it.
        using var host = new ConsoleHost(runStartup: true);
        Assert.NotNull(InGameConsole.Instance);
        Assert.True(InGameConsoleViewManager.HasHost);
        Debug.Log("from the running game");
        host.StepUntil(() => InGameConsoleViewManager.IsBuilt);
        host.Step();
        // The advertising id is asked for once, however many frames pass while the view is being
        // built.
        Assert.Equal(1, host.Attribution.Queries);
        Assert.Contains("from the running game", Messages());
    }
}
