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
        _f.Host.TouchDown(at);
        _f.Host.Step();
        _f.Host.TouchUp(at);
        _f.Host.Step();
        Assert.Equal([SkinManager.OfferReason], _requests);

        var offered = skins.offeredSkin!.SkinIndex;
        Assert.False(SkinManager.GetSkinStatus(offered));
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, new Tuple<string, bool>(SkinManager.OfferReason, completed));
        _f.Host.StepSeconds(3f);
        Assert.Equal(completed, SkinManager.GetSkinStatus(offered));
    }
}
