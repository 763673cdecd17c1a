/*
 * Checks the sandbox remote config: where values are read from, when they become active, and what
 * is served when the source or the cache cannot be used. FetchAsync obtains values after the
 * configured delay and ActivateAsync makes them visible in AllValues, so the two are called in
 * that order. Tasks complete while the bed's host is stepped, which is why Await steps it and does
 * not simply block. What was fetched and activated is kept in the data folder, and a second
 * instance on that folder acts as the next run.
 */
using Splashfield.Platform.Services;
using Splashfield.TestSupport;

namespace Splashfield.Platform.Sandbox.Tests;

[Collection("Engine")]
public sealed class SandboxRemoteConfigTests
{
    private static SandboxSettings.RemoteConfigSettings Settings(string? source = null, double delay = 1, bool fail = false) =>
        new() { Source = source, DelaySeconds = delay, Fail = fail };

    /// <summary>
    /// Result is read after completion and so does not block, but on a faulted task it throws. A
    /// fetch that is expected to fail is therefore stepped by hand.
    /// </summary>
    private static T Await<T>(SandboxTestBed bed, Task<T> task, bool realWait = false)
    {
        bed.StepUntil(() => task.IsCompleted, allowRealWait: realWait);
        return task.Result;
    }

    [Fact]
    public void Values_from_a_file_arrive_after_the_delay_and_become_active_on_activation()
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile("rc.json", """{ "InterstitialShowGap": 45, "ConfigID": "B", "Flag": true, "Nested": { "a": 1 } }""");
        var rc = new SandboxRemoteConfig(Settings("rc.json", delay: 3), bed.DataPath);

        var fetch = rc.FetchAsync(TimeSpan.Zero);
        // 2.9 s is just under the delay of 3 s; the next 0.2 s makes 3.1 s.
        bed.Host.StepSeconds(2.9f);
        Assert.False(fetch.IsCompleted);
        Assert.Empty(rc.AllValues);
        bed.Host.StepSeconds(0.2f);
        Assert.True(fetch.IsCompletedSuccessfully);

        Assert.True(Await(bed, rc.ActivateAsync()));
        Assert.Equal(45, rc.AllValues["InterstitialShowGap"].LongValue);
        Assert.Equal("B", rc.AllValues["ConfigID"].StringValue);
        Assert.True(rc.AllValues["Flag"].BooleanValue);
        // A nested object is served as compact JSON text, without the spaces it has in the file.
        Assert.Equal("""{"a":1}""", rc.AllValues["Nested"].StringValue);
        // Activation returns true when it brought in fetched values; with no fetch in between
        // there is nothing left to activate.
        Assert.False(Await(bed, rc.ActivateAsync()));
    }

    [Fact]
    public void The_previous_runs_values_are_cached_and_a_failed_fetch_leaves_them_active()
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile("rc.json", """{ "ConfigID": "A" }""");
        var firstRun = new SandboxRemoteConfig(Settings("rc.json"), bed.DataPath);
        Await(bed, ContinueWithActivate(firstRun));

        var secondRun = new SandboxRemoteConfig(Settings("rc.json", fail: true), bed.DataPath);
        // Read before any fetch by this instance, so the value must come from the folder that both
        // runs share.
        Assert.Equal("A", secondRun.AllValues["ConfigID"].StringValue);
        var fetch = secondRun.FetchAsync(TimeSpan.Zero);
        bed.StepUntil(() => fetch.IsCompleted);
        Assert.True(fetch.IsFaulted);
        // The failed fetch left nothing new, so activation reports false and "A" stays.
        Assert.False(Await(bed, secondRun.ActivateAsync()));
        Assert.Equal("A", secondRun.AllValues["ConfigID"].StringValue);
    }

    [Fact]
    public void Values_fetched_but_not_activated_are_activated_by_the_next_run()
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile("rc.json", """{ "ConfigID": "late" }""");
        var firstRun = new SandboxRemoteConfig(Settings("rc.json"), bed.DataPath);
        var fetch = firstRun.FetchAsync(TimeSpan.Zero);
        bed.StepUntil(() => fetch.IsCompleted);

        var secondRun = new SandboxRemoteConfig(Settings("rc.json"), bed.DataPath);
        // Values waiting from the earlier run are not served until they are activated.
        Assert.Empty(secondRun.AllValues);
        // This instance has not fetched, so true means that it found what the first run left
        // behind.
        Assert.True(Await(bed, secondRun.ActivateAsync()));
        Assert.Equal("late", secondRun.AllValues["ConfigID"].StringValue);
    }

    /// <summary>
    /// The first text is cut-off JSON; the second is valid JSON but an array.
    /// </summary>
    [Theory]
    [InlineData("{ \"ConfigID\": ", "not valid JSON")]
    [InlineData("[1, 2, 3]", "one JSON object")]
    public void A_broken_source_file_is_named_and_the_built_in_values_are_served(string text, string named)
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile("rc.json", text);
        var rc = new SandboxRemoteConfig(Settings("rc.json"), bed.DataPath);
        // The fetch must not fault on a bad source, or this wait would throw before the built-in
        // values are checked.
        Await(bed, ContinueWithActivate(rc));
        var error = Assert.Single(bed.Errors);
        Assert.Contains("rc.json", error);
        Assert.Contains(named, error);
        Assert.Equal(SandboxRemoteConfig.BuiltInValues["ConfigID"], rc.AllValues["ConfigID"].StringValue);
    }

    /// <summary>
    /// The second case enters a sub folder first, yet resolves to the same file as the first case.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("sub/../../outside.json")]
    [InlineData("../../../../../../../../etc/passwd")]
    public void A_relative_source_cannot_leave_the_data_folder(string source)
    {
        using var bed = new SandboxTestBed();
        // A real file lies at the target, so a source that was followed would show up as "outside"
        // and not as a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(bed.DataPath)!, "outside.json"), """{ "ConfigID": "outside" }""");
        try
        {
            var rc = new SandboxRemoteConfig(Settings(source), bed.DataPath);
            Await(bed, ContinueWithActivate(rc));
            var error = Assert.Single(bed.Errors);
            Assert.Contains("leads out of the data folder", error);
            Assert.Contains(source, error);
            Assert.Equal(SandboxRemoteConfig.BuiltInValues["ConfigID"], rc.AllValues["ConfigID"].StringValue);
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(bed.DataPath)!, "outside.json"));
        }
    }

    [Fact]
    public void A_source_in_a_sub_folder_is_read_and_an_absolute_one_elsewhere_is_named_once()
    {
        using var bed = new SandboxTestBed();
        Directory.CreateDirectory(Path.Combine(bed.DataPath, "rc"));
        bed.WriteFile("rc/a.json", """{ "ConfigID": "inside" }""");
        // The dot segment checks that the path is resolved and stays usable when it remains inside
        // the folder.
        var inside = new SandboxRemoteConfig(Settings("rc/./a.json"), bed.DataPath);
        Await(bed, ContinueWithActivate(inside));
        Assert.Equal("inside", inside.AllValues["ConfigID"].StringValue);

        var elsewhere = Path.Combine(Path.GetTempPath(), "splashfield-rc-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(elsewhere, """{ "ConfigID": "elsewhere" }""");
        var lines = new List<string>();
        // This event can be raised from other threads, so the list is guarded by a lock.
        Action<string, string, LogType> onLog = (message, _, _) => { lock (lines) lines.Add(message); };
        Application.LogMessageReceivedThreaded += onLog;
        try
        {
            var rc = new SandboxRemoteConfig(Settings(elsewhere), bed.DataPath);
            Await(bed, ContinueWithActivate(rc));
            // The second fetch is what tests the "once": the notice must not be repeated for the
            // same instance.
            Await(bed, ContinueWithActivate(rc));
            Assert.Equal("elsewhere", rc.AllValues["ConfigID"].StringValue);
            Assert.Single(lines, l => l.Contains(elsewhere, StringComparison.Ordinal) && l.Contains("outside the data folder", StringComparison.Ordinal));
            // Reading from elsewhere is allowed, so the notice is logged but does not count as an
            // error.
            Assert.Empty(bed.Errors);
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler after the test.
            Application.LogMessageReceivedThreaded -= onLog;
            File.Delete(elsewhere);
        }
    }

    [Fact]
    public void A_fifo_as_the_source_is_named_and_never_waited_on()
    {
        using var bed = new SandboxTestBed();
        // Opening a FIFO for reading normally blocks until a writer appears, and here there is
        // none, so the kind of file has to be noticed beforehand.
        Splashfield.Tests.Shared.SpecialFiles.MakeFifo(Path.Combine(bed.DataPath, "rc.json"));
        var rc = new SandboxRemoteConfig(Settings("rc.json"), bed.DataPath);
        Await(bed, ContinueWithActivate(rc));
        Assert.Contains("FIFO", Assert.Single(bed.Errors));
        Assert.Equal(SandboxRemoteConfig.BuiltInValues["ConfigID"], rc.AllValues["ConfigID"].StringValue);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_named_once_and_the_values_stay_active()
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile("rc.json", """{ "ConfigID": "ro" }""");
        // Has to follow the writing of rc.json. The returned action is run in the finally block,
        // before the bed is disposed, so the folder is writable again by then.
        var undo = Splashfield.Tests.Shared.SpecialFiles.MakeReadOnly(bed.DataPath);
        try
        {
            var rc = new SandboxRemoteConfig(Settings("rc.json"), bed.DataPath);
            Assert.True(Await(bed, ContinueWithActivate(rc)));
            Assert.Equal("ro", rc.AllValues["ConfigID"].StringValue);
            var error = Assert.Single(bed.Errors);
            Assert.Contains(SandboxRemoteConfig.CacheFileName, error);
            // The message has to stay on one line.
            Assert.DoesNotContain("\n", error);
        }
        finally
        {
            undo();
        }
    }

    [Fact]
    public void Values_can_come_from_an_http_address()
    {
        using var server = new LoopbackHttpServer(path => path == "/rc" ? LoopbackHttpServer.Reply.Text("""{ "ConfigID": "remote" }""") : null);
        using var bed = new SandboxTestBed();
        var rc = new SandboxRemoteConfig(Settings(server.Address("/rc"), delay: 0), bed.DataPath);
        // Network traffic does not move with the stepped clock, so real waiting is allowed here.
        Await(bed, ContinueWithActivate(rc), realWait: true);
        Assert.Equal("remote", rc.AllValues["ConfigID"].StringValue);
        // Fetching and activating together cost one request.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_damaged_cache_is_moved_aside()
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile(SandboxRemoteConfig.CacheFileName, "{ not json");
        var rc = new SandboxRemoteConfig(Settings(), bed.DataPath);
        // No fetch is made: building the instance is enough to read the cache and report the
        // damage.
        Assert.Empty(rc.AllValues);
        Assert.Single(bed.Errors);
        Assert.False(File.Exists(Path.Combine(bed.DataPath, SandboxRemoteConfig.CacheFileName)));
    }

    /// <summary>
    /// Returns what activation reports. If the fetch faults, the exception passes through and
    /// activation is not reached.
    /// </summary>
    private static async Task<bool> ContinueWithActivate(SandboxRemoteConfig rc)
    {
        await rc.FetchAsync(TimeSpan.Zero);
        return await rc.ActivateAsync();
    }
}
