/*
 * Checks that the no-touch interstitial countdown follows the remote setting, from activation to
 * the ad request. The constructor answers the SDK's queries with stubs and records each gapless ad
 * request in _gapless; RemoteSays then supplies the setting and announces that fetching is
 * complete.
 */
using com.brenlo.sdk;
using Splashfield.Game.Ads;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Tests.Ads;

[Collection("Engine")]
public sealed class NoTouchInterstitialGameTests : IDisposable
{
    private readonly GameTestHost _f = new(buildGame: true);
    private readonly List<object> _gapless = new();

    public NoTouchInterstitialGameTests()
    {
        // Consent is answered by running the passed action at once, so nothing waits for a dialog.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Privacy.CONSENT_CHECK_ACTION, (Action<object?>)(action => (action as Action)?.Invoke()));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_INTERSTITIAL_AD_READY, (Func<object?>)(() => true));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_GAPLESS_INTERSTITIAL_AD, (Action<object?>)(p => _gapless.Add(p!)));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The answer is bound before the event goes out, because listeners may query it while the
    /// event is being sent. Other keys get their own fallback, so only this feature is affected.
    /// </summary>
    private void RemoteSays(bool enabled)
    {
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_BOOL, (Func<object?, object?, object?>)((key, fallback) =>
            (string?)key == NoTouchInterstitialManager.REMOTE_KEY ? enabled : fallback));
        BrenloSDK.SendSDKEvent(BrenloEvent.RemoteConfig.FETCHING_COMPLETED);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_start_switches_the_countdown_on_only_when_the_remote_setting_allows_it(bool enabled)
    {
        _f.Host.Step(30);
        var manager = NoTouchInterstitialManager.Instance;
        Assert.NotNull(manager);
        var controller = manager.Controller!;
        Assert.False(controller.Node.ActiveInHierarchy);
        RemoteSays(enabled);
        // No step lies between the event and this check, so the controller must react during the
        // event itself.
        Assert.Equal(enabled, controller.CanShow);
        Assert.Equal(enabled, controller.Node.ActiveInHierarchy);

        _f.Host.StepSeconds(5.2f);
        Assert.Equal(enabled, controller.IsCountingDown);
        if (enabled)
        {
            // The countdown is on screen.
            var number = Ui.Find<Text>(controller.Node, "Number");
            Assert.NotNull(number);
            Assert.True(number.Node.ActiveInHierarchy);
            Assert.Equal("3", number.Value);
        }
        // By 8.6 seconds in total the countdown from 3 has run out. Exactly one request is
        // expected when enabled, and none otherwise.
        _f.Host.StepSeconds(3.4f);
        Assert.Equal(enabled ? ["NoTouch"] : Array.Empty<object>(), _gapless);
        // The error-level announcement of the controller only comes when the feature is on.
        Assert.Equal(enabled, _f.Logs.Exists(l => l.Message == "NoTouchInterstitialController active!"));
    }
}
