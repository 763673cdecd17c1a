/*
 * Plays the rewarded skin offer from tap to result: a tap on the offer must request a video, and
 * only a completed result may unlock the skin. The SDK's ad calls are bound to stubs, so the test
 * sends the result event itself and listens to the analytics that follow.
 */
using com.brenlo.sdk;
using Splashfield.Game.Skins;
using Splashfield.Platform;

namespace Splashfield.Game.Tests.Ads;

[Collection("Engine")]
public sealed class RewardedSkinOfferTests : IDisposable
{
    private readonly GameTestHost _f = new(buildGame: true);
    private readonly List<string> _requests = new();

    public RewardedSkinOfferTests()
    {
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_REWARDED_AD_READY, (Func<object?>)(() => true));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_REWARDED_AD, (Action<object?>)(p => _requests.Add((string)p!)));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Projects the offer's world position through the game camera and drops the depth, giving a
    /// point that can be touched.
    /// </summary>
    private System.Numerics.Vector2 OfferOnScreen()
    {
        var game = _f.Game;
        var p = game.Camera.WorldToScreenPoint(game.SkinOffer.Transform.Position);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_the_offer_asks_for_a_video_and_only_a_completed_one_opens_the_skin(bool completed)
    {
        _f.Host.Step(30);
        var skins = _f.Game.Skins;
        skins.SetSkinOffer();
        _f.Host.StepSeconds(1f);
        Assert.True(skins.IsSkinOfferActive);
        var at = OfferOnScreen();
        // Press and release fall in separate frames, so the game sees both.
        _f.Host.TouchDown(at);
        _f.Host.Step();
        _f.Host.TouchUp(at);
        _f.Host.Step();
        Assert.Equal([SkinManager.OfferReason], _requests);

        var sent = new List<(string Name, Dictionary<string, object>? Data)>();
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED, BrenloSDK.NO_FILTER_KEY, (Action<object>)(p =>
        {
            var (name, data, _) = (Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)p;
            // As the analytics router does: it adds the session fields to the map it is handed.
            data?.Add("session_num", 1);
            sent.Add((name, data));
        }));
        var offered = skins.offeredSkin!.SkinIndex;
        // The offered skin must start locked, or the later check would prove nothing.
        Assert.False(SkinManager.GetSkinStatus(offered));
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, new Tuple<string, bool>(SkinManager.OfferReason, completed));
        _f.Host.StepSeconds(3f);
        Assert.Equal(completed, SkinManager.GetSkinStatus(offered));
        // An aborted video ends the test here; the analytics are checked only for a completed one.
        if (!completed) return;
        Assert.Equal(["UI_Button_Rewarded_UnlockSkin", "UI_Button_Funnel"], sent.Select(e => e.Name));
        // Both arrived: the funnel's map was not a copy of the first one after the router had filled it.
        Assert.NotSame(sent[0].Data, sent[1].Data);
    }
}
