/*
 * Tests how the SDK's core starts and how BrenloRuntime turns the host's frames, pauses and quit
 * into SDK events. Some tests let SdkTestHost run the whole start-up; others create a HeadlessHost
 * with start-up off and call Init or Initialize themselves, to look at the state between the
 * steps. Listeners record event names or count calls, and stepping the host drives them. The SDK's
 * state is static, so each test begins with a reset or a fresh start, and the shared collection
 * keeps engine tests from overlapping.
 */
using System.Globalization;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests;

[Collection("Engine")]
public sealed class RuntimeHostTests
{
    /// <summary>
    /// The events that RecordLifecycle listens for. What arrives is compared in order of arrival,
    /// so the order of this array does not matter.
    /// </summary>
    private static readonly string[] Lifecycle =
    [
        BrenloEvent.Koral.ON_AWAKE, BrenloEvent.Koral.ON_START, BrenloEvent.Koral.ON_UPDATE, BrenloEvent.Koral.ON_LATE_UPDATE,
        BrenloEvent.Koral.ON_APPLICATION_FOCUS_TRUE, BrenloEvent.Koral.ON_APPLICATION_FOCUS_FALSE,
        BrenloEvent.Koral.ON_APPLICATION_PAUSE_TRUE, BrenloEvent.Koral.ON_APPLICATION_PAUSE_FALSE,
        BrenloEvent.Koral.ON_APPLICATION_QUIT, BrenloEvent.Koral.ON_APPLICATION_RESUME,
    ];

    private readonly List<string> _events = new();

    /// <summary>
    /// Only events raised after this call are recorded, so where a test calls it decides which ones
    /// it sees.
    /// </summary>
    private void RecordLifecycle()
    {
        foreach (var name in Lifecycle) BrenloSDK.AddListener(name, () => _events.Add(name));
    }

    [Fact]
    public void Start_up_entries_of_the_core_are_in_their_phases()
    {
        // Scans the whole SDK assembly but keeps only the core types, so start-up entries
        // elsewhere do not affect the result. Sorting by name makes the comparison independent of
        // discovery order.
        var entries = Startup.Discover([typeof(BrenloSDK).Assembly])
            .Where(e => SdkTestHost.Core.Contains(e.Method.DeclaringType))
            .Select(e => (e.Phase, $"{e.Method.DeclaringType!.Name}.{e.Method.Name}"))
            .OrderBy(e => e.Item2);
        Assert.Equal(
        [
            (StartupPhase.BeforeSceneLoad, "BrenloCoroutineRunner.Init"),
            (StartupPhase.BeforeSceneLoad, "BrenloRuntime.Initialize"),
            (StartupPhase.AfterAssembliesLoaded, "BrenloSDK.Init"),
            (StartupPhase.AfterAssembliesLoaded, "Timer.TrackBackground"),
        ], entries);
    }

    [Fact]
    public void Lifecycle_events_arrive_in_order_through_the_frame()
    {
        SdkTestHost.ResetSdk();
        StaticState.ResetAll();
        // Start-up is off so that the test can call Init and Initialize itself and check what
        // holds between them.
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        BrenloSDK.Init();
        RecordLifecycle(); // registered in the after-assemblies phase, before the host exists
        Assert.False(BrenloSDK.IsEventEmitted(BrenloEvent.Koral.ON_UPDATE));

        BrenloRuntime.Initialize();
        Assert.True(BrenloSDK.IsEventEmitted(BrenloEvent.Koral.ON_UPDATE)); // bound, not yet fired
        Assert.True(BrenloSDK.IsEventEmitted(BrenloEvent.Koral.ON_APPLICATION_RESUME));
        // ON_AWAKE is raised inside Initialize, before any frame has run.
        Assert.Equal([BrenloEvent.Koral.ON_AWAKE], _events);

        host.Step(2);
        // ON_START comes once, ahead of the first update. Each of the two frames then raises
        // update before late update.
        Assert.Equal(
        [
            BrenloEvent.Koral.ON_AWAKE, BrenloEvent.Koral.ON_START,
            BrenloEvent.Koral.ON_UPDATE, BrenloEvent.Koral.ON_LATE_UPDATE,
            BrenloEvent.Koral.ON_UPDATE, BrenloEvent.Koral.ON_LATE_UPDATE,
        ], _events);

        _events.Clear();
        host.Pause();
        host.Resume();
        host.Quit();
        // Pausing takes focus away first and then pauses; resuming undoes this in reverse.
        // ON_APPLICATION_RESUME is recorded too but is not among the events raised.
        Assert.Equal(
        [
            BrenloEvent.Koral.ON_APPLICATION_FOCUS_FALSE, BrenloEvent.Koral.ON_APPLICATION_PAUSE_TRUE,
            BrenloEvent.Koral.ON_APPLICATION_PAUSE_FALSE, BrenloEvent.Koral.ON_APPLICATION_FOCUS_TRUE,
            BrenloEvent.Koral.ON_APPLICATION_QUIT,
        ], _events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_core_starts_in_any_entry_order(int seed)
    {
        // The seed varies the order in which start-up entries run, so no core type may depend on
        // another having started first.
        var host = SdkTestHost.Start(new HeadlessOptions { StartupSeed = seed }, SdkTestHost.Core);
        var updates = 0;
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, () => updates++);
        host.Host.Step(2);
        // One update per frame shows that the runtime was set up once, whatever the order.
        Assert.Equal(2, updates);
        Assert.True(BrenloSDK.IsEventEmitted(BrenloEvent.Koral.ON_START, BrenloEvent.Koral.CoroutineRunner.ON_COROUTINE_RUNNER_READY));
        Assert.NotNull(BrenloSDK.CoroutineRunner);
        Assert.Equal(1, BrenloSDK.Pipeline.BoundCount); // the readiness check waits
    }

    [Fact]
    public void OnApplicationResume_raises_its_event_only_when_called()
    {
        var host = SdkTestHost.Start(SdkTestHost.Core);
        RecordLifecycle();
        host.Host.Step();
        Assert.DoesNotContain(BrenloEvent.Koral.ON_APPLICATION_RESUME, _events);
        // The host raises this event neither at start-up nor while stepping, so the method on the
        // component has to be called directly.
        BrenloRuntime.Host!.GetComponent<BrenloRuntime>()!.OnApplicationResume();
        Assert.Contains(BrenloEvent.Koral.ON_APPLICATION_RESUME, _events);
    }

    [Fact]
    public void Awake_waiters_run_during_initialisation_or_at_once_when_late()
    {
        SdkTestHost.ResetSdk();
        StaticState.ResetAll();
        // Made only for its effect on the engine's static state; Initialize needs no reference to
        // it.
        _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        var early = 0;
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Koral.ON_AWAKE, () => early++);
        BrenloRuntime.Initialize();
        Assert.Equal(1, early);

        var late = 0;
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Koral.ON_AWAKE, () => late++);
        // No frame is stepped in between, so the callback ran inside DoIfOrWhenOccured itself.
        Assert.Equal(1, late);
    }

    [Fact]
    public void The_host_survives_scene_changes_and_keeps_raising_update()
    {
        SceneManager.Register("sdk-test-a", _ => { });
        SceneManager.Register("sdk-test-b", _ => { });
        var host = SdkTestHost.Start(SdkTestHost.Core);
        var updates = 0;
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, () => updates++);
        SceneManager.LoadScene("sdk-test-a");
        host.Host.Step();
        // The second load replaces the first test scene, so the runtime's node has to outlast a
        // change from a loaded scene as well as the first load.
        SceneManager.LoadScene("sdk-test-b");
        host.Host.Step();
        // Exactly 2 also rules out a second runtime, which would raise the update twice in a
        // frame.
        Assert.Equal(2, updates);
        Assert.NotNull(Node.Find(BrenloRuntime.HostName));
        Assert.NotNull(Node.FindObjectOfType<BrenloRuntime>());
    }

    [Fact]
    public void A_failing_update_listener_skips_the_rest_for_that_frame_only()
    {
        var host = SdkTestHost.Start(SdkTestHost.Core);
        var fail = true;
        var after = 0;
        // Registered before the counting listener, so its exception cuts the frame's event short
        // before the counter is reached.
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, () => { if (fail) throw new InvalidOperationException("frame"); });
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, () => after++);
        using var log = new LogCapture();
        host.Host.Step();
        Assert.Equal(0, after);
        Assert.Contains(log.Errors, e => e.Contains("frame"));
        // The listener stays registered after failing and now returns normally, so the one behind
        // it runs again.
        fail = false;
        host.Host.Step();
        Assert.Equal(1, after);
    }

    [Fact]
    public void Consumed_events_stop_counting_after_the_late_update_of_their_frame()
    {
        var host = SdkTestHost.Start(SdkTestHost.Core);
        BrenloSDK.SendSDKEvent("X");
        bool? seenInLateUpdate = null;
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, () => BrenloSDK.ConsumeIfEmitted("X"));
        // Keeps the first reading only. It must be true: consuming during update marks the event,
        // which goes on counting until late update is over.
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_LATE_UPDATE, () => seenInLateUpdate ??= BrenloSDK.IsEventEmitted("X"), 0u);
        host.Host.Step();
        Assert.True(seenInLateUpdate);
        Assert.False(BrenloSDK.IsEventEmitted("X"));
    }

    [Fact]
    public void Init_sets_the_invariant_culture_on_the_calling_thread()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 1,5, so the text 1.5 below can only come from Init having
            // changed the culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            SdkTestHost.ResetSdk();
            BrenloSDK.Init();
#pragma warning disable CA1305 // the thread's own culture is what this checks
            Assert.Equal("1.5", 1.5.ToString());
#pragma warning restore CA1305
            Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread keep their
            // own culture.
            CultureInfo.CurrentCulture = before;
        }
    }
}
