/*
 * Runs the engine-facing SDK helpers on a test host: delayed callbacks, application version,
 * screen density, reflection logging and touch tracking. Each test calls SdkTestHost.Start first,
 * and those that depend on time or input then advance frames by hand with Step or StepSeconds.
 * Time scale, version and dpi are static, so the tests that change them set them again at their
 * end, and xUnit calls Dispose after each test to reset the SDK.
 */
using System.Numerics;
using com.brenlo.sdk;
using com.brenlo.sdk.utilities;
using com.brenlo.sdk.utilities.instanced;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests.Utilities;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared static engine state
/// needs.
/// </summary>
[Collection("Engine")]
public sealed class EngineUtilitiesTests : IDisposable
{
    public void Dispose() => SdkTestHost.ResetSdk();

    private sealed class Owner : Behaviour;

    private static Owner MakeOwner() => new Node("owner").AddComponent<Owner>();

    [Fact]
    public void Routines_wait_by_game_time_real_time_or_condition()
    {
        var host = SdkTestHost.Start().Host;
        var owner = MakeOwner();
        Time.TimeScale = 0.5f;
        var done = new List<string>();
        CoroutineUtilities.DoAfterSeconds(owner, 1f, () => done.Add("game"));
        CoroutineUtilities.DoAfterSecondsRealtime(owner, 1f, () => done.Add("real"));
        var flag = false;
        CoroutineUtilities.DoAfterCondition(owner, () => flag, () => done.Add("condition"));
        CoroutineUtilities.DoAfterSeconds(owner, 0f, null); // no callback is fine

        // At half speed 1.1 real seconds are 0.55 game seconds, so the real-time wait is over and
        // the game-time wait is not; the later 1 second brings game time to about 1.05.
        host.StepSeconds(1.1f, 0.05f);
        Assert.Equal(["real"], done); // half speed: one game second takes two real ones
        flag = true;
        host.Step();
        Assert.Equal(["real", "condition"], done);
        host.StepSeconds(1f, 0.05f);
        Assert.Equal(["real", "condition", "game"], done);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Stopped_routines_and_routines_of_a_destroyed_owner_never_call_back()
    {
        var host = SdkTestHost.Start().Host;
        var owner = MakeOwner();
        var calls = 0;
        var routine = CoroutineUtilities.DoAfterSeconds(owner, 0.1f, () => calls++);
        // Stopped before a frame is stepped, so the 0.1 seconds have had no chance to run out.
        CoroutineUtilities.StopCoroutine(owner, routine);
        var other = MakeOwner();
        // The condition already holds, so destroying the owner is what keeps this callback from
        // running in the steps below.
        CoroutineUtilities.DoAfterCondition(other, () => true, () => calls++);
        Node.Destroy(other.Node);
        host.StepSeconds(0.5f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Native_answers_come_from_the_application()
    {
        SdkTestHost.Start();
        // Kept so that the finally block can restore the static values even when an assertion
        // throws.
        var (version, build) = (Application.Version, Application.BuildNumber);
        try
        {
            Application.Version = "1.4.2";
            Application.BuildNumber = 57;
            Assert.Equal("1.4.2", NativeUtilities.AppVersion);
            Assert.Equal("57", NativeUtilities.BuildNumber);
            Application.Version = "";
            Assert.Null(NativeUtilities.GetAndroidVersion());
            Assert.Equal("", NativeUtilities.AppVersion);
        }
        finally
        {
            (Application.Version, Application.BuildNumber) = (version, build);
        }
    }

    [Fact]
    public void Dp_scale_with_the_screen_density()
    {
        SdkTestHost.Start();
        // Both results fit dp * dpi / 160: 160 dp at 96 dpi gives 96 pixels, and 50 dp at 320 dpi
        // gives 100.
        Assert.Equal(96f, ScreenSizeUtils.DPToPixels(160f));
        Screen.SetDpi(320f);
        Assert.Equal(100f, ScreenSizeUtils.DPToPixels(50f));
        Screen.SetDpi(96f);
    }

    [Fact]
    public void All_public_fields_and_properties_are_logged_in_one_line()
    {
        SdkTestHost.Start();
        using var log = new LogCapture();
        ReflectionUtilities.LogAllFields(new Sample(), typeof(Sample));
        // GetFields leaves out the property C, while the logged text below includes it.
        Assert.Equal(["A", "B"], ReflectionUtilities.GetFields(new Sample()).Select(f => f.Name));
        Assert.Contains("\n+Sample :\n|-A : 1 \n|-B : x \n|-C : 2.5 \n", log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_tap_is_tracked_down_and_up_with_the_touch_count()
    {
        var host = SdkTestHost.Start(typeof(TouchTrackingUtility)).Host;
        Assert.Equal(TouchTrackingUtility.InstanceName, TouchTrackingUtility.Instance!.Name);
        var events = new List<string>();
        // Held in variables because -= must be given an equal delegate; a second lambda with the
        // same body would not remove the first.
        Action<int> down = n => events.Add($"down {n} @{Time.FrameCount}");
        Action<int> up = n => events.Add($"up {n} @{Time.FrameCount}");
        TouchTrackingUtility.TouchDownTracked += down;
        TouchTrackingUtility.TouchUpTracked += up;
        host.Step();
        // Read after a warm-up step, so the expected frames can be counted from here whatever the
        // host ran before.
        var start = Time.FrameCount;

        host.TouchDown(new Vector2(10, 10));
        host.Step();
        host.Step(); // held: nothing
        host.TouchDown(new Vector2(20, 20), finger: 1);
        host.Step();
        host.TouchUp(new Vector2(20, 20), finger: 1);
        host.TouchUp(new Vector2(10, 10));
        host.Step();
        // The held frame, start + 2, adds nothing, and two fingers lifted before the same step
        // give one "up 2" and not two events.
        Assert.Equal([$"down 1 @{start + 1}", $"down 2 @{start + 3}", $"up 2 @{start + 4}"], events);

        TouchTrackingUtility.TouchDownTracked -= down;
        host.Tap(new Vector2(5, 5));
        host.Step(3);
        // Three events came before; with the down handler removed, the tap adds just its "up 1".
        Assert.Equal(4, events.Count);
        Assert.StartsWith("up 1", events[^1], StringComparison.Ordinal);
    }

    internal sealed class Sample
    {
        public int A = 1;
        public string B = "x";
        public double C { get; } = 2.5;
    }
}
