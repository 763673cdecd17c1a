/*
 * Records a scripted run of a small engine scene to a file, plays it back, and checks that the
 * replay matches frame for frame or is refused or stopped at the right place. RecordRun and Replay
 * set the scene up alike: a fresh engine fixture, then the seed, then a Chaser whose position
 * hangs on input, frame time and chance, with ChaserProbe sampling it for the checks. The damage
 * and crafting tests alter recorded bytes or headers and expect Recording.Parse to name the spot.
 * Recorder, seeds, start-up timings and Chaser.Live are static state, so the order of set-up
 * matters and Dispose resets the first three.
 */
using System.Buffers.Binary;
using Splashfield.Platform.Input;
using Splashfield.Platform.Replay;
using Splashfield.Platform.Tests.Engine;
using Splashfield.Tests.Shared;

namespace Splashfield.Platform.Tests.Replay;

/// <summary>
/// Shares the "Engine" collection with the other engine tests, since xUnit runs the tests of one
/// collection one after another and these work on static engine state.
/// </summary>
[Collection("Engine")]
public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// Given to RunSeeds.Begin both when recording and when replaying; a fixed UTC value keeps the
    /// two runs on the same start time. The crafted headers carry its ticks too.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own and the same file name can be used again.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-tests", "rec-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after each test case, passed or failed, so that an active recorder, replayed timings or
    /// a seed do not reach the next one. A folder that can't be deleted with an IOException is left
    /// behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        RunRecorder.ResetState();
        StartupTimings.ResetState();
        RunSeeds.ResetState();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Chases finger 0 with a random wobble, and counts keys and focus changes: it sees every kind of recorded input.</summary>
    private sealed class Chaser : Behaviour
    {
        /// <summary>
        /// The chaser that woke last. The probe and the traces read it, and it is not cleared
        /// between engines, so a new Chaser must be added before its position is read.
        /// </summary>
        public static Chaser? Live;
        /// <summary>
        /// Drawn when the component is constructed, so RunSeeds.Begin has to come before
        /// AddComponent; otherwise recording and replay would wobble differently.
        /// </summary>
        private readonly Random _random = RunSeeds.NewRandom("Chaser");
        public Vector2 Position;
        public int Keys, FocusChanges;

        protected internal override void Awake() => Live = this;

        protected internal override void Update()
        {
            // Closes a share of the gap that grows with the frame time, capped at the whole gap:
            // 0.02 s gives 10%, 0.033 s gives 16.5%. A frame time replayed wrongly therefore shows
            // in the position.
            foreach (var f in Touch.Fingers)
                Position += (f.ScreenPosition - Position) * Math.Min(1f, Time.DeltaTime * 5f);
            // Adds between -0.005 and 0.005. It draws once per update even with no finger down, so
            // the random sequence stays tied to the number of updates.
            Position.X += (float)(_random.NextDouble() - 0.5) * 0.01f;
            Keys += Touch.KeysDown.Count;
        }

        protected internal override void OnApplicationFocus(bool focused) => FocusChanges++;
    }

    private sealed class ChaserProbe : StateProbe
    {
        /// <summary>
        /// The order here is the order of the slots Sample fills; change both together. The names
        /// reach the message of a failed replay, which a test below looks for as "x was".
        /// </summary>
        private static readonly ProbeField[] All = [new("x", ProbeKind.Single), new("y", ProbeKind.Single), new("keys", ProbeKind.Integer), new("focus", ProbeKind.Integer)];
        public override IReadOnlyList<ProbeField> Fields => All;

        public override void Sample(Span<long> values)
        {
            // Needs a chaser that has already woken; a sample taken before the first one would
            // fail on null.
            var c = Chaser.Live!;
            values[0] = FromSingle(c.Position.X);
            values[1] = FromSingle(c.Position.Y);
            values[2] = c.Keys;
            values[3] = c.FocusChanges;
        }
    }

    /// <summary>
    /// Describes the probe with the same field list the recorder samples, and gives the clock start
    /// as 0 to match a run begun on a fresh fixture.
    /// </summary>
    private static RecordingHeader Header() => new()
    {
        BuildVersion = "test",
        Settings = [new(RecordingFormat.ClockStartKey, "0")],
        Files = [new("preferences.json", "{}"u8.ToArray())],
        Probe = new ChaserProbe().Fields.ToList(),
    };

    // A run with touches, uneven frame times, a key, and a trip to the background.
    private List<Vector2> RecordRun(string path, bool finish = true, Action<RunRecorder>? atEnd = null)
    {
        // Returns the chaser's position after each of the 160 frames (10 + 30 + 40 + 80), which
        // the tests compare with the replay's trace.
        using var engine = new EngineFixture();
        RunSeeds.Begin(7, Start); // after the fixture, whose reset would forget it
        var host = engine.Host;
        var recorder = new RunRecorder(Header(), path, keepInMemory: true, new ChaserProbe(), host.Clock.Now);
        // Recording starts before the chaser exists and before the first frame, so the frames in
        // the file and the entries in the trace match one to one.
        recorder.Start();
        new Node("chaser").AddComponent<Chaser>();
        var trace = new List<Vector2>();
        void Frames(int n, float dt)
        {
            // Steps one frame at a time, as a position has to be noted after each.
            for (var i = 0; i < n; i++) { host.Step(1, dt); trace.Add(Chaser.Live!.Position); }
        }
        Frames(10, 0.02f);
        host.TouchDown(new Vector2(100, 200));
        Frames(30, 0.02f);
        // Comes after 40 frames, so the move belongs to the frame at index 40; the test that
        // alters a touch relies on this count.
        host.TouchMove(new Vector2(300, 100));
        Touch.AddKey(Key.Enter);
        Frames(40, 1 / 60f);
        host.TouchUp(new Vector2(300, 100));
        // Going to the background and back changes the focus count, and the 5 s in between pass on
        // the clock with no entry in the trace.
        host.Pause();
        host.Advance(5);
        host.Resume();
        Frames(80, 0.033f);
        // Called while the recorder is still open, so a callback can read the unfinished file or
        // save from memory.
        atEnd?.Invoke(recorder);
        // Finish closes the recording with its ending; Dispose alone leaves one whose End is null,
        // as after a run that broke off.
        if (finish) recorder.Finish();
        else recorder.Dispose();
        return trace;
    }

    /// <summary>
    /// Repeats the set-up of RecordRun but feeds input and time from the recording. It returns as
    /// soon as AfterFrame reports an outcome, so on a mismatch the trace ends with the frame that
    /// showed it; otherwise Finish gives the outcome.
    /// </summary>
    private static (ReplayOutcome Outcome, List<Vector2> Trace) Replay(Recording recording)
    {
        using var engine = new EngineFixture();
        RunSeeds.Begin(7, Start); // after the fixture, whose reset would forget it
        new Node("chaser").AddComponent<Chaser>();
        var replayer = new Replayer(recording, engine.Host.Clock, new ChaserProbe());
        var trace = new List<Vector2>();
        while (!replayer.Done)
        {
            // The order is fixed: the recorded input and time go in, the engine runs the frame,
            // then the result is compared.
            replayer.BeforeFrame(engine.Host.Engine);
            engine.Host.Engine.Frame();
            trace.Add(Chaser.Live!.Position);
            if (replayer.AfterFrame() is { } left) return (left, trace);
        }
        return (replayer.Finish(engine.Host.Engine), trace);
    }

    [Fact]
    public void A_recorded_run_replays_frame_for_frame_and_again_the_same()
    {
        var path = Path.Combine(_dir, "run.sfrec");
        var recorded = RecordRun(path);
        var recording = Recording.Load(path);
        Assert.Equal(recorded.Count, recording.Frames.Count);
        // Guards the test itself: with hardly any checks in the file, being in step would prove
        // little.
        Assert.True(recording.ChecksumCount >= 3);
        Assert.Equal("{}"u8.ToArray(), recording.SavedFile("preferences.json"));
        // Replays the same Recording object three times, so playing it must leave nothing changed
        // in it or in static state. The positions are compared exactly, with no tolerance.
        for (var run = 0; run < 3; run++)
        {
            var (outcome, trace) = Replay(recording);
            Assert.True(outcome.InStep, outcome.Message);
            Assert.Equal(recorded, trace);
        }
    }

    [Fact]
    public void One_changed_touch_makes_the_replay_stop_at_the_first_check_after_it()
    {
        var path = Path.Combine(_dir, "run.sfrec");
        RecordRun(path);
        var bytes = File.ReadAllBytes(path);
        var recording = Recording.Load(path);
        // The finger's move before frame 41: its x coordinate becomes 310.
        var frame = recording.Frames.FindIndex(f => f.EventsEnd > f.EventsStart && bytes[f.EventsStart] == RecordingFormat.Pointer && f.EventsStart > recording.Frames[20].EventsEnd);
        // The search skips the touch down, which lies before index 20, and finds the move: 10 + 30
        // frames come first, so its index is 40.
        Assert.Equal(40, frame);
        // A pointer record starts with three single bytes, its tag among them, and then holds x as
        // a 4-byte float; hence + 3.
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(recording.Frames[frame].EventsStart + 3), 310f);
        // The checksums are made right again so that parsing accepts the change and the replay has
        // to find it.
        var changed = Recording.Parse(RecordingSurgery.Reseal(bytes), "changed");

        var (outcome, _) = Replay(changed);
        Assert.False(outcome.InStep);
        // The changed input goes unnoticed until state is next compared, so the replay is expected
        // to stop at the first check past the altered frame.
        var firstCheckAfter = changed.ChecksumFrames.First(f => f > frame);
        Assert.Equal(firstCheckAfter, outcome.Frames);
        Assert.Contains($"at frame {firstCheckAfter}", outcome.Message);
        Assert.Contains("x was", outcome.Message);
    }

    [Fact]
    public void A_run_that_stops_without_finishing_leaves_a_recording_up_to_its_last_frame()
    {
        var path = Path.Combine(_dir, "cut.sfrec");
        // Disposes the recorder without finishing it; the frames must all be in the file even so.
        var recorded = RecordRun(path, finish: false);
        var recording = Recording.Load(path);
        Assert.Null(recording.End);
        Assert.Equal(recorded.Count, recording.Frames.Count);
        var (outcome, trace) = Replay(recording);
        Assert.True(outcome.InStep, outcome.Message);
        Assert.Contains("cut short", outcome.Message);
        Assert.Equal(recorded, trace);
    }

    [Fact]
    public void A_recording_read_while_its_run_still_goes_on_replays_up_to_the_last_frame_written()
    {
        var path = Path.Combine(_dir, "live.sfrec");
        Recording? live = null;
        // Loads the file from inside the run, before Finish. By the time the length is compared
        // below the run has finished, and the closed file is shorter than what was read live.
        var recorded = RecordRun(path, atEnd: _ => live = Recording.Load(path));
        // What a crash would leave: the file as the system holds it, zeros after the last frame.
        Assert.True(new FileInfo(path).Length < live!.Bytes.Length);
        Assert.Null(live.End);
        Assert.Equal(recorded.Count, live.Frames.Count);
        var (outcome, trace) = Replay(live);
        Assert.True(outcome.InStep, outcome.Message);
        Assert.Equal(recorded, trace);
    }

    [Fact]
    public void The_run_so_far_saved_from_memory_replays_and_marks_where_its_last_seconds_begin()
    {
        var path = Path.Combine(_dir, "saved.sfrec");
        var mark = 0;
        // SaveRecent writes the whole run so far, not just the last 2 s, and returns the frame
        // where those seconds begin; the equal traces at the end show that nothing was left out.
        var recorded = RecordRun(Path.Combine(_dir, "run.sfrec"), atEnd: r => mark = r.SaveRecent(path, 2.0));
        var recording = Recording.Load(path);
        Assert.Equal(RecordingFormat.EndKind.Saved, recording.End);
        Assert.Equal(mark.ToString(System.Globalization.CultureInfo.InvariantCulture), recording.Header.Get(RecordingFormat.MarkFrameKey));
        // 80 frames of 0.033 s end the run: two seconds back is about 60 frames before its end.
        Assert.InRange(mark, recorded.Count - 64, recorded.Count - 56);
        var (outcome, trace) = Replay(recording);
        Assert.True(outcome.InStep, outcome.Message);
        Assert.Equal(recorded, trace);
    }

    /// <summary>
    /// The first value picks the case in the switch of the test below, the second is a piece of the
    /// message it must give.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "is truncated: the last record (byte offset" },
        { "body byte", "is corrupted between byte offsets" },
        { "header byte", "is corrupted: its header (byte offsets" },
        { "version", "format version 9; this build reads version 2 (byte offset 8)" },
        { "not a recording", "is not a recording" },
        { "after the end", "bytes follow its end record" },
        { "unknown record", "an unknown record 0x55 at byte offset" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_recording_is_refused_with_what_and_where(string damage, string expected)
    {
        var path = Path.Combine(_dir, "run.sfrec");
        RecordRun(path);
        var bytes = File.ReadAllBytes(path);
        var recording = Recording.Load(path);
        var middle = recording.Frames[recording.Frames.Count / 2];
        switch (damage)
        {
            case "truncated":
                // Cut inside the clock time of the first frame.
                bytes = bytes[..(recording.Frames[0].EventsEnd + 4)];
                break;
            case "body byte":
                // Inside the first value of the second check: only the checksum can tell.
                var check = recording.Frames.First(f => f.Checksum == 1);
                // Steps over the frame record (9 bytes when it carries a time, tag plus 8-byte
                // double, else 1), then 1 + 4 bytes ahead of the check's values, then 2 into the
                // first value. Flipping a bit with ^= makes sure the byte really changes.
                bytes[check.EventsEnd + (bytes[check.EventsEnd] == RecordingFormat.FrameAt ? 9 : 1) + 1 + 4 + 2] ^= 0x40;
                break;
            case "header byte": bytes[recording.BodyStart - 8] ^= 0x01; break;
            case "version": bytes[8] = 9; break;
            case "not a recording": bytes[0] = (byte)'X'; break;
            case "after the end": bytes = [.. bytes, 1, 1]; break;
            // EventsEnd is where the record after the frame's events begins, so the byte replaced
            // is a record tag.
            case "unknown record": bytes[middle.EventsEnd] = 0x55; break;
        }
        var e = Assert.Throws<RecordingException>(() => Recording.Parse(bytes, "run.sfrec"));
        Assert.Contains(expected, e.Message);
        // Damage among the frames must also name a frame; the other cases lie in the header or
        // after the end, where there is none to name.
        if (damage is "truncated" or "unknown record" or "body byte") Assert.Contains("frame", e.Message);
    }

    // ---- recordings made to be refused: every checksum is right, a value is not -----------------

    private static byte[] WithHeader(Func<RecordingHeader, RecordingHeader> craft)
    {
        // Valid in all its settings, so a refusal can come from nothing but what craft changes.
        var good = new RecordingHeader
        {
            BuildVersion = "test",
            Settings = [new(RecordingFormat.SeedKey, "7"), new(RecordingFormat.StartUtcKey, Start.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new(RecordingFormat.ClockStartKey, "0"), new(RecordingFormat.ScreenKey, "540x960"), new(RecordingFormat.DpiKey, "96")],
            Files = [new("preferences.json", "{}"u8.ToArray())],
            Probe = new ChaserProbe().Fields.ToList(),
        };
        return RecordingFormat.WriteHeader(craft(good));
    }

    private static RecordingHeader Set(RecordingHeader h, string key, string value) => h.With(key, value);

    /// <summary>
    /// A first value the test's switch doesn't know, such as "dpi", is used as the setting's key.
    /// 99999999999 is all digits but too big for 32 bits, and DateTime.MaxValue lies in year 9999,
    /// past the limit of 9000.
    /// </summary>
    public static TheoryData<string, string, string> CraftedHeaders => new()
    {
        // case, the crafted value (found again at the byte offset the message gives), what the message says
        { "seed", "abc", "'seed'" },
        { "seed", "99999999999", "not a whole number" },
        { "start.utc", "-1", "not a time from year 1" },
        { "start.utc", DateTime.MaxValue.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), "not a time from year 1 to 9000" },
        { "clock.start", "abc", "not a clock time" },
        { "clock.start", "-0.5", "not a clock time" },
        { "clock.start", "1e300", "not a clock time" },
        { "clock.start", "NaN", "not a clock time" },
        { "screen", "0x0", "not a screen size" },
        { "screen", "540x99999", "not a screen size" },
        { "screen", "wide", "not a screen size" },
        { "dpi", "Infinity", "not a pixel density" },
        { "mark.frame", "0", "not a frame number" },
        { "file", "a\0b.json", "is not a plain file name" },
        { "file", "../preferences.json", "is not a plain file name" },
        { "file", "..", "is not a plain file name" },
        { "file twice", "preferences.json", "carries the saved file 'preferences.json' twice" },
        { "setting twice", "seed", "its setting 'seed' comes twice" },
        { "build", "1.0\n2", "its build version" },
    };

    [Theory]
    [MemberData(nameof(CraftedHeaders))]
    public void A_crafted_header_is_refused_with_the_byte_offset_of_the_bad_value(string field, string value, string expected)
    {
        // The "twice" cases append to the good header and so collide with an entry already there;
        // for "setting twice" the value is the repeated key, not the setting's content.
        var bytes = field switch
        {
            "file" => WithHeader(h => new RecordingHeader { BuildVersion = h.BuildVersion, Settings = h.Settings, Probe = h.Probe, Files = [new(value, [1])] }),
            "file twice" => WithHeader(h => new RecordingHeader { BuildVersion = h.BuildVersion, Settings = h.Settings, Probe = h.Probe, Files = [.. h.Files, new(value, [2])] }),
            "setting twice" => WithHeader(h => new RecordingHeader { BuildVersion = h.BuildVersion, Settings = [.. h.Settings, new(value, "8")], Probe = h.Probe, Files = h.Files }),
            "build" => WithHeader(h => new RecordingHeader { BuildVersion = value, Settings = h.Settings, Probe = h.Probe, Files = h.Files }),
            _ => WithHeader(h => Set(h, field, value)),
        };
        var e = Assert.Throws<RecordingException>(() => Recording.Parse(bytes, "crafted.sfrec"));
        Assert.Contains(expected, e.Message);
        // Reads the offset out of the message and decodes as many bytes there as the value takes
        // in UTF-8, which proves that the offset points at the bad value. A message without an
        // offset fails in int.Parse.
        var offset = int.Parse(System.Text.RegularExpressions.Regex.Match(e.Message, @"byte offset (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var text = System.Text.Encoding.UTF8.GetString(bytes, offset, System.Text.Encoding.UTF8.GetByteCount(value));
        Assert.Equal(value, text);
        // Shown on one line, whatever the value holds.
        Assert.DoesNotContain('\0', e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// {0} stands for the offset where the crafted record was put in. The last two rows have no
    /// {0}, so formatting leaves them as they are.
    /// </summary>
    public static TheoryData<string, string> CraftedRecords => new()
    {
        { "screen 0x0", "the screen size record at byte offset {0}, in frame 1, gives 0x0" },
        { "touch at NaN", "the touch record at byte offset {0}, in frame 1, holds a value that is not a number" },
        { "wheel by infinity", "the wheel record at byte offset {0}, in frame 1, holds a value that is not a number" },
        { "start-up phase 9", "the start-up timing record at byte offset {0}, in frame 1, gives phase 9" },
        { "start-up at -1 s", "the start-up timing record at byte offset {0}, in frame 1, gives phase 1 at -1 s" },
        { "frame time 1e300", "frame 4 at byte offset" },
        { "end kind 7", "names an unknown ending 7" },
    };

    [Theory]
    [MemberData(nameof(CraftedRecords))]
    public void A_crafted_record_is_refused_with_where_it_lies(string craft, string expected)
    {
        var path = Path.Combine(_dir, "run.sfrec");
        RecordRun(path);
        var bytes = File.ReadAllBytes(path);
        var recording = Recording.Parse(bytes, "run");
        // Puts the record at the very start of the body, ahead of the first frame; that is why the
        // messages speak of frame 1 and of BodyStart. Resealing leaves the bad value as the one
        // thing to refuse.
        byte[] Insert(params byte[] record) => RecordingSurgery.Reseal([.. bytes[..recording.BodyStart], .. record, .. bytes[recording.BodyStart..]]);
        byte[] Single(float v) { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); return b; }
        byte[] Double(double v) { var b = new byte[8]; BinaryPrimitives.WriteDoubleLittleEndian(b, v); return b; }
        // ChangeFrameTime counts from 0 and the message from 1, so index 3 is reported as frame 4.
        var crafted = craft switch
        {
            "screen 0x0" => Insert(RecordingFormat.ScreenSize, 0, 0, 0, 0),
            "touch at NaN" => Insert([RecordingFormat.Pointer, 0, 1, .. Single(10), .. Single(float.NaN)]),
            "wheel by infinity" => Insert([RecordingFormat.Scroll, .. Single(float.PositiveInfinity)]),
            "start-up phase 9" => Insert([RecordingFormat.StartupPhase, 9, .. Double(0.1)]),
            "start-up at -1 s" => Insert([RecordingFormat.StartupPhase, 1, .. Double(-1)]),
            "frame time 1e300" => RecordingSurgery.ChangeFrameTime(bytes, 3, 1e300),
            "end kind 7" => Reseal(bytes, recording.Trailing.End + 5, 7),
            _ => throw new ArgumentException(craft),
        };
        var e = Assert.Throws<RecordingException>(() => Recording.Parse(crafted, "crafted.sfrec"));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, recording.BodyStart), e.Message);
    }

    private static byte[] Reseal(byte[] bytes, int at, byte value)
    {
        // Works on a copy, leaving the caller's array as it was.
        var copy = bytes.ToArray();
        copy[at] = value;
        return RecordingSurgery.Reseal(copy);
    }

    // ---- start-up timings ------------------------------------------------------------------------

    private static int _slowPhaseMilliseconds;

    // A start-up entry that takes a while: what the timings must show.
    internal static void SlowEntry() => Thread.Sleep(_slowPhaseMilliseconds);

    /// <summary>
    /// Runs all phases in enum order, with the slow entry in two of them. The delay goes through a
    /// static field because SlowEntry is called by reflection and takes no argument.
    /// </summary>
    private static void RunStartup(int slowMilliseconds)
    {
        _slowPhaseMilliseconds = slowMilliseconds;
        var slow = typeof(RecordingTests).GetMethod(nameof(SlowEntry), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var entries = new List<(StartupPhase, System.Reflection.MethodInfo)> { (StartupPhase.AfterAssembliesLoaded, slow), (StartupPhase.BeforeSceneLoad, slow) };
        foreach (var phase in Enum.GetValues<StartupPhase>()) Startup.RunPhase(entries, phase, seed: null);
    }

    // The loop reports to whichever recorder is active: one started later takes over, and the one
    // it replaced, closed afterwards, must not cut the newer one off.
    [Fact]
    public void Only_the_active_recorder_hears_the_loop_and_closing_a_replaced_one_leaves_the_new_one_hearing()
    {
        using var engine = new EngineFixture();
        var host = engine.Host;
        var first = new RunRecorder(Header(), null, keepInMemory: true, null, host.Clock.Now);
        first.Start();
        host.Step(2);
        var second = new RunRecorder(Header(), null, keepInMemory: true, null, host.Clock.Now);
        second.Start();
        host.Step(1);
        first.Dispose();
        Assert.Same(second, Platform.Engine.Observer);
        host.Step(2);
        // The first heard the 2 frames before it was replaced; the second heard 1 before and 2
        // after the first was closed.
        Assert.Equal((2, 3), (first.Frames, second.Frames));
        second.Finish();
        Assert.Null(Platform.Engine.Observer);

        // Left open on purpose: resetting the static state must detach a recorder that nobody
        // closed.
        new RunRecorder(Header(), null, keepInMemory: true, null, host.Clock.Now).Start();
        StaticState.ResetAll();
        Assert.Null(Platform.Engine.Observer);
    }

    [Fact]
    public void Start_up_phases_are_timed_on_a_real_clock_and_a_replay_repeats_the_recorded_timings()
    {
        var path = Path.Combine(_dir, "run.sfrec");
        double[] measured;
        using (var engine = new EngineFixture())
        {
            RunSeeds.Begin(7, Start); // after the fixture, whose reset would forget it
            // Moves the clock off zero, so that time since start-up began and engine time differ
            // and can't be mistaken for each other.
            engine.Host.Advance(2);
            var recorder = new RunRecorder(Header(), path, keepInMemory: false, new ChaserProbe(), engine.Host.Clock.Now);
            recorder.Start();
            RunStartup(30);
            new Node("chaser").AddComponent<Chaser>();
            engine.Host.Step(3);
            // Holds the start of each phase in enum order, so the difference between neighbours is
            // how long the earlier one took: [2] - [1] covers the first slow phase, [4] - [3] the
            // second.
            measured = Enum.GetValues<StartupPhase>().Select(p => StartupTimings.SecondsFromStart(p)!.Value).ToArray();
            // The engine's clock stood still through start-up; the phases are on its scale from there.
            Assert.Equal(2.0 + measured[3], StartupTimings.RealtimeOf(StartupPhase.BeforeSceneLoad));
            recorder.Finish();
        }
        Assert.Equal(0, measured[0]);
        Assert.True(measured[2] - measured[1] >= 0.030, $"after assemblies loaded took {measured[2] - measured[1]} s");
        Assert.True(measured[4] - measured[3] >= 0.030, $"before scene load took {measured[4] - measured[3]} s");
        Assert.Equal(measured.OrderBy(m => m), measured);

        var recording = Recording.Load(path);
        Assert.Equal(measured, recording.StartupTimings);
        using (var engine = new EngineFixture())
        {
            // Must come before RunStartup, so that the phases take the recorded timings instead of
            // measuring their own.
            StartupTimings.Replay(recording.StartupTimings);
            RunSeeds.Begin(7, Start);
            engine.Host.Advance(2);
            // Quicker this time: the replay still sees what the recorded run measured.
            RunStartup(0);
            Assert.Equal(measured, Enum.GetValues<StartupPhase>().Select(p => StartupTimings.SecondsFromStart(p)!.Value));
            new Node("chaser").AddComponent<Chaser>();
            var replayer = new Replayer(recording, engine.Host.Clock, new ChaserProbe());
            while (!replayer.Done)
            {
                replayer.BeforeFrame(engine.Host.Engine);
                engine.Host.Engine.Frame();
                // Null means still in step, so a mismatch fails at the frame where it is found.
                Assert.Null(replayer.AfterFrame());
            }
        }
    }
}
