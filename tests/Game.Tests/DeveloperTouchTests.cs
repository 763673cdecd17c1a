using System.Numerics;
using com.brenlo.sdk;
using Splashfield.DevTools.Console;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>Touches on the developer console and the debug overlay are the developer's, not the player's.</summary>
[Collection("Engine")]
public sealed class DeveloperTouchTests : IDisposable
{
    private readonly GameTestHost _f = new(buildGame: true);
    private readonly List<(string Name, Dictionary<string, object> Data)> _routed = [];

    public DeveloperTouchTests()
    {
        SdkModules.Start("com.brenlo.sdk.BrenloAnalytics", "com.brenlo.sdk.BrenloLevelTracking", "com.brenlo.sdk.InGameAnalyticsProvider",
            "com.brenlo.sdk.utilities.instanced.TouchTrackingUtility");
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, o =>
        {
            if (o is Tuple<string, Dictionary<string, object>> t) _routed.Add((t.Item1, t.Item2));
        });
    }

    public void Dispose() => _f.Dispose();

    private Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>Opens a developer tool over the game and taps and drags on it.</summary>
    private void UseTool(string tool)
    {
        switch (tool)
        {
            case "console":
                InGameConsoleViewManager.Init();
                _f.Host.Step();
                _f.Host.Tap(new Vector2(3, Screen.Height - 3)); // the corner button opens the log list
                Assert.Equal(ActivePanelTypes.Logs, InGameConsoleViewManager.Host.ActivePanel);
                break;
            case "event viewer":
                Debugging.ShowAnalyticEvents();
                _f.Host.Step(2);
                break;
        }
        _f.Host.Tap(Centre);
        _f.Host.Drag(Centre, Centre + new Vector2(0, 200), 10);
        _f.Host.Step(2);
    }

    [Theory]
    [InlineData("console")]
    [InlineData("event viewer")]
    public void Touches_on_a_developer_tool_are_not_play_the_players_next_touch_is(string tool)
    {
        _f.Host.Step(30);
        UseTool(tool);

        Assert.DoesNotContain(_routed, e => e.Name == "SDK_LevelFirstTouch");
        Assert.Equal(GameState.Pause, _f.Game.GameManager.GameState);
        // Nothing the player touched is named by what is sent now.
        BrenloSDK.SendAnalyticEvent("Probe", null, new Dictionary<string, object> { ["WithGameProgress"] = true });
        Assert.Equal("[NO_CLICKS_YET]", _routed.Single(e => e.Name == "Probe").Data["TriggerAction"]);

        // The tool still takes its touches: it closes as the developer taps.
        if (tool == "console")
        {
            _f.Host.Tap(new Vector2(3, Screen.Height - 3)); // on to the commands page
            _f.Host.Tap(new Vector2(3, Screen.Height - 3)); // and closed
            Assert.Equal(ActivePanelTypes.None, InGameConsoleViewManager.Host.ActivePanel);
        }
        else
        {
            _f.Host.Tap(new Vector2(0.75f * Screen.Width, 0.87f * Screen.Height)); // the viewer's Close button
            _f.Host.Step();
            Assert.False(Debugging.IsAnalyticsOpen);
        }
        Assert.DoesNotContain(_routed, e => e.Name == "SDK_LevelFirstTouch");
        _f.Host.Step(2);
        _f.Host.Drag(new Vector2(270, 300), new Vector2(270, 360), 5);
        _f.Host.Step(2);
        Assert.Single(_routed, e => e.Name == "SDK_LevelFirstTouch");
        Assert.Equal(GameState.Game, _f.Game.GameManager.GameState);
    }
}
