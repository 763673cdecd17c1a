/*
 * Follows UserData from loading to the last write: when saves reach the disk, how the file is
 * encoded, how typed loads convert, and what happens with damaged, unreadable or blocked files. A
 * test starts the SDK in a headless host on a temporary folder, changes values through the static
 * UserData methods, and reads the file back with FileContents to judge the disk and not the
 * memory. Stepping the host ends a frame and starts the pending write; ForceSyncSaveData,
 * ForceSave or a loss of focus makes sure it is finished before the file is read. Files prepared
 * by a test must be in place before Start, which loads them.
 */
using System.Text;
using System.Text.Json;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests.Storage;

/// <summary>
/// The SDK, the preferences and the quit flag are static, so these tests must not overlap with
/// others that use them.
/// </summary>
[Collection("Engine")]
public sealed class UserDataTests : IDisposable
{
    private static readonly Type[] Wiring = [typeof(BrenloSDK), typeof(BrenloRuntime), typeof(UserData)];
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        // The folder goes last, after the SDK that writes into it has been reset.
        SdkTestHost.ResetSdk();
        PreferenceStore.ResetState();
        _folder.Dispose();
    }

    private SdkTestHost Start()
    {
        PreferenceStore.ResetState();
        return SdkTestHost.Start(new HeadlessOptions { DataPath = _folder.Path }, Wiring);
    }

    /// <summary>A new run on the same data folder: the store and preferences are read from disk again.</summary>
    private SdkTestHost Restart()
    {
        // Start drops what is held in memory, so both stores are written first; otherwise unsaved
        // values would be lost between the two runs.
        UserData.ForceSyncSaveData();
        PreferenceStore.Save();
        return Start();
    }

    /// <summary>
    /// Goes past the store's memory to the file itself. Whole numbers come back as long, which is
    /// why the tests expect 1L after saving 1.
    /// </summary>
    private Dictionary<string, object?> FileContents() => UserData.ReadFile(_folder.DataFile);

    private void WriteFile(byte[] bytes) => File.WriteAllBytes(_folder.DataFile, bytes);

    /// <summary>
    /// GetBytes never adds a byte order mark, so the two bytes FF FE are put in front by hand when
    /// one is wanted.
    /// </summary>
    private static byte[] Utf16(string text, bool bom) =>
        (bom ? new byte[] { 0xFF, 0xFE } : []).Concat(new UnicodeEncoding(false, false).GetBytes(text)).ToArray();

    [Fact]
    public void Saves_of_one_frame_start_one_write_at_its_end()
    {
        var sdk = Start();
        var store = UserData.Instance;
        // Lets a frame pass first, so that a write caused by start-up is not counted below.
        sdk.Host.Step();
        var before = store.WritesStarted;

        for (var i = 0; i < 10; i++) UserData.Save("k" + i, i);
        Assert.Equal(before, store.WritesStarted); // nothing written while the frame runs
        sdk.Host.Step();
        Assert.Equal(before + 1, store.WritesStarted);
        // Three frames without a change must not start another write.
        sdk.Host.Step(3);
        Assert.Equal(before + 1, store.WritesStarted);

        // WritesStarted counts writes begun, not finished, so the file is only read after a
        // synchronous save.
        UserData.ForceSyncSaveData();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => ("k" + i, (object?)(long)i)), FileContents().OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Focus_loss_and_pause_write_synchronously()
    {
        var sdk = Start();
        sdk.Host.Step();
        UserData.Save("focus", 1);
        // No frame ends between the save and the loss of focus, so only the focus handling can
        // have put the value into the file.
        sdk.Host.SetFocus(false);
        Assert.Equal(1L, FileContents()["focus"]);

        sdk.Host.SetFocus(true);
        UserData.Save("pause", "yes");
        sdk.Host.Pause();
        Assert.Equal("yes", FileContents()["pause"]);
    }

    [Fact]
    public void File_is_utf16_little_endian_json_without_byte_order_mark()
    {
        Start();
        UserData.Save("name", "Zoë");
        UserData.Save("on", true);
        UserData.ForceSyncSaveData();

        var bytes = File.ReadAllBytes(_folder.DataFile);
        // FF would be the first byte of a little-endian mark; without one the file opens with the
        // brace of the JSON object, 7B.
        Assert.NotEqual(0xFF, bytes[0]);
        var text = new UnicodeEncoding(false, false).GetString(bytes);
        using var document = JsonDocument.Parse(text);
        Assert.Equal("Zoë", document.RootElement.GetProperty("name").GetString());
        Assert.True(document.RootElement.GetProperty("on").GetBoolean());
        Assert.DoesNotContain('\n', text); // compact
    }

    [Fact]
    public void Values_survive_a_restart_and_typed_loads_convert_them_back()
    {
        Start();
        UserData.Save("bool", true);
        UserData.Save("int", 42);
        UserData.Save("long", 1L << 40);
        UserData.Save("float", 0.25f);
        UserData.Save("double", 2.5);
        UserData.Save("text", "hello");
        UserData.Save("list", new List<string> { "a", "b" });
        UserData.Save("nan", float.NaN);
        Restart();

        var raw = FileContents();
        // JSON does not record the C# type: 42 is read as a long and 0.25 as a double, and the
        // typed loads below have to convert them back.
        Assert.IsType<long>(raw["int"]);
        Assert.IsType<double>(raw["float"]);
        Assert.True(UserData.Load("bool", false));
        Assert.Equal(42, UserData.Load("int", 0));
        Assert.Equal(42, UserData.Load<int>("int"));
        Assert.Equal(1L << 40, UserData.Load("long", 0L));
        Assert.Equal(0.25f, UserData.Load("float", 0f));
        Assert.Equal(2.5, UserData.Load("double", 0.0));
        Assert.Equal("hello", UserData.Load<string>("text"));
        Assert.Equal(["a", "b"], UserData.Load("list", new List<string>()));
        // NaN has no JSON number form, yet it must come back as NaN.
        Assert.True(float.IsNaN(UserData.Load("nan", 0f)));
        // Narrower types than the one saved also work as long as the value fits.
        Assert.Equal((byte)42, UserData.Load("int", (byte)0));
        Assert.Equal((short)42, UserData.Load("int", (short)0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void File_is_read_with_or_without_byte_order_mark(bool bom)
    {
        WriteFile(Utf16("{\"a\":1,\"b\":\"x\",\"c\":1.5,\"d\":[1,2],\"e\":{\"f\":true}}", bom));
        Start();
        Assert.Equal(1, UserData.Load("a", 0));
        Assert.Equal("x", UserData.Load("b", ""));
        Assert.Equal(1.5, UserData.Load("c", 0.0));
        // An array is converted to the type of the default, while a nested object can be loaded as
        // a JsonElement.
        Assert.Equal([1, 2], UserData.Load("d", Array.Empty<int>()));
        Assert.Equal(JsonValueKind.Object, UserData.Load<JsonElement>("e").ValueKind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void Empty_file_or_json_null_is_an_empty_store(string text)
    {
        WriteFile(Utf16(text, bom: false));
        using var log = new LogCapture();
        Start();
        Assert.False(UserData.HasKey("a"));
        // Neither content counts as damage: nothing is logged as an error and the file stays where
        // it is.
        Assert.Empty(log.Errors);
        Assert.True(File.Exists(_folder.DataFile));
    }

    [Theory]
    [InlineData("{\"a\":1,\"b\":")] // cut off mid-write
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void Damaged_file_is_moved_aside_and_the_store_starts_empty(string text)
    {
        WriteFile(Utf16(text, bom: false));
        using var log = new LogCapture();
        var sdk = Start();

        Assert.False(UserData.HasKey("a"));
        Assert.Contains(log.Errors, e => e.Contains("damaged", StringComparison.Ordinal));
        // The file is moved, not copied, and its bytes stay unchanged, so its content can still be
        // examined.
        Assert.False(File.Exists(_folder.DataFile));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, UserData.FileName + ".damaged-*"));
        Assert.Equal(Utf16(text, bom: false), File.ReadAllBytes(aside));

        UserData.Save("a", 1); // and the store works on
        sdk.Host.Step();
        // Losing focus writes synchronously, so the file can be read on the next line without
        // waiting.
        sdk.Host.SetFocus(false);
        Assert.Equal(1L, FileContents()["a"]);
    }

    [Fact]
    public void Odd_length_file_counts_as_damaged()
    {
        // "{}" takes four bytes in UTF-16, and the fifth is half a character. Dropping it silently
        // would leave valid JSON, so the odd length itself has to be noticed.
        WriteFile([.. Utf16("{}", bom: false), 0x7B]);
        Start();
        Assert.Single(Directory.GetFiles(_folder.Path, UserData.FileName + ".damaged-*"));
    }

    [Fact]
    public void Loads_with_defaults_convert_or_fail()
    {
        Start();
        Assert.Equal(5, UserData.Load("absent", 5));
        // A plain load with a default only returns it; the key is not created.
        Assert.False(UserData.HasKey("absent"));
        Assert.Throws<KeyNotFoundException>(() => UserData.Load<int>("absent"));

        UserData.Save("k", 3);
        Assert.Equal("3", UserData.Load<string>("k", "x"));
        Assert.True(UserData.Load("k", false)); // non-zero
        Assert.Equal(3.0, UserData.Load("k", 0.0));

        UserData.Save("t", "12.5");
        Assert.Equal(12.5, UserData.Load("t", 0.0));
        UserData.Save("f", 0.1f);
        // The float must give its own short text. Widened to double first, 0.1f would read
        // 0.10000000149011612.
        Assert.Equal("0.1", UserData.Load("f", ""));

        UserData.Save("word", "abc");
        Assert.Throws<FormatException>(() => UserData.Load("word", 0));
        UserData.Save("big", 300);
        // 300 is above the byte maximum of 255, and the load fails instead of wrapping to 44.
        Assert.Throws<OverflowException>(() => UserData.Load("big", (byte)0));
        UserData.Save("none", (string?)null);
        Assert.Null(UserData.Load<string>("none"));
        // A stored null is a value, so the default "d" is not used. An int cannot hold it, hence
        // the exception on the next line.
        Assert.Null(UserData.Load<string?>("none", "d"));
        Assert.Throws<InvalidCastException>(() => UserData.Load<int>("none"));
    }

    [Fact]
    public void Altering_callbacks_run_on_every_save_of_their_key_only()
    {
        Start();
        var seen = new List<object?>();
        Action<object?> callback = seen.Add;
        UserData.AddAlteringCallback("k", callback);

        UserData.Save("k", 1);
        // Saving an equal value runs the callback again, so it reports saves and not differences.
        UserData.Save("k", 1);
        UserData.Save("other", 2);
        Assert.Equal([1, 1], seen);

        UserData.RemoveAlteringCallback("k", callback);
        // Removing from a key that has no callbacks is allowed and does nothing.
        UserData.RemoveAlteringCallback("never", callback);
        UserData.Save("k", 3);
        Assert.Equal([1, 1], seen);
    }

    [Fact]
    public void A_callback_may_remove_itself_while_it_runs()
    {
        Start();
        var calls = 0;
        Action<object?>? once = null;
        once = _ => { calls++; UserData.RemoveAlteringCallback("k", once!); };
        UserData.AddAlteringCallback("k", once);
        UserData.AddAlteringCallback("k", _ => calls += 10);
        // The first save runs both callbacks, 1 + 10, although the first removes itself on the
        // way; the second save adds 10 more, which makes 21.
        UserData.Save("k", 1);
        UserData.Save("k", 2);
        Assert.Equal(21, calls);
    }

    [Fact]
    public void A_failing_callback_reaches_the_caller_and_the_value_is_still_written_at_the_end_of_the_frame()
    {
        var sdk = Start();
        sdk.Host.Step();
        var later = false;
        UserData.AddAlteringCallback("k", _ => throw new InvalidOperationException("boom"));
        UserData.AddAlteringCallback("k", _ => later = true);

        // The value is stored before the callbacks run. The first exception leaves Save at once,
        // so the second callback is skipped, but the change stays marked and the end of the frame
        // writes it.
        Assert.Throws<InvalidOperationException>(() => UserData.Save("k", 7));
        Assert.Equal(7, UserData.Load("k", 0));
        Assert.False(later);
        Assert.True(UserData.Instance.HasChanges);
        sdk.Host.Step();
        UserData.Instance.ForceSave();
        Assert.Equal(7L, FileContents()["k"]);
    }

    [Fact]
    public void Migration_load_takes_the_preference_once_per_install()
    {
        Start();
        PreferenceStore.SetInt("level", 7);
        PreferenceStore.SetString("name", "pref");

        // The first load of a key with this flag takes the preference and stores it in the user
        // data, so 7 wins over the default 0.
        Assert.Equal(7, UserData.Load("level", 0, tryPreferenceStoreFirst: true));
        Assert.Equal("pref", UserData.Load("name", "", tryPreferenceStoreFirst: true));
        Assert.Equal(1.5f, UserData.Load("absent", 1.5f, tryPreferenceStoreFirst: true)); // default, now stored
        Assert.True(UserData.HasKey("absent"));
        UserData.ForceSyncSaveData();
        Assert.Equal(7L, FileContents()["level"]);

        UserData.Save("level", 9);
        // The preference still holds 7; getting 9 shows that it is not consulted a second time.
        Assert.Equal(9, UserData.Load("level", 0, tryPreferenceStoreFirst: true));
        Assert.Equal(9, UserData.Load("level", 0, tryPreferenceStoreFirst: false));

        Restart(); // the file remembers the migration: the newer value stays
        Assert.Equal(9, UserData.Load("level", 0, tryPreferenceStoreFirst: true));
        Assert.Equal("pref", UserData.Load("name", "", tryPreferenceStoreFirst: true));
        // Even a preference changed after the migration is ignored by the next run, because the
        // file records that the key was already taken over.
        PreferenceStore.SetInt("level", 8);
        Restart();
        Assert.Equal(9, UserData.Load("level", 0, tryPreferenceStoreFirst: true));
    }

    [Fact]
    public void Migration_keeps_a_value_already_in_the_file_when_the_preference_store_lacks_the_key()
    {
        Start();
        UserData.Save("coins", 12);
        Restart();
        // With no preference to take, the stored 12 must win over the default 0. The second
        // restart shows that this load did not damage the stored value.
        Assert.Equal(12, UserData.Load("coins", 0, tryPreferenceStoreFirst: true));
        Restart();
        Assert.Equal(12, UserData.Load("coins", 0, tryPreferenceStoreFirst: true));
    }

    private sealed class Loop
    {
        public Loop? Next { get; set; }
    }

    [Fact]
    public void A_value_the_writer_cannot_render_is_refused_and_the_others_are_written()
    {
        var sdk = Start();
        using var log = new LogCapture();
        var loop = new Loop();
        // An object that refers to itself has no end when written as JSON, so Save can reject it
        // on the spot and the key never enters the store.
        loop.Next = loop;
        UserData.Save("fine", 1);
        UserData.Save("loop", loop);
        Assert.False(UserData.HasKey("loop"));
        Assert.Single(log.Errors, e => e.Contains("'loop'", StringComparison.Ordinal) && e.Contains("not saved", StringComparison.Ordinal));

        // One that becomes unrenderable after it was saved is left out of the file, once reported.
        var later = new Loop();
        UserData.Save("later", later);
        // The object could be written when it was saved, so only a later write can discover the
        // loop.
        later.Next = later;
        // Three rounds of writing meet the same bad value, but it may be reported only once, and
        // "n" must still reach its last value, 2.
        for (var i = 0; i < 3; i++)
        {
            UserData.Save("n", i);
            sdk.Host.Step();
            UserData.ForceSyncSaveData();
        }
        var file = FileContents();
        Assert.Equal(1L, file["fine"]);
        Assert.Equal(2L, file["n"]);
        Assert.False(file.ContainsKey("later"));
        Assert.Single(log.Errors, e => e.Contains("'later'", StringComparison.Ordinal));
    }

    [Fact]
    public void Wrongly_typed_values_name_their_key_and_the_file()
    {
        Start();
        UserData.Save("word", "abc");
        var failure = Assert.Throws<FormatException>(() => UserData.Load("word", 0));
        Assert.Contains("'word'", failure.Message);
        Assert.Contains(UserData.FileName, failure.Message);
        Assert.DoesNotContain("abc", failure.Message); // the value itself is not echoed

        using var log = new LogCapture();
        // LoadOrDefault treats a value of the wrong type as missing and returns the default. Two
        // loads fail here, but the key is logged once.
        Assert.False(UserData.LoadOrDefault("word", false));
        Assert.Equal(5, UserData.LoadOrDefault("word", 5));
        Assert.Single(log.Errors, e => e.Contains("'word'", StringComparison.Ordinal) && e.Contains("absent", StringComparison.Ordinal));
    }

    [Fact]
    public void Last_write_holds_the_newest_data_however_many_writers_were_started()
    {
        Start();
        var store = UserData.Instance;
        for (var i = 0; i < 200; i++)
        {
            UserData.Save("counter", i);
            UserData.Save("k" + (i % 20), i);
            // Starts a write without waiting for it, so up to 200 requests may follow each other
            // closely; an older state must not end up on top of a newer one.
            store.Save();
        }
        store.ForceSave();
        var file = FileContents();
        Assert.Equal(199L, file["counter"]);
        Assert.Equal(199L, file["k19"]);
        // Twenty keys, k0 to k19, and "counter". The last i that falls on k19 is 199.
        Assert.Equal(21, file.Count);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_write_is_reported_once_retried_quietly_and_the_next_one_rewrites_the_file()
    {
        var sdk = Start();
        // A folder in the place of the file makes each write fail until it is removed.
        Directory.CreateDirectory(_folder.DataFile); // something that is not a file is in the way
        using var log = new LogCapture();
        UserData.Save("a", 1);
        UserData.ForceSyncSaveData();
        // The passes move the clock by ten seconds or more, enough for repeated attempts, and
        // still only one error may be logged.
        for (var i = 0; i < 100; i++)
        {
            UserData.Save("i", i);
            sdk.Host.Step();
            sdk.Host.Advance(0.1);
            UserData.Instance.ForceSave();
        }
        Assert.Single(log.Errors, e => e.Contains("Writing user data", StringComparison.Ordinal));

        // Once the way is clear, the next retry writes everything, unasked.
        Directory.Delete(_folder.DataFile);
        // No value is saved here: passing the retry delay and ending a frame must be enough to
        // write what is still waiting.
        sdk.Host.Advance(1.5);
        sdk.Host.Step();
        UserData.Instance.ForceSave();
        Assert.Equal(99L, FileContents()["i"]);
        Assert.Contains(log.Lines, l => l.Message.Contains("again", StringComparison.Ordinal));
        UserData.Save("b", 2);
        UserData.ForceSyncSaveData();
        // "a" was saved while writing failed, so finding it here shows that nothing from that time
        // was lost.
        Assert.Equal([("a", (object?)1L), ("b", 2L), ("i", 99L)], FileContents().OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void A_data_file_that_cannot_be_read_is_kept_aside_and_never_overwritten()
    {
        // Reading the memory file of a process fails with an I/O error, whoever runs the tests.
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/mem")) Assert.Skip("needs /proc/self/mem");
        File.CreateSymbolicLink(_folder.DataFile, "/proc/self/mem");
        using var log = new LogCapture();
        Start();
        Assert.False(UserData.HasKey("a"));
        Assert.Single(log.Errors, e => e.Contains("could not be read", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, UserData.FileName + ".unreadable-*"));
        UserData.Save("a", 1);
        UserData.ForceSyncSaveData();
        // The link itself was renamed and still points to its target. The save then created an
        // ordinary file in its place and did not write through the link.
        Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
        Assert.Equal(1L, FileContents()["a"]);
    }

    [Fact]
    public void Temporary_files_of_dead_runs_are_removed_at_start_up()
    {
        // The number after the file name is a process id. This one is so high that no running
        // process is expected to have it, while the test's own id belongs to a live process, whose
        // file must stay.
        var stale = Path.Combine(_folder.Path, $".{UserData.FileName}.{int.MaxValue - 1}.1.tmp");
        var mine = Path.Combine(_folder.Path, $".{UserData.FileName}.{Environment.ProcessId}.1.tmp");
        File.WriteAllText(stale, "x");
        File.WriteAllText(mine, "x");
        Start();
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(mine));
    }

    [Fact]
    public void Delete_user_data_removes_file_and_preferences_quits_and_writes_nothing_after()
    {
        var sdk = Start();
        UserData.Save("a", 1);
        PreferenceStore.SetInt("GameLevel", 4);
        PreferenceStore.Save();
        UserData.ForceSyncSaveData();
        UserData.Save("b", 2); // a write still pending must not bring the file back

        UserData.DeleteUserData();
        Assert.False(File.Exists(_folder.DataFile));
        Assert.False(PreferenceStore.HasKey("GameLevel"));
        Assert.True(Application.QuitRequested);

        // The end of a frame and the loss of focus would each normally write the pending "b";
        // after the deletion neither may create the file again.
        sdk.Host.Step();
        sdk.Host.SetFocus(false);
        Assert.False(File.Exists(_folder.DataFile));
    }

    [Fact]
    public void Start_up_entries_are_in_their_phases()
    {
        // Searches the whole SDK assembly as start-up does, then keeps two types. Sorting by name
        // makes the comparison independent of the order of discovery.
        var entries = Startup.Discover([typeof(UserData).Assembly])
            .Where(e => e.Method.DeclaringType == typeof(UserData) || e.Method.DeclaringType == typeof(com.brenlo.sdk.utilities.instanced.TouchTrackingUtility))
            .Select(e => (e.Phase, $"{e.Method.DeclaringType!.Name}.{e.Method.Name}"))
            .OrderBy(e => e.Item2);
        Assert.Equal([(StartupPhase.AfterSceneLoad, "TouchTrackingUtility.Initialize"), (StartupPhase.AfterAssembliesLoaded, "UserData.Init")], entries);
    }

    [Fact]
    public void Data_path_is_the_data_folder_and_the_file_name()
    {
        Start();
        Assert.Equal(_folder.DataFile, UserData.GetDataPath());
    }

    [Fact]
    public void Session_values_start_empty_and_are_never_written()
    {
        Start();
        Assert.Equal(0, UserSessionData.GetUserSessionValue(SDKConstants.UserSessionDataKeys.INT_SHOW_COUNT, 0));
        UserSessionData.SetUserSessionValue(SDKConstants.UserSessionDataKeys.INT_SHOW_COUNT, 2);
        Assert.Equal(2, UserSessionData.GetUserSessionValue(SDKConstants.UserSessionDataKeys.INT_SHOW_COUNT, 0));
        UserData.ForceSyncSaveData();
        // Session values are kept apart from the saved ones, so even a forced save leaves their
        // key out of the file.
        Assert.False(FileContents().ContainsKey(SDKConstants.UserSessionDataKeys.INT_SHOW_COUNT));
    }
}
