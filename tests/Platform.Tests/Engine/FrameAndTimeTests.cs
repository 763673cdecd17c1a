/*
 * Checks how the engine spends a frame: fixed steps, the scaled, unscaled and real clocks, the
 * warnings about dropped physics time, and the order of phases. The tests step the fixture's host
 * by a chosen number of frames, often of a chosen length, so the results do not hang on the speed
 * of the machine. Small behaviours count, wait or spawn during those frames, and the tests read
 * their fields afterwards.
 */
namespace Splashfield.Platform.Tests.Engine;

[Collection("Engine")]
public sealed class FrameAndTimeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine.
    /// </summary>
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private sealed class FixedCounter : Behaviour
    {
        public int Fixed;
        public List<float> FixedDeltas = new();
        protected internal override void FixedUpdate()
        {
            Fixed++;
            // During a fixed step DeltaTime must read as the step length of 0.02 s, however long
            // the frame is.
            FixedDeltas.Add(Time.DeltaTime);
        }
    }

    /// <summary>
    /// A 0.04 s frame holds two steps of 0.02 s, so five frames give ten. A 0.2 s frame would need
    /// ten steps but gets four, so three frames give twelve.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]   // one step a frame
    [InlineData(0.01f, 10, 5)]    // every other frame
    [InlineData(0.04f, 5, 10)]    // two steps a frame
    [InlineData(0.2f, 3, 12)]     // a stall: capped at four steps a frame, backlog dropped
    public void Fixed_steps_follow_an_accumulator_capped_per_frame(float frame, int frames, int expected)
    {
        var c = new Node("c").AddComponent<FixedCounter>();
        _f.Host.Step(frames, frame);
        Assert.Equal(expected, c.Fixed);
        Assert.All(c.FixedDeltas, d => Assert.Equal(0.02f, d));
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public System.Collections.IEnumerator Wait()
        {
            yield return new WaitSeconds(0.1f);
            Done = true;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(600_000)]     // beyond 2^19 s, where a float sum of 0.02 s frames stands still
    [InlineData(50_000_000)]
    public void The_clocks_keep_moving_and_waits_end_however_long_the_session(double start)
    {
        // Set before the coroutine starts, so the wait is measured from the late start. Near
        // 50,000,000 neighbouring floats are 4 apart, so only a sum kept in double can grow by
        // 0.02.
        Time.GameTimeAsDouble = Time.UnscaledTimeAsDouble = Time.FixedTimeAsDouble = start;
        var w = new Node("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Wait());
        _f.Host.Step(10, 0.02f);
        Assert.Equal(start + 0.2, Time.GameTimeAsDouble, 4);
        Assert.Equal(start + 0.2, Time.UnscaledTimeAsDouble, 4);
        Assert.Equal(start + 0.2, Time.FixedTimeAsDouble, 4);
        Assert.True(w.Done);
    }

    [Fact]
    public void Dropped_simulation_time_is_logged_at_most_once_a_second()
    {
        var warnings = new List<string>();
        Action<string, string, LogType> onLog = (message, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(message); };
        Application.LogMessageReceivedThreaded += onLog;
        try
        {
            _f.Host.Step(60, 0.02f); // on time: nothing dropped
            Assert.Empty(warnings);

            _f.Host.Step(25, 0.2f); // 5 s of frames that each need ten steps and get four
            // Each frame drops six of its ten steps, 6 × 0.02 = 0.12 s, which is the figure in the
            // first line. A second holds five such frames, hence 0.6 s in the next one. The 25
            // frames last 5 s, which leaves room for five or six lines.
            Assert.InRange(warnings.Count, 5, 6);
            Assert.StartsWith("The simulation fell behind: 0.12 s of physics time dropped", warnings[0]);
            // The later lines sum up a whole second of frames.
            Assert.Contains("0.6 s of physics time dropped", warnings[1]);
        }
        finally { Application.LogMessageReceivedThreaded -= onLog; }
    }

    [Fact]
    public void The_backlog_of_the_start_or_of_time_away_is_not_reported_until_settling_takes_too_long()
    {
        var warnings = new List<string>();
        Action<string, string, LogType> onLog = (message, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(message); };
        Application.LogMessageReceivedThreaded += onLog;
        try
        {
            _f.Host.Step(3, 0.3f); // the first frames: loading and first drawing
            _f.Host.Step(10, 0.02f);
            _f.Host.Background(30);
            _f.Host.Step(2, 0.3f); // the first frames back
            _f.Host.Step(10, 0.02f);
            Assert.Empty(warnings);

            // A machine that never keeps up is told once settling has lasted long enough.
            _f.Host.Background(1);
            // The cast rounds down, so one frame fewer surely stays inside the settling time. The
            // three frames after that carry it past the end, and as they last only 0.9 s, one
            // warning is all that may appear.
            var settling = (int)(Splashfield.Platform.Engine.SettlingSeconds / 0.3f);
            _f.Host.Step(settling - 1, 0.3f);
            Assert.Empty(warnings);
            _f.Host.Step(3, 0.3f);
            Assert.Single(warnings);
        }
        finally { Application.LogMessageReceivedThreaded -= onLog; }
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_unscaled_or_real_time()
    {
        Time.TimeScale = 0.5f;
        _f.Host.Step(50, 0.02f);
        // Fifty frames of 0.02 s make one second, of which half scale leaves 0.5 s of game time.
        Assert.Equal(0.5f, Time.GameTime, 3);
        Assert.Equal(1f, Time.UnscaledTime, 3);
        Assert.Equal(1f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(0.01f, Time.DeltaTime, 5);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(50, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void A_long_gap_is_capped_as_frame_time_but_real_time_sees_it_all()
    {
        _f.Host.Step();
        _f.Host.Background(30);
        _f.Host.Step();
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
        Assert.True(Time.RealtimeSinceStartup >= 30f);
    }

    [Fact]
    public void Engine_systems_run_at_their_phase_in_order()
    {
        var journal = new List<string>();
        var p = new Node("p").AddComponent<Probe>();
        p.Journal = journal;
        // Added before the system with order 1, so the journal shows that the order number decides
        // and not the order of adding.
        _f.Host.Engine.AddSystem(FramePhase.Update, 2, () => journal.Add("update-system-2"));
        _f.Host.Engine.AddSystem(FramePhase.Update, 1, () => journal.Add("update-system-1"));
        _f.Host.Engine.AddSystem(FramePhase.Input, 0, () => journal.Add("input"));
        _f.Host.Engine.AddSystem(FramePhase.EndOfFrame, 0, () => journal.Add("end"));
        _f.Host.Engine.Render = () => journal.Add("render");
        _f.Host.Step();
        // Start comes before the first FixedUpdate, and the 0.02 s frame holds exactly one fixed
        // step.
        Assert.Equal(new[] { "input", "probe.Start", "probe.FixedUpdate", "probe.Update", "update-system-1", "update-system-2", "probe.LateUpdate", "render", "probe.OnGUI", "end" }, journal);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame()
    {
        var spawner = new Node("s").AddComponent<Spawner>();
        _f.Host.Step();
        var child = spawner.Spawned!;
        Assert.DoesNotContain("probe.Start", child.Journal);
        _f.Host.Step();
        // Awake and OnEnable come ahead of Start, which waits for the frame after the one that
        // added the component.
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable", "probe.Start" }, child.Journal.Take(3));
    }

    private sealed class Spawner : Behaviour
    {
        public Probe? Spawned;
        /// <summary>
        /// Spawns on the first Update only; the second frame adds no further probe.
        /// </summary>
        protected internal override void Update() => Spawned ??= new Node("spawned").AddComponent<Probe>();
    }
}
