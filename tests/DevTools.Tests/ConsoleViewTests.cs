/*
 * Checks the console's on-screen layer: the corner button that switches panels, the canvas that
 * holds them and the tint that reports exceptions. Each test creates a ConsoleHost and calls
 * StartView, which steps frames until the view is built; only then can View, its panels and the
 * button be used. Input goes through the host as screen taps, and results are read from the view's
 * nodes and from InGameConsoleViewManager.
 */
using System.Numerics;
using Splashfield.DevTools.Console;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Tests;

[Collection("Engine")]
public sealed class ConsoleViewTests
{
    /// <summary>
    /// Screen y grows upwards, so this point lies 3 pixels inside the top left corner. On the
    /// default 540 by 960 screen it is (3, 957), well within the 67.5 pixel button.
    /// </summary>
    private static void PressSwitch(ConsoleHost host) =>
        host.Host.Tap(new Vector2(3, Screen.Height - 3));

    [Fact]
    public void The_corner_button_cycles_logs_commands_and_nothing()
    {
        using var host = new ConsoleHost();
        host.StartView();
        var view = host.View;
        var logs = view.PanelsDict[ActivePanelTypes.Logs]!;
        var commands = view.PanelsDict[ActivePanelTypes.Commands]!;
        // None is a real key with a null panel, so looking it up does not throw.
        Assert.Null(view.PanelsDict[ActivePanelTypes.None]);
        Assert.False(logs.ActiveSelf);
        Assert.False(commands.ActiveSelf);

        PressSwitch(host);
        Assert.Equal(ActivePanelTypes.Logs, view.ActivePanel);
        Assert.True(logs.ActiveSelf);
        Assert.False(commands.ActiveSelf);
        PressSwitch(host);
        Assert.Equal(ActivePanelTypes.Commands, view.ActivePanel);
        Assert.False(logs.ActiveSelf);
        Assert.True(commands.ActiveSelf);
        PressSwitch(host);
        Assert.Equal(ActivePanelTypes.None, view.ActivePanel);
        Assert.False(logs.ActiveSelf);
        Assert.False(commands.ActiveSelf);
    }

    [Fact]
    public void The_layer_is_above_everything_persistent_and_scaled_to_its_reference()
    {
        using var host = new ConsoleHost();
        host.StartView();
        var canvas = InGameConsoleViewManager.Canvas!;
        Assert.Equal(32766, canvas.SortOrder);
        Assert.True(canvas.IsAboveGui);
        Assert.Equal(new Vector2(2436, 1125), canvas.ReferenceResolution);
        Assert.Equal(0.5f, canvas.MatchWidthOrHeight);
        Assert.Equal(InGameConsoleViewManager.HostName, host.View.Node.Name);

        // Loading another scene must leave the same host and canvas alive, not rebuilt ones, and
        // capture must go on.
        SceneManager.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        host.Step();
        Assert.False(host.View.IsDestroyed);
        Assert.Same(canvas, InGameConsoleViewManager.Canvas);
        Debug.Log("after the scene change");
        host.Step(2);
        Assert.Contains(InGameConsole.Logs, e => e.Message == "after the scene change");
    }

    /// <summary>
    /// The shorter side decides: 1080 / 8 = 135 and 540 / 8 = 67.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 135)]
    [InlineData(540, 960, 67.5f)]
    public void The_switching_button_is_an_eighth_of_the_short_side(int width, int height, float side)
    {
        using var host = new ConsoleHost(width: width, height: height);
        host.StartView();
        var rt = host.View.SwitchingButton!.Node.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(side, side), rt.SizeDelta);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.Equal(InGameConsoleViewManager.SwitchingButtonColor, ((Image)host.View.SwitchingButton.TargetGraphic!).Color);
    }

    [Fact]
    public void Only_exceptions_after_the_view_exists_tint_the_button_even_while_hidden()
    {
        using var host = new ConsoleHost();
        // Otherwise the first exception would stop capture, and the worker's assertion could not
        // tint the button.
        InGameConsoleConfig.StopAfterAnyException = false;
        host.Step();
        Debug.LogException(new InvalidOperationException("before the view"));
        host.StartView();
        var image = (Image)host.View.SwitchingButton!.TargetGraphic!;
        Assert.Equal(InGameConsoleViewManager.SwitchingButtonColor, image.Color);
        Assert.Equal(ActivePanelTypes.None, host.View.ActivePanel);
        // An assertion counts as an exception here. It is logged off the main thread, and the tint
        // is checked after frames have run.
        var worker = new Thread(() => Debug.LogAssertion("from a worker"));
        worker.Start();
        worker.Join();
        host.Step(2);
        Assert.Equal(InGameConsoleViewManager.ExceptionTint, image.Color);
    }

    [Fact]
    public void The_start_panel_opens_the_logs_page_once_the_view_is_built()
    {
        InGameConsoleViewManager.StartPanel = ActivePanelTypes.Logs;
        using var host = new ConsoleHost(runStartup: true);
        // The constructor resets the console's static state, so the start panel is set again here,
        // before StartView builds the view.
        InGameConsoleViewManager.StartPanel = ActivePanelTypes.Logs;
        host.StartView();
        Assert.Equal(ActivePanelTypes.Logs, host.View.ActivePanel);
        Assert.True(host.Logs.Node.ActiveInHierarchy);
    }
}
