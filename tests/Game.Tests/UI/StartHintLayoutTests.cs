using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;
using Rect = Splashfield.Platform.Rect;

namespace Splashfield.Game.Tests.UI;

/// <summary>The start screen's "DRAG TO PAINT!" pill over the real game scene, with the banner up, at window shapes people use.</summary>
[Collection("Engine")]
public sealed class StartHintLayoutTests : IDisposable
{
    private readonly GameTestHost _f;

    public StartHintLayoutTests()
    {
        UiScene.Register();
        _f = new GameTestHost(buildGame: true);
    }

    public void Dispose()
    {
        _f.Dispose();
        SceneManager.Reset(keepBuilders: false);
        StaticState.ResetAll();
    }

    [Theory]
    // The banner is 50 points: 30 px at the default window, as much larger as the layouts scale.
    [InlineData(540, 960, 30f)]
    [InlineData(800, 600, 19f)]
    [InlineData(1080, 1920, 60f)]
    [InlineData(720, 1280, 40f)]
    public void The_hint_lies_between_the_character_and_the_skin_button(int width, int height, float banner)
    {
        Screen.SetSize(width, height);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.GET_BANNER_HEIGHT, (Func<object?, object?>)(_ => banner));
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT);
        _f.Host.StepSeconds(1f);

        var hint = Node.Find("HintPill")!.GetComponent<RectTransform>()!.ScreenRect;
        var skins = Node.Find("SkinButtonGroup")!.GetComponent<RectTransform>()!.ScreenRect;
        var character = _f.Game.Character;
        var camera = Camera.Main!;
        var radius = character.Node.GetComponent<SphereCollider>()!.Radius * character.Transform.LocalScale.Y;
        var centre = character.Transform.Position;
        // The lowest point of the character on screen (y up): its ball seen from the camera above and behind.
        var lowest = new[] { -Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY }
            .Min(d => camera.WorldToScreenPoint(centre + d * radius).Y);
        Assert.True(hint.YMax < lowest - 2f, $"{width}x{height}: the hint {hint} reaches up to {hint.YMax}, over the character down to {lowest}");
        Assert.True(hint.Y > skins.YMax, $"{width}x{height}: the hint {hint} lies on the skin button {skins}");
    }
}
