/*
 * Tests the controller that asks for a gapless interstitial when the screen is not touched. It
 * waits about 5 seconds, counts down for about 3.35 more, then requests an ad under the placement
 * NoTouch; a touch cancels this and a missing ad holds it back. Start prepares each test, and the
 * steps fall just before or after those limits.
 */
using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests.Ads;

[Collection("Engine")]
public sealed class NoTouchInterstitialTests
{
    /// <summary>
    /// The frame lets the new component start, and clearing the calls removes those made by the
    /// rig. The caller has to dispose the rig.
    /// </summary>
    private static (MediationRig Rig, NoTouchInterstitialController Controller) Start()
    {
        var rig = new MediationRig();
        rig.PastFirstGap();
        var controller = new Node("NoTouch").AddComponent<NoTouchInterstitialController>();
        rig.Step();
        rig.Mediation.Calls.Clear();
        return (rig, controller);
    }

    private static int Shows(MediationRig rig) => rig.Mediation.Calls.Count(c => c == "ShowInterstitial:NoTouch");

    [Fact]
    public void Switched_off_no_countdown_ever_runs()
    {
        var (rig, controller) = Start();
        using var _ = rig;
        rig.Seconds(30f);
        Assert.False(controller.IsFlowRunning);
        Assert.Equal(0, Shows(rig));
        // The controller logs this message even while its flow is switched off.
        Assert.Contains(rig.Log.Errors, e => e.Contains("NoTouchInterstitialController active!", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_idle_wait_and_the_countdown_a_gapless_interstitial_is_asked_for_and_its_display_starts_the_wait_again()
    {
        var (rig, controller) = Start();
        using var _ = rig;
        rig.Mediation.InterstitialLoaded = true;
        controller.Enable();
        // 4.9 seconds are still the wait and 5.1 the countdown; likewise 8.3 give no show and 8.5
        // give one.
        rig.Seconds(4.9f);
        Assert.False(controller.IsCountingDown);
        rig.Seconds(0.2f);
        Assert.True(controller.IsCountingDown);
        rig.Seconds(3.2f);
        Assert.Equal(0, Shows(rig));
        rig.Seconds(0.2f);
        Assert.Equal(1, Shows(rig)); // 8.35 s without a touch, whatever the gap
        rig.Mediation.RaiseInterstitialOpened();
        Assert.Equal(1, rig.CountAnalytics(NoTouchInterstitialController.AD_INT_SHOWN));
        Assert.True(controller.IsFlowRunning);
    }

    [Fact]
    public void A_touch_during_the_countdown_cancels_it_and_lifting_the_finger_starts_a_new_full_wait()
    {
        var (rig, controller) = Start();
        using var _ = rig;
        rig.Mediation.InterstitialLoaded = true;
        controller.Enable();
        rig.Seconds(6f);
        Assert.True(controller.IsCountingDown);
        rig.Host.Host.TouchDown(new Vector2(100, 100));
        // Held far beyond 8.35 seconds, the finger keeps the whole flow stopped.
        rig.Seconds(10f);
        Assert.False(controller.IsFlowRunning);
        Assert.Equal(0, Shows(rig));
        rig.Host.Host.TouchUp(new Vector2(100, 100));
        // Counted from the lift, 4.8 seconds are short of the wait, and 8.6 are past wait and
        // countdown together.
        rig.Seconds(4.8f);
        Assert.False(controller.IsCountingDown);
        rig.Seconds(3.8f);
        Assert.Equal(1, Shows(rig));
    }

    [Fact]
    public void With_no_interstitial_loaded_the_countdown_starts_as_soon_as_one_loads_without_a_new_wait()
    {
        var (rig, controller) = Start();
        using var _ = rig;
        rig.Mediation.InterstitialLoaded = false;
        controller.Enable();
        rig.Seconds(5.2f);
        Assert.True(controller.WaitingForAd);
        rig.Seconds(20f);
        Assert.False(controller.IsCountingDown);
        // The notification itself starts the countdown: no frame is stepped before the checks.
        rig.Mediation.RaiseInterstitialReady();
        Assert.False(controller.WaitingForAd);
        Assert.True(controller.IsCountingDown);
        // Longer than the countdown but shorter than the wait, so a repeated wait would leave no
        // show.
        rig.Seconds(3.5f);
        Assert.Equal(1, Shows(rig));
    }
}
