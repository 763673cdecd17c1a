/*
 * Drives a headless engine through the window's focus mapping and checks what the publisher layer
 * makes of time spent away. The constructor resets static state, installs the sandbox services and
 * only then starts the host, because the start-up code runs against whatever is installed. Away
 * plays one trip to the background and back, and the tests compare a timer and the saved session
 * count around it.
 */
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Desktop.Tests;

/// <summary>The window's focus and minimising, mapped as the window maps them, through the publisher layer's start-up.</summary>
[Collection("Engine")]
public sealed class WindowBackgroundTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "splashfield-window-bg-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public WindowBackgroundTests()
    {
        StaticState.ResetAll();
        Splashfield.Platform.Sandbox.SandboxServices.Install(_data);
        _host = new HeadlessHost(new HeadlessOptions { Assemblies = [typeof(BrenloSDK).Assembly], DataPath = _data, StartupSeed = 5 });
        _host.Step(2);
    }

    public void Dispose()
    {
        // Pending user data is written out while its folder and the static state behind it still
        // exist.
        if (UserData.Exists) UserData.ForceSyncSaveData();
        StaticState.ResetAll();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private void Away(double seconds, bool minimised)
    {
        // Each case isolates one cause: minimised passes an active but minimised window, the other
        // an inactive window that is not minimised.
        WindowBackground.Apply(_host.Engine, WindowBackground.IsBackground(windowActive: minimised, minimised));
        Assert.True(Application.IsPaused);
        // Reporting the background state a second time must not disturb the pause already in
        // force.
        WindowBackground.Apply(_host.Engine, true);
        _host.Advance(seconds);
        WindowBackground.Apply(_host.Engine, WindowBackground.IsBackground(windowActive: true, minimised: false));
        Assert.False(Application.IsPaused);
        Assert.True(Application.IsFocused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Time_with_the_window_away_is_left_out_of_a_timer(bool minimised)
    {
        double? firedAt = null;
        com.brenlo.sdk.Timer.Create().SetDuration(5).SetOnComplete(() => firedAt = Time.RealtimeSinceStartupAsDouble);
        var startedAt = Time.RealtimeSinceStartupAsDouble;
        _host.StepSeconds(2);
        Away(10, minimised);
        // The timer has now counted 2 + 2.5 = 4.5 of its 5 seconds, although 14.5 have passed.
        _host.StepSeconds(2.5f);
        Assert.Null(firedAt);
        _host.StepSeconds(1f);
        Assert.NotNull(firedAt);
        // Five counted seconds plus ten away give 15; the extra 0.2 leaves room for frame steps.
        Assert.InRange(firedAt!.Value - startedAt, 15, 15.2);
    }

    [Fact]
    public void A_stay_away_of_more_than_two_minutes_starts_a_new_session()
    {
        var session = UserData.Load<int>("SDK_USER_SESSION_COUNT");
        // Exactly 120 seconds is still the same session; 121 is the first whole second past the
        // limit.
        Away(120, minimised: false);
        Assert.Equal(session, UserData.Load<int>("SDK_USER_SESSION_COUNT"));
        Away(121, minimised: true);
        Assert.Equal(session + 1, UserData.Load<int>("SDK_USER_SESSION_COUNT"));
    }
}
