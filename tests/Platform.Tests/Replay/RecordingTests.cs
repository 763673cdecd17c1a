using System.Buffers.Binary;
using Splashfield.Platform.Input;
using Splashfield.Platform.Replay;
using Splashfield.Platform.Tests.Engine;
using Splashfield.Tests.Shared;

namespace Splashfield.Platform.Tests.Replay;

[Collection("Engine")]
public sealed class RecordingTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-tests", "rec-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        RunRecorder.ResetState();
        RunSeeds.ResetState();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Chases finger 0 with a random wobble, and counts keys and focus changes: it sees every kind of recorded input.</summary>
    private sealed class Chaser : Behaviour
    {
        public static Chaser? Live;
        private readonly Random _random = RunSeeds.NewRandom("Chaser");
        public Vector2 Position;
        public int Keys, FocusChanges;

        protected internal override void Awake() => Live = this;

        protected internal override void Update()
        {
            foreach (var f in Touch.Fingers)
                Position += (f.ScreenPosition - Position) * Math.Min(1f, Time.DeltaTime * 5f);
            Position.X += (float)(_random.NextDouble() - 0.5) * 0.01f;
            Keys += Touch.KeysDown.Count;
        }

        protected internal override void OnApplicationFocus(bool focused) => FocusChanges++;
    }

    private sealed class ChaserProbe : StateProbe
    {
        private static readonly ProbeField[] All = [new("x", ProbeKind.Single), new("y", ProbeKind.Single), new("keys", ProbeKind.Integer), new("focus", ProbeKind.Integer)];
        public override IReadOnlyList<ProbeField> Fields => All;

        public override void Sample(Span<long> values)
        {
            var c = Chaser.Live!;
            values[0] = FromSingle(c.Position.X);
            values[1] = FromSingle(c.Position.Y);
            values[2] = c.Keys;
            values[3] = c.FocusChanges;
        }
    }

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
        using var engine = new EngineFixture();
        RunSeeds.Begin(7, Start); // after the fixture, whose reset would forget it
        var host = engine.Host;
        var recorder = new RunRecorder(Header(), path, keepInMemory: true, new ChaserProbe(), host.Clock.Now);
        recorder.Start();
        new Node("chaser").AddComponent<Chaser>();
        var trace = new List<Vector2>();
        void Frames(int n, float dt)
        {
            for (var i = 0; i < n; i++) { host.Step(1, dt); trace.Add(Chaser.Live!.Position); }
        }
        Frames(10, 0.02f);
        host.TouchDown(new Vector2(100, 200));
        Frames(30, 0.02f);
        host.TouchMove(new Vector2(300, 100));
        Touch.AddKey(Key.Enter);
        Frames(40, 1 / 60f);
        host.TouchUp(new Vector2(300, 100));
        host.Pause();
        host.Advance(5);
        host.Resume();
        Frames(80, 0.033f);
        atEnd?.Invoke(recorder);
        if (finish) recorder.Finish();
        else recorder.Dispose();
        return trace;
    }

    private static (ReplayOutcome Outcome, List<Vector2> Trace) Replay(Recording recording)
    {
        using var engine = new EngineFixture();
        RunSeeds.Begin(7, Start); // after the fixture, whose reset would forget it
        new Node("chaser").AddComponent<Chaser>();
        var replayer = new Replayer(recording, engine.Host.Clock, new ChaserProbe());
        var trace = new List<Vector2>();
        while (!replayer.Done)
        {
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
        Assert.True(recording.ChecksumCount >= 3);
        Assert.Equal("{}"u8.ToArray(), recording.SavedFile("preferences.json"));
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
        Assert.Equal(40, frame);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(recording.Frames[frame].EventsStart + 3), 310f);
        var changed = Recording.Parse(RecordingSurgery.Reseal(bytes), "changed");

        var (outcome, _) = Replay(changed);
        Assert.False(outcome.InStep);
        var firstCheckAfter = changed.ChecksumFrames.First(f => f > frame);
        Assert.Equal(firstCheckAfter, outcome.Frames);
        Assert.Contains($"at frame {firstCheckAfter}", outcome.Message);
        Assert.Contains("x was", outcome.Message);
    }

    [Fact]
    public void A_run_that_stops_without_finishing_leaves_a_recording_up_to_its_last_frame()
    {
        var path = Path.Combine(_dir, "cut.sfrec");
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

    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "is truncated: the last record (byte offset" },
        { "body byte", "is corrupted between byte offsets" },
        { "header byte", "is corrupted: its header (byte offsets" },
        { "version", "format version 9; this build reads version 1 (byte offset 8)" },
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
                bytes[check.EventsEnd + (bytes[check.EventsEnd] == RecordingFormat.FrameAt ? 9 : 1) + 1 + 4 + 2] ^= 0x40;
                break;
            case "header byte": bytes[recording.BodyStart - 8] ^= 0x01; break;
            case "version": bytes[8] = 9; break;
            case "not a recording": bytes[0] = (byte)'X'; break;
            case "after the end": bytes = [.. bytes, 1, 1]; break;
            case "unknown record": bytes[middle.EventsEnd] = 0x55; break;
        }
        var e = Assert.Throws<RecordingException>(() => Recording.Parse(bytes, "run.sfrec"));
        Assert.Contains(expected, e.Message);
        if (damage is "truncated" or "unknown record" or "body byte") Assert.Contains("frame", e.Message);
    }
}
