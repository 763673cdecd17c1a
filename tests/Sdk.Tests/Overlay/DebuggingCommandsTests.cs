/*
 * Drives the debug commands through the console's generated cards, as a developer would by
 * pressing them. The constructor boots a host with the console and Debugging modules, waits until
 * the console is built and opens its commands page. Tests then find a card by its caption, press
 * one of its buttons through Press and check the card's texts, the SDK's state or the sandbox
 * services. The cards are searched afresh on each call, and only the host's steps move the console
 * on, so a result is read after stepping.
 */
using com.brenlo.sdk;
using Splashfield.DevTools.Console;
using Splashfield.DevTools.Popups;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;
using Splashfield.Platform.Services;
using Splashfield.Platform.UI;
using Splashfield.Sdk.Tests.Services;

namespace Splashfield.Sdk.Tests.Overlay;

/// <summary>The debug commands as a developer meets them: generated cards on the console's commands page, pressed.</summary>
[Collection("Engine")]
public sealed class DebuggingCommandsTests : IDisposable
{
    private readonly PublisherTestHost _run;

    public DebuggingCommandsTests()
    {
        var settings = new SandboxSettings();
        settings.Attribution.GoogleAdId = SandboxSettings.DeveloperAdvertisingId;
        _run = PublisherTestHost.Start(settings: settings,
            // The console's assembly loads before the SDK's, as in the game.
            beforeBoot: () => InGameConsoleCommandsPanel.TypesToScan = [typeof(InGameConsoleConfig), typeof(Debugging)],
            modules: [.. PublisherTestHost.Publisher, typeof(BrenloIronSource), typeof(Debugging)]);
        InGameConsole.InGameConsoleInit();
        // The view manager and the commands panel are both awaited, since ShowPanel and the card
        // lookups need them. The two steps afterwards let the opened page settle before a test
        // reads it.
        StepUntil(() => InGameConsoleViewManager.IsBuilt && InGameConsoleCommandsPanel.IsBuilt);
        InGameConsoleViewManager.Host.ShowPanel(ActivePanelTypes.Commands);
        _run.Host.Step(2);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Limited by 20 seconds of real time, not by a number of frames. The condition is checked once
    /// more at the end, so running out of time fails the test here and not in a later lookup.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline) _run.Host.Step();
        Assert.True(condition(), "the console did not come up");
    }

    private static Node Content => InGameConsoleCommandsPanel.Instance!.Content.Node;

    /// <summary>
    /// Cards and headings are siblings under the content node, and only the node name tells them
    /// apart.
    /// </summary>
    private static List<Node> Cards() => Content.Transform.Children.Select(c => c.Node).Where(n => n.Name == "~commandPanelVContainer").ToList();

    private static string Caption(Node card) => Ui.Find<Text>(card, "~caption")!.Value;

    // Auto-refreshing values carry no kind suffix after their label.
    private static bool IsCardOf(Node card, string label) => Caption(card) == label || Caption(card).StartsWith(label + " <", StringComparison.Ordinal);

    /// <summary>
    /// Single makes a missing card or a duplicate label fail at once.
    /// </summary>
    private static Node Card(string label) => Cards().Single(c => IsCardOf(c, label));

    /// <summary>
    /// The search takes in inactive buttons as well and matches the visible caption, as one card
    /// can hold several buttons.
    /// </summary>
    private static Button ButtonIn(Node card, string caption) =>
        card.GetComponentsInChildren<Button>(true).Single(b => Ui.Find<Text>(b.Node, "~innerText")?.Value == caption);

    /// <summary>
    /// Leaves out hidden text, so a result counts only when it is shown on the page.
    /// </summary>
    private static List<string> Texts(Node card) =>
        card.GetComponentsInChildren<Text>(true).Where(t => t.Node.ActiveInHierarchy).Select(t => t.Value).ToList();

    /// <summary>
    /// Steps two frames after the press so that the command's effect and the card's result text are
    /// there to be read. Plain commands use the default Call button, property rows have Call Getter
    /// and Call Setter.
    /// </summary>
    private void Press(string label, string button = "Call")
    {
        ButtonIn(Card(label), button).Press();
        _run.Host.Step(2);
    }

    [Fact]
    public void Every_command_has_its_card_under_its_heading()
    {
        // What is not a card is a heading or a node without text, and the latter is dropped.
        var headings = Content.Transform.Children.Select(c => c.Node).Where(n => n.Name != "~commandPanelVContainer")
            .Select(n => n.GetComponent<Text>()?.Value).Where(v => v is not null).ToList();
        foreach (var group in new[] { "RESOLUTION", "SDK CONFIG", "MEDIATION DEBUGGING", "ANALYTICS DEBUGGING", "TIMING DEBUGGING", "PERFORMANCE DEBUGGING", "USER DATA", "App Info", "In Game Console" })
            Assert.Contains(group, headings);
        foreach (var label in new[] { "Incr Res", "Decr Res", "Show Config Values", "Copy User Id", "IronSource Validator", "Show IronSrc Debugger",
                     "Show Analytic Events", "Toggle TimeScale Display", "Toggle FPS Counter", "Firebase Log Level", "Crashlytics-FakeCrash",
                     "Delete User Data", "Version", "CurrentResolution", "AreBannerAdsEnabled", "AreInterstitialAdsEnabled" })
            Assert.Single(Cards(), c => IsCardOf(c, label));
        // The auto-call version refreshes itself when the page is shown.
        Assert.Contains(Texts(Card("Version")), t => t.Contains(Debugging.AppVersion, StringComparison.Ordinal));
    }

    [Fact]
    public void Groups_come_in_the_order_their_first_members_are_declared_whatever_file_declares_them()
    {
        var headings = Content.Transform.Children.Select(c => c.Node).Where(n => n.Name != "~commandPanelVContainer")
            .Select(n => n.GetComponent<Text>()?.Value).Where(v => v is not null).ToList();
        // Methods first, then properties, then auto-call properties: "RESOLUTION" comes with "Incr Res",
        // and the viewer's command, though its code has a file of its own, comes where it is declared.
        Assert.Equal(["In Game Console", "RESOLUTION", "SDK CONFIG", "MEDIATION DEBUGGING", "ANALYTICS DEBUGGING",
            "TIMING DEBUGGING", "PERFORMANCE DEBUGGING", "USER DATA", "App Info"], headings);
        // Cuts the kind suffix off the caption, so a caption such as "Incr Res <...>" is compared
        // as "Incr Res".
        var labels = Cards().Select(c => Caption(c).Split(" <", 2)[0]).ToList();
        Assert.Equal(["Show Analytic Events", "Firebase Log Level", "Crashlytics-FakeCrash"],
            labels.SkipWhile(l => l != "Show Analytic Events").Take(3));
    }

    [Fact]
    public void What_a_command_opens_shows_over_the_console_and_takes_presses_at_once()
    {
        var console = InGameConsoleViewManager.Canvas!;
        Assert.True(console.IsAboveGui);

        // The configuration pop-up: its layer is above the console's, and a tap on its Next button,
        // where the commands page lies underneath, turns the page.
        Press("Show Config Values");
        // Looks for the pop-up that is not closed. The same pattern also passes over root nodes
        // that have no pop-up at all.
        var popup = SceneManager.PersistentScene.Roots.Select(n => n.GetComponent<InGamePopup>()).Single(p => p is { IsClosed: false })!;
        var layers = Canvas.Layers.ToList();
        // A higher index in Canvas.Layers means drawn further in front.
        Assert.True(layers.IndexOf(popup.Node.GetComponent<Canvas>()!) > layers.IndexOf(console));
        Assert.True(InGameConsoleViewManager.Host.CommandsPanel!.Node.ActiveInHierarchy);
        var next = popup.Buttons.Single(b => b.Node.GetComponentInChildren<Text>()!.Value == "Next");
        // Tapping a screen position, instead of calling Press on the button, lets the layers
        // decide who gets the touch. The commands page is still active underneath and would take
        // it if the order were wrong.
        _run.Host.Tap(next.RectTransform.ScreenRect.Center);
        _run.Host.Step();
        Assert.True(popup.IsClosed);
        // Turning the page closes the first pop-up and opens a new one, so the lookup has to be
        // repeated.
        var second = SceneManager.PersistentScene.Roots.Select(n => n.GetComponent<InGamePopup>()).Single(p => p is { IsClosed: false })!;
        Assert.StartsWith("SDK Configuration[2/", second.TitleText!.Value, StringComparison.Ordinal);
        second.Close();
        _run.Host.Step();

        // The GUI pass's drawers (the event viewer, the read-outs) are drawn over the console while they
        // are up, and the console comes back on top when the last one goes.
        Press("Show Analytic Events");
        Assert.False(console.IsAboveGui);
        // With the counter up as a second drawer, closing the viewer must not bring the console
        // back. Only switching the counter off, which leaves no drawer, does.
        Press("Toggle FPS Counter");
        Debugging.Viewer!.Close();
        _run.Host.Step();
        Assert.False(console.IsAboveGui);
        Press("Toggle FPS Counter");
        Assert.True(console.IsAboveGui);
    }

    [Fact]
    public void Pressed_commands_do_what_their_labels_say()
    {
        Press("Copy User Id");
        var id = UserData.Load(SDKConstants.UserDataKeys.USER_APP_WISE_UID, string.Empty);
        // One id is checked in three places: in the stored data, on the clipboard and on the card.
        Assert.Equal(64, id.Length);
        Assert.Equal(id, Splashfield.Platform.Input.Touch.Clipboard.GetText());
        Assert.Contains(Texts(Card("Copy User Id")), t => t.Contains(id, StringComparison.Ordinal));

        Press("Show Config Values");
        Assert.Contains(SceneManager.PersistentScene.Roots, n => n.GetComponent<InGamePopup>() is { IsClosed: false } p && p.TitleText!.Value.StartsWith("SDK Configuration[1/", StringComparison.Ordinal));

        Press("Toggle FPS Counter");
        Assert.True(OnGUIDrawer.IsDrawerRegistered(Debugging.FpsCounterDrawer));
        Press("Toggle TimeScale Display");
        Assert.True(OnGUIDrawer.IsDrawerRegistered(Debugging.TimeScaleDrawerName));
        Press("Show Analytic Events");
        Assert.True(Debugging.IsAnalyticsOpen);

        Press("IronSource Validator");
        Assert.Contains(_run.Log.Lines, l => l.Message.Contains("integration", StringComparison.OrdinalIgnoreCase));

        Press("Decr Res");
        // Both sizes keep the 9:16 shape, and the second press starts from the first one's result.
        // For a height of 900 the width is 506.25, cut to 506.
        Assert.Equal((405, 720), (Screen.Width, Screen.Height));
        Press("Incr Res");
        Assert.Equal((506, 900), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void The_ad_switches_read_and_set_through_their_property_rows()
    {
        Assert.True(Debugging.AreBannerAdsEnabled);
        var card = Card("AreBannerAdsEnabled");
        var toggle = card.GetComponentsInChildren<Toggle>(true).First();
        // Setting the toggle only prepares the argument. The property changes when Call Setter is
        // pressed.
        toggle.IsOn = false;
        Press("AreBannerAdsEnabled", "Call Setter");
        // The SDK's own query is the negation of the property, so switching the ads off must make
        // it true.
        Assert.True(BrenloSDK.AreBannerAdsDisabled());
        Press("AreBannerAdsEnabled", "Call Getter");
        Assert.Contains(Texts(card), t => t.Contains("False", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_level_fake_crash_and_data_deletion_reach_their_services()
    {
        var card = Card("Firebase Log Level");
        var dropdown = card.GetComponentsInChildren<Dropdown>(true).Single();
        // The enum value is used as the option index, so the dropdown has to list the levels in
        // the order of their numbers.
        dropdown.Value = (int)AnalyticsLogLevel.Error;
        Press("Firebase Log Level");
        Assert.Equal(AnalyticsLogLevel.Error, _run.Sandbox.Analytics.LogLevel);

        // The forced exception shows on its card, reaches the crash reporter's file, and the game goes on.
        Press("Crashlytics-FakeCrash");
        Assert.Contains(Texts(Card("Crashlytics-FakeCrash")), t => t.Contains(Debugging.FakeCrashMessage, StringComparison.Ordinal));
        var crashes = Path.Combine(_run.DataPath, SandboxCrashReporter.FileName);
        _run.Host.Step();
        Assert.Contains(Debugging.FakeCrashMessage, File.ReadAllText(crashes), StringComparison.Ordinal);

        UserData.Save("SOME_KEY", 5);
        // Forces the save to disk, so that the file is known to exist before the command deletes
        // it.
        UserData.ForceSyncSaveData();
        var file = Path.Combine(_run.DataPath, "playerData.bin");
        Assert.True(File.Exists(file));
        Press("Delete User Data");
        Assert.True(Application.QuitRequested);
        // Data saved after the deletion must not bring the file back, neither over the next frames
        // nor through a forced save. The quit is only requested, so the host can still be stepped
        // here.
        UserData.Save("AFTER_DELETE", 1);
        _run.Host.Step(3);
        UserData.ForceSyncSaveData();
        Assert.False(File.Exists(file));
    }
}
