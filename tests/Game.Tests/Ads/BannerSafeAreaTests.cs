/*
 * Builds the full game scene with a bound banner height of 120 and checks that active screen
 * buttons move clear of it once the advertisement SDK reports that it is initialized.
 */
using com.brenlo.sdk;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Tests.Ads;

/// <summary>The screens on the game scene, with a banner of a given height along the bottom.</summary>
[Collection("Engine")]
public sealed class BannerSafeAreaTests : IDisposable
{
    private readonly GameTestHost _f;

    public BannerSafeAreaTests()
    {
        // The scene has to be registered before the host builds the game.
        UiScene.Register();
        _f = new GameTestHost(buildGame: true);
    }

    public void Dispose()
    {
        _f.Dispose();
        // Dropping the builders as well keeps the scene registered here from reaching later tests.
        SceneManager.Reset(keepBuilders: false);
        StaticState.ResetAll();
    }

    /// <summary>
    /// Buttons without a RectTransform are left out because the callers read its ScreenRect
    /// unconditionally.
    /// </summary>
    private static IEnumerable<Button> ActiveButtons() =>
        Node.Find("ScreensCanvas")!.GetComponentsInChildren<Button>().Where(b => b.Node.ActiveInHierarchy && b.Node.GetComponent<RectTransform>() is not null);

    [Fact]
    public void No_button_of_the_screens_lies_under_the_banner()
    {
        const float banner = 120f;
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.GET_BANNER_HEIGHT, (Func<object?, object?>)(_ => banner));
        _f.Host.StepSeconds(1f);
        var lowestBefore = ActiveButtons().Min(b => b.Node.GetComponent<RectTransform>()!.ScreenRect.Y);
        // Without a button below 120 at the start, the final loop would pass even if nothing had
        // moved.
        Assert.True(lowestBefore < banner, "the test needs a button near the bottom edge");

        // Until mediation is up there is no banner, and nothing moves.
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT);
        _f.Host.Step(2);
        foreach (var button in ActiveButtons())
        {
            var rect = button.Node.GetComponent<RectTransform>()!.ScreenRect;
            // Half a pixel is allowed for rounding, so 119.5 still passes.
            Assert.True(rect.Y >= banner - 0.5f, $"{button.Node.Name} reaches down to {rect.Y}, under the {banner} px banner");
        }
    }
}
