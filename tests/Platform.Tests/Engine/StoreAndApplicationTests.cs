/*
 * Exercises PreferenceStore against real files, together with the URL opener, the log callback and
 * the data folder of Application. Most preference tests follow one path: set values or plant a
 * file, let a frame or Save write it, build a new host on the same folder with Restart, then check
 * values, log lines and the files left beside the original. The fixture supplies the host, the
 * folder and the collected logs. The store is static, so the class belongs to the "Engine"
 * collection and does not run beside other engine tests.
 */
using Splashfield.Tests.Shared;

namespace Splashfield.Platform.Tests.Engine;

[Collection("Engine")]
public sealed class StoreAndApplicationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case, including each
    /// InlineData row, gets its own fixture and disposes it.
    /// </summary>
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    // A new engine is a new run: the store forgets memory and reads the file again.
    private void Restart() => _ = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = _f.DataPath });

    [Fact]
    public void Preferences_survive_a_restart_with_their_types()
    {
        PreferenceStore.SetInt("GameLevel", 3);
        PreferenceStore.SetFloat("Volume", 0.25f);
        PreferenceStore.SetString("Name", "Ünïcode ✓");
        _f.Host.Step(); // saved at the end of the frame
        Restart();
        Assert.Equal(3, PreferenceStore.GetInt("GameLevel"));
        Assert.Equal(0.25f, PreferenceStore.GetFloat("Volume"));
        Assert.Equal("Ünïcode ✓", PreferenceStore.GetString("Name"));
        Assert.Equal(0, PreferenceStore.GetFloat("GameLevel")); // asked as the wrong type: the default
        Assert.Equal(7, PreferenceStore.GetInt("missing", 7));
        Assert.True(PreferenceStore.HasKey("Name"));

        PreferenceStore.DeleteKey("Name");
        PreferenceStore.Save();
        Restart();
        Assert.False(PreferenceStore.HasKey("Name"));
        PreferenceStore.DeleteAll();
        // Neither Save nor Step comes between DeleteAll and the restart, so the deletion has to
        // last without them. GameLevel was still in the file saved above.
        Restart();
        Assert.False(PreferenceStore.HasKey("GameLevel"));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON whose root is an array instead
    /// of an object. Both count as damage to the whole file, unlike a single bad value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    public void A_damaged_preference_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(Path.Combine(_f.DataPath, PreferenceStore.FileName), content);
        Restart();
        Assert.Equal(0, PreferenceStore.GetInt("GameLevel"));
        var aside = Directory.GetFiles(_f.DataPath, PreferenceStore.FileName + ".damaged-*");
        Assert.Single(aside);
        // The content must be moved unchanged, so that a user's data can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(_f.Logs, l => l.Type == LogType.Error && l.Message.Contains("damaged"));
        // Shows that the damaged file no longer blocks the path: a fresh file is written there and
        // read by the next run.
        PreferenceStore.SetInt("GameLevel", 1);
        PreferenceStore.Save();
        Restart();
        Assert.Equal(1, PreferenceStore.GetInt("GameLevel"));
    }

    /// <summary>
    /// Each row puts one value of the wrong kind or range into a section. For int these are a
    /// quoted number, a fraction, 1e400, which is beyond even a double, 99999999999, which is above
    /// int.MaxValue (2147483647), null and an array.
    /// </summary>
    [Theory]
    [InlineData("int", "\"5\"")]
    [InlineData("int", "5.5")]
    [InlineData("int", "1e400")]
    [InlineData("int", "99999999999")]
    [InlineData("int", "null")]
    [InlineData("int", "[1]")]
    [InlineData("float", "\"loud\"")]
    [InlineData("float", "1e400")]
    [InlineData("string", "12")]
    public void A_bad_value_costs_only_that_value(string section, string bad)
    {
        var content = "{\"int\":{\"GameLevel\":41,\"CurrentLevelIndex\":3},\"float\":{\"Volume\":0.5},\"string\":{\"Name\":\"Ada\"}}";
        var key = section switch { "int" => "GameLevel", "float" => "Volume", _ => "Name" };
        // Each replaced text occurs once in the content, so exactly one value is spoiled. With
        // "int" and 5.5 the section becomes {"GameLevel":5.5,"CurrentLevelIndex":3} and the rest
        // stays valid.
        content = content.Replace(section == "int" ? "41" : section == "float" ? "0.5" : "\"Ada\"", bad);
        File.WriteAllText(PreferenceStore.FilePath, content);
        Restart();

        // The defaults differ from the stored values, so these lines tell a dropped value (-1, -1f
        // or "-") from a kept one. CurrentLevelIndex sits in the same section as the bad int and
        // must survive.
        Assert.Equal(section == "int" ? -1 : 41, PreferenceStore.GetInt("GameLevel", -1));
        Assert.Equal(3, PreferenceStore.GetInt("CurrentLevelIndex"));
        Assert.Equal(section == "float" ? -1f : 0.5f, PreferenceStore.GetFloat("Volume", -1f));
        Assert.Equal(section == "string" ? "-" : "Ada", PreferenceStore.GetString("Name", "-"));
        // One error for the one bad value, however many reads follow; it has to name both the file
        // and the key so that the user can find it.
        var error = Assert.Single(_f.Logs, l => l.Type == LogType.Error);
        Assert.Contains(PreferenceStore.FilePath, error.Message);
        Assert.Contains($"\"{key}\"", error.Message);
        // Nothing is moved aside; the original is copied for inspection, and the next write keeps the good values.
        Assert.True(File.Exists(PreferenceStore.FilePath));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_f.DataPath, PreferenceStore.FileName + ".bad-values-*"))));
        // The file is written without the bad value at once: the next run has nothing to report.
        _f.Host.Step();
        // Remembers how many lines exist, so that the check after the restart looks at the new
        // ones alone.
        var logged = _f.Logs.Count;
        Restart();
        Assert.Equal(3, PreferenceStore.GetInt("CurrentLevelIndex"));
        Assert.DoesNotContain(_f.Logs.Skip(logged), l => l.Type is LogType.Error or LogType.Warning);
        // A later write starts from the values that were kept, so it must not lose
        // CurrentLevelIndex.
        PreferenceStore.SetInt("EventLevelValue", 1);
        _f.Host.Step();
        Restart();
        Assert.Equal(3, PreferenceStore.GetInt("CurrentLevelIndex"));
        Assert.Equal(1, PreferenceStore.GetInt("EventLevelValue"));
    }

    [Fact]
    public void A_key_written_twice_keeps_its_last_value_with_one_warning()
    {
        // GameLevel is given as 3 and then as 5, with another key between them; the later 5 wins
        // and BonusLevel is untouched.
        File.WriteAllText(PreferenceStore.FilePath, "{\"int\":{\"GameLevel\":3,\"BonusLevel\":1,\"GameLevel\":5}}");
        Restart();
        Assert.Equal(5, PreferenceStore.GetInt("GameLevel"));
        Assert.Equal(1, PreferenceStore.GetInt("BonusLevel"));
        Assert.DoesNotContain(_f.Logs, l => l.Type == LogType.Error);
        Assert.Single(_f.Logs, l => l.Type == LogType.Warning && l.Message.Contains("\"GameLevel\"", StringComparison.Ordinal));
        // Written once without the repetition (the original is kept), so the next run has nothing to say.
        Assert.Single(Directory.GetFiles(_f.DataPath, PreferenceStore.FileName + ".bad-values-*"));
        _f.Host.Step();
        var logged = _f.Logs.Count;
        Restart();
        Assert.Equal(5, PreferenceStore.GetInt("GameLevel"));
        Assert.Equal(1, PreferenceStore.GetInt("BonusLevel"));
        // The total is compared, so a new line of any type in the second run fails the test.
        Assert.Equal(logged, _f.Logs.Count);
    }

    [Theory]
    // A second section adds its keys; a key in both keeps the later value; a later broken one takes nothing away.
    [InlineData("{\"int\":{\"GameLevel\":5,\"BonusLevel\":1},\"float\":{},\"int\":{\"Vibration\":1}}", 5, 1, 1)]
    [InlineData("{\"int\":{\"GameLevel\":3,\"BonusLevel\":1},\"int\":{\"GameLevel\":5}}", 5, 1, 0)]
    [InlineData("{\"int\":{\"GameLevel\":5,\"BonusLevel\":1},\"int\":{}}", 5, 1, 0)]
    [InlineData("{\"int\":{\"GameLevel\":5,\"BonusLevel\":1},\"int\":null}", 5, 1, 0)]
    public void A_section_written_twice_is_read_like_a_key_written_twice(string file, int level, int bonus, int vibration)
    {
        File.WriteAllText(PreferenceStore.FilePath, file);
        Restart();
        Assert.Equal(level, PreferenceStore.GetInt("GameLevel"));
        Assert.Equal(bonus, PreferenceStore.GetInt("BonusLevel"));
        // Rows without a Vibration key expect 0, the default of GetInt.
        Assert.Equal(vibration, PreferenceStore.GetInt("Vibration"));
        // The warning speaks of the section, not of a key, and comes once even when the second
        // section is empty or null.
        Assert.Single(_f.Logs, l => l.Type == LogType.Warning && l.Message.Contains("the section \"int\" appears more than once", StringComparison.Ordinal));
        // The file as it was is kept, and the next run reads one section without a word.
        var copy = Assert.Single(Directory.GetFiles(_f.DataPath, PreferenceStore.FileName + ".bad-values-*"));
        Assert.Equal(file, File.ReadAllText(copy));
        _f.Host.Step();
        var logged = _f.Logs.Count;
        Restart();
        Assert.Equal(level, PreferenceStore.GetInt("GameLevel"));
        Assert.Equal(bonus, PreferenceStore.GetInt("BonusLevel"));
        Assert.Equal(logged, _f.Logs.Count);
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_preference_file_is_named_set_aside_and_never_waited_on()
    {
        // Opening a FIFO for reading normally blocks until some process opens it for writing. A
        // store that simply opened the path would hang here.
        SpecialFiles.MakeFifo(PreferenceStore.FilePath);
        Restart();
        // The read runs on another thread so that the test can give up after 30 seconds instead of
        // hanging the whole run.
        var read = Task.Run(() => PreferenceStore.GetInt("GameLevel", -1), TestContext.Current.CancellationToken);
        if (await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)) != read)
        {
            // Lets the stuck read go before failing.
            using (File.OpenWrite(PreferenceStore.FilePath)) { }
            Assert.Fail("Reading the preferences waited on the FIFO.");
        }
        // The FIFO holds no preferences, so the read falls back to the default that was passed in.
        Assert.Equal(-1, await read);
        var error = Assert.Single(_f.Logs, l => l.Type == LogType.Error);
        Assert.Contains(PreferenceStore.FilePath, error.Message);
        Assert.Contains("FIFO", error.Message);
        Assert.Single(Directory.GetFiles(_f.DataPath, PreferenceStore.FileName + ".not-a-file-*"));
        // With the FIFO renamed, the path is free again and a normal file can be saved and read.
        PreferenceStore.SetInt("GameLevel", 4);
        _f.Host.Step();
        Restart();
        Assert.Equal(4, PreferenceStore.GetInt("GameLevel"));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_run_are_removed_and_those_of_live_runs_kept()
    {
        PreferenceStore.SetInt("GameLevel", 2);
        _f.Host.Step();
        // The number after the file name is a process id. One file carries the id of a process
        // that has ended, one the id of this running process, and the third the name of a
        // different file.
        var dead = Path.Combine(_f.DataPath, $".{PreferenceStore.FileName}.{SpecialFiles.DeadProcessId()}.1.tmp");
        var live = Path.Combine(_f.DataPath, $".{PreferenceStore.FileName}.{Environment.ProcessId}.7.tmp");
        var other = Path.Combine(_f.DataPath, ".notes.txt.1.1.tmp");
        // The text stops in the middle of a key, as after a write that was cut off.
        foreach (var path in new[] { dead, live, other }) File.WriteAllText(path, "{\"int\":{\"GameLe");
        Restart();
        // The value comes from the finished file; the half-written temporary ones must not be read
        // in its place.
        Assert.Equal(2, PreferenceStore.GetInt("GameLevel"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_reported_once_and_retried_until_it_works()
    {
        PreferenceStore.SetInt("GameLevel", 7);
        _f.Host.Step();
        // The folder is removed after a good save, so the failure starts in the middle of a
        // session and not at startup.
        Directory.Delete(_f.DataPath, recursive: true);
        // A file where the data folder should be: every write fails, whoever runs the tests.
        File.WriteAllText(_f.DataPath, "in the way");
        try
        {
            PreferenceStore.SetInt("GameLevel", 8);
            // The 300 rounds advance the clock by 30 in total, which leaves room for many retries;
            // still only one error may be logged.
            for (var i = 0; i < 300; i++)
            {
                _f.Host.Step();
                _f.Host.Advance(0.1);
            }
            Assert.Single(_f.Logs, l => l.Type == LogType.Error && l.Message.Contains("Could not save preferences"));
            // The unsaved change stays pending and readable, so a failing disk costs the player
            // nothing during the run.
            Assert.True(PreferenceStore.IsDirty);
            Assert.Equal(8, PreferenceStore.GetInt("GameLevel"));
        }
        finally
        {
            // Done in finally so that the path is a folder again even when an assertion above
            // fails.
            File.Delete(_f.DataPath);
            Directory.CreateDirectory(_f.DataPath);
        }
        // The clock moves before the frame, so that a wait between retries can run out and this
        // Step writes the file. The store has to recover without another Set call.
        _f.Host.Advance(1.5);
        _f.Host.Step();
        Assert.False(PreferenceStore.IsDirty);
        Assert.Contains(_f.Logs, l => l.Type == LogType.Log && l.Message.Contains("written") && l.Message.Contains("again"));
        Restart();
        Assert.Equal(8, PreferenceStore.GetInt("GameLevel"));
    }

    [Fact]
    public void A_preference_file_that_cannot_be_read_is_kept_aside_and_never_overwritten()
    {
        // Reading the memory file of a process fails with an I/O error, whoever runs the tests.
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/mem")) Assert.Skip("needs /proc/self/mem");
        // The path exists and opens, but reading from it fails. This is a different case from
        // damaged content, since nothing is known about what the file holds.
        File.CreateSymbolicLink(PreferenceStore.FilePath, "/proc/self/mem");
        Restart();
        Assert.Equal(0, PreferenceStore.GetInt("GameLevel"));
        var error = Assert.Single(_f.Logs, l => l.Type == LogType.Error);
        Assert.Contains("could not be read", error.Message);
        var aside = Assert.Single(Directory.GetFiles(_f.DataPath, PreferenceStore.FileName + ".unreadable-*"));
        // The link itself was renamed and still points to its target; it was not replaced by a
        // copy.
        Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
        PreferenceStore.SetInt("GameLevel", 1);
        _f.Host.Step();
        // Checked again after a save, because the write must go to a new file and not touch the
        // one set aside.
        Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
        Restart();
        Assert.Equal(1, PreferenceStore.GetInt("GameLevel"));
    }

    [Fact]
    public void A_folder_in_place_of_the_preference_file_is_named_once_and_play_goes_on()
    {
        // A folder can be neither read nor replaced by a file, so every save in this test fails.
        Directory.CreateDirectory(PreferenceStore.FilePath);
        Restart();
        PreferenceStore.SetInt("GameLevel", 2);
        // 200 frames with 0.05 between them cover 10 on the clock, enough for repeated attempts
        // that must not repeat the error.
        for (var i = 0; i < 200; i++)
        {
            _f.Host.Step();
            _f.Host.Advance(0.05);
        }
        Assert.Contains(_f.Logs, l => l.Type == LogType.Error && l.Message.Contains("is a folder"));
        Assert.Single(_f.Logs, l => l.Type == LogType.Error && l.Message.Contains("Could not save preferences"));
        Assert.Equal(2, PreferenceStore.GetInt("GameLevel"));
    }

    [Fact]
    public void Preferences_are_written_when_the_app_goes_to_the_background()
    {
        PreferenceStore.SetInt("k", 5);
        // No Step follows SetInt, so the write has to come from the pause itself; a paused app may
        // be ended before another frame runs.
        _f.Host.Pause();
        Assert.False(PreferenceStore.IsDirty);
        // The space after the colon ties this check to the layout in which the store writes its
        // JSON.
        Assert.Contains("\"k\": 5", File.ReadAllText(PreferenceStore.FilePath));
        // No temporary file may remain once the write is complete.
        Assert.Empty(Directory.GetFiles(_f.DataPath, "*.tmp"));
    }

    [Fact]
    public void Storing_an_unchanged_value_leaves_the_file_alone_and_allocates_nothing()
    {
        PreferenceStore.SetInt("level", 4);
        // Negative zero equals positive zero under ==, so the store has to tell them apart in
        // another way: -0f again is no change, while 0f below is one.
        PreferenceStore.SetFloat("volume", -0f);
        PreferenceStore.SetString("name", "Ada");
        PreferenceStore.Save();
        var written = File.GetLastWriteTimeUtc(PreferenceStore.FilePath);

        // The keys already exist with these values, so the loop measures repeated sets alone. The
        // counter covers just this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            PreferenceStore.SetInt("level", 4);
            PreferenceStore.SetFloat("volume", -0f);
            PreferenceStore.SetString("name", "Ada");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(PreferenceStore.IsDirty);
        _f.Host.Step();
        // A frame with nothing pending must not rewrite the file, not even with the same content.
        Assert.Equal(written, File.GetLastWriteTimeUtc(PreferenceStore.FilePath));

        // A real change still counts: another number, the other zero, or the same digits as another type.
        (Action Set, Func<bool> Holds)[] changes =
        [
            (() => PreferenceStore.SetInt("level", 5), () => PreferenceStore.GetInt("level") == 5),
            (() => PreferenceStore.SetFloat("volume", 0f), () => float.IsPositive(PreferenceStore.GetFloat("volume", 1f))),
            (() => PreferenceStore.SetFloat("level", 5f), () => PreferenceStore.GetFloat("level") == 5f && PreferenceStore.GetInt("level", -1) == -1),
            (() => PreferenceStore.SetString("name", "ada"), () => PreferenceStore.GetString("name") == "ada"),
        ];
        // The changes build on each other and must stay in this order. The third turns "level"
        // from int 5 into float 5f, after which GetInt gives its default of -1, since a key has
        // one type at a time.
        foreach (var (set, holds) in changes)
        {
            set();
            Assert.True(PreferenceStore.IsDirty);
            _f.Host.Step();
            Assert.False(PreferenceStore.IsDirty);
            Restart();
            Assert.True(holds());
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_number_JSON_cannot_hold_is_refused_and_later_saves_still_work(float value)
    {
        PreferenceStore.SetFloat("volume", 0.5f);
        // The refusal must come before anything is stored, so the earlier 0.5 is still there after
        // the restart.
        Assert.Throws<ArgumentOutOfRangeException>(() => PreferenceStore.SetFloat("volume", value));
        PreferenceStore.SetInt("level", 2);
        // Had the bad number entered the store, this save of an unrelated key would be the one to
        // fail.
        _f.Host.Step();
        Assert.False(PreferenceStore.IsDirty);
        Restart();
        Assert.Equal(0.5f, PreferenceStore.GetFloat("volume"));
        Assert.Equal(2, PreferenceStore.GetInt("level"));
    }

    /// <summary>
    /// The accepted schemes are http, https and mailto. The shell-like text and the empty string
    /// have no scheme and are refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void OpenUrl_accepts_only_web_and_mail_addresses(string url, bool opened)
    {
        var seen = new List<Uri>();
        Application.UrlOpener = u => { seen.Add(u); return true; };
        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void The_log_callback_gets_lines_from_any_thread_with_their_type()
    {
        // The Select parameter gives each thread its own i, so the messages do not share a
        // changing variable.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            Debug.Log($"log {i}");
            Debug.LogWarning($"warn {i}");
            Debug.LogError($"error {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // All threads must have ended before the exact counts below mean anything.
        threads.ForEach(t => t.Join());
        Debug.LogAssertion("assert");
        Debug.LogException(new InvalidOperationException("ex"));
        lock (_f.Logs)
        {
            // The prefix leaves out ordinary lines that the engine itself may log; warnings and
            // errors are expected from the threads alone.
            Assert.Equal(8, _f.Logs.Count(l => l.Type == LogType.Log && l.Message.StartsWith("log ", StringComparison.Ordinal)));
            Assert.Equal(8, _f.Logs.Count(l => l.Type == LogType.Warning));
            Assert.Equal(8, _f.Logs.Count(l => l.Type == LogType.Error));
            Assert.Contains(_f.Logs, l => l.Type == LogType.Assert);
            Assert.Contains(_f.Logs, l => l.Type == LogType.Exception && l.Message.Contains("ex"));
        }
    }

    [Fact]
    public void The_data_folder_comes_from_the_flag_else_the_variable()
    {
        // GetFullPath makes the fixture's path absolute, the form in which Application reports it.
        Assert.Equal(Path.GetFullPath(_f.DataPath), Application.PersistentDataPath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
    }
}
