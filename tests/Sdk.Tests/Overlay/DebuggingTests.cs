/*
 * Tests the SDK's debug overlay: paged configuration popups, the analytic event viewer, on-screen
 * drawers, resolution steps, clipboard copy, the fake crash and the mediation test suite. Each
 * test calls the static Debugging methods, steps a headless host so that frames run, then reads
 * the result from popups, the viewer, OnGUIDrawer's registry or captured log lines. The SDK host
 * and log capture are made anew for each test case, since xunit builds a new instance of the class
 * per case. Nested fakes take the place of the clipboard, crash reporter and mediation service
 * where a test needs a failure or a count.
 */
using com.brenlo.sdk;
using Splashfield.DevTools.Popups;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.Services;
using Splashfield.Platform.UI;
using Keys = com.brenlo.sdk.SDKConfig.SDKConfigKeys;

namespace Splashfield.Sdk.Tests.Overlay;

/// <summary>
/// Xunit runs the tests of one collection one after another. These need that because Debugging,
/// OnGUIDrawer, Screen and the service slots are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class DebuggingTests : IDisposable
{
    /// <summary>
    /// Declared ahead of _sdk because field initializers run in textual order, so the capture
    /// already exists while the SDK starts.
    /// </summary>
    private readonly LogCapture _log = new();
    /// <summary>
    /// UserData is added to the core types because the user id and mediation tests save and load
    /// through it.
    /// </summary>
    private readonly SdkTestHost _sdk = SdkTestHost.Start(SdkTestHost.Core.Append(typeof(UserData)).ToArray());

    public void Dispose() => _log.Dispose();

    private HeadlessHost Host => _sdk.Host;

    /// <summary>
    /// Counted by reflection, so the expected page count follows when a configuration key is added
    /// or removed.
    /// </summary>
    private static int KeyCount => typeof(Keys).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Length;

    /// <summary>
    /// Takes the last popup in node order and throws when none is open, so step a frame after
    /// opening or paging before calling it.
    /// </summary>
    private static InGamePopup TopPopup() => AllPopups().Last();

    /// <summary>
    /// Leaves out popups that are closed or inactive, so one whose node is still in the scene does
    /// not count as open.
    /// </summary>
    private static List<InGamePopup> AllPopups() =>
        SceneManager.PersistentScene.Roots.SelectMany(n => n.GetComponentsInChildren<InGamePopup>())
            .Where(p => !p.IsClosed && p.Node.ActiveInHierarchy).ToList();

    /// <summary>
    /// Keeps button order, which the tests rely on. A button with no Text below its node makes this
    /// throw.
    /// </summary>
    private static string[] Captions(InGamePopup p) => p.Buttons.Select(b => b.Node.GetComponentInChildren<Text>()!.Value).ToArray();

    [Fact]
    public void Configuration_pages_hold_four_keys_each_and_page_with_Next_and_Prev()
    {
        var pages = Debugging.ConfigPages();
        // Adding 3 before dividing rounds up: 9 keys give 12 / 4 = 3 pages, and 8 keys give 11 / 4
        // = 2.
        Assert.Equal((KeyCount + 3) / 4, pages.Count);
        // The last page holds the remainder, or a full four when nothing remains. Each key is
        // followed by " :\n", so splitting there gives one piece more than there are keys.
        Assert.Equal(KeyCount % 4 == 0 ? 4 : KeyCount % 4, pages[^1].Split(" :\n").Length - 1);
        // Expects ConfigPages to list the keys in the order that reflection returns the fields.
        var firstKey = typeof(Keys).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)[0].Name;
        Assert.StartsWith(firstKey + " :\n", pages[0], StringComparison.Ordinal);

        Debugging.ShowConfigValues();
        Host.Step();
        var first = TopPopup();
        Assert.Equal($"SDK Configuration[1/{pages.Count}]", first.TitleText!.Value);
        Assert.Equal(new[] { "Next", "Close" }, Captions(first));
        // With rich text off, markup inside a configuration value is displayed as plain
        // characters.
        Assert.False(first.ContentText!.RichText);
        // Maps each caption to the distinct screen rectangles seen for it. A button that stays put
        // adds the same tuple again and the set keeps one entry; a button that moves leaves two.
        var places = new Dictionary<string, HashSet<(float X, float Y, float W, float H)>>();
        void NotePlaces()
        {
            foreach (var button in TopPopup().Buttons)
            {
                var caption = button.Node.GetComponentInChildren<Text>()!.Value;
                if (!places.TryGetValue(caption, out var seen)) places[caption] = seen = [];
                var r = button.RectTransform.ScreenRect;
                // Rounding to a tenth keeps small floating-point differences from counting as
                // another place.
                seen.Add((MathF.Round(r.X, 1), MathF.Round(r.Y, 1), MathF.Round(r.Width, 1), MathF.Round(r.Height, 1)));
            }
        }
        NotePlaces();

        // Next closes this page and opens the following one; walk to the last page.
        for (var page = 2; page <= pages.Count; page++)
        {
            // Looked up again on each pass because every page is a popup of its own. Single also
            // fails if the page has no Next or more than one.
            var next = TopPopup().Buttons.Single(b => b.Node.GetComponentInChildren<Text>()!.Value == "Next");
            next.Press();
            Host.Step();
            Assert.Equal($"SDK Configuration[{page}/{pages.Count}]", TopPopup().TitleText!.Value);
            NotePlaces();
        }
        var last = TopPopup();
        Assert.Equal(new[] { "Prev", "Close" }, Captions(last));
        // Each button keeps its place on every page: on the last page Prev is not where Next was.
        Assert.All(places, p => Assert.Single(p.Value));
        // Both sets hold one rectangle by now, so Single cannot throw for a caption that was seen.
        Assert.NotEqual(places["Next"].Single(), places["Prev"].Single());
        // One popup is left after the whole walk, so each press closed the page it came from.
        Assert.Single(AllPopups());
        // Button 0 is Prev here, as the caption check on the last page established.
        last.Buttons[0].Press();
        Host.Step();
        Assert.Equal($"SDK Configuration[{pages.Count - 1}/{pages.Count}]", TopPopup().TitleText!.Value);
    }

    [Fact]
    public void Configuration_values_are_shown_masked_cut_and_literal()
    {
        // This value is 12 characters long, the number the mask has to report in place of the
        // text.
        SDKConfig.SetConfig(Keys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID, "s3cr3t-value");
        // The length is 11 for the opening tag, 5000 for the x's and 8 for the closing tag, which
        // makes the 5019 expected below.
        SDKConfig.SetConfig(Keys.STR_COUNTRY_LOOKUP_ADDRESS, "<color=red>" + new string('x', 5000) + "</color>");
        var all = string.Join("\n", Debugging.ConfigPages());

        Assert.DoesNotContain("s3cr3t-value", all, StringComparison.Ordinal);
        Assert.Contains("<secret, 12 characters>", all, StringComparison.Ordinal);
        Assert.Contains("<color=red>", all, StringComparison.Ordinal);
        Assert.Contains("(5019 characters)", all, StringComparison.Ordinal);
        // A run of x's one longer than the display limit would mean that the value was not cut.
        Assert.DoesNotContain(new string('x', Debugging.ConfigValueShownLength + 1), all, StringComparison.Ordinal);
    }

    /// <summary>
    /// 3725 is 1 × 3600 + 2 × 60 + 5. The last row, 25 × 3600 + 60 + 1, shows that hours go on past
    /// 24 instead of wrapping to a new day.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(0, "00:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(90061, "25:01:01")]
    public void Events_are_stamped_with_hours_minutes_and_seconds_since_start(double seconds, string stamp) =>
        Assert.Equal(stamp, Debugging.ViewedEvent.FormatStamp(seconds));

    /// <summary>
    /// Raises the event the viewer listens to, with the name and parameters as a tuple. Missing
    /// data becomes an empty dictionary, so the payload has no null part.
    /// </summary>
    private static void SendAnalytic(string name, Dictionary<string, object>? data = null) =>
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, Tuple.Create(name, data ?? new Dictionary<string, object>()));

    [Fact]
    public void The_event_viewer_lists_newest_first_and_filters_by_name()
    {
        // Sent while no viewer is open, so it must be missing from the lists checked below.
        SendAnalytic("Before");
        Debugging.ShowAnalyticEvents();
        Debugging.ShowAnalyticEvents(); // a second open does nothing
        var viewer = Debugging.Viewer!;
        Assert.True(Debugging.IsAnalyticsOpen);
        Assert.Equal("~BlockerCanvas", viewer.Blocker!.Name);
        Assert.Equal(32766, viewer.Blocker.GetComponent<Canvas>()!.SortOrder);

        SendAnalytic("LevelStart", new() { ["level"] = 3, ["skin"] = "cart" });
        SendAnalytic("Level");
        SendAnalytic("AD_INT_SHOWN");
        Assert.Equal(new[] { "AD_INT_SHOWN", "Level", "LevelStart" }, viewer.Shown.Select(e => e.Name));
        var start = viewer.Shown.Last();
        // A row is the key with " :" appended and the value as text, in the order the parameters
        // were added; the integer 3 becomes "3".
        Assert.Equal(new[] { ("level :", "3"), ("skin :", "cart") }, start.Rows);
        // The time depends on when the test runs, so only its shape is checked.
        Assert.Matches(@"^LevelStart \[\d\d:\d\d:\d\d\]$", start.Title);

        viewer.SetFilter("Level");
        // Setting a filter also keeps longer names that contain its text: "Level" lets LevelStart
        // through and drops AD_INT_SHOWN.
        Assert.Equal(new[] { "Level", "LevelStart" }, viewer.Shown.Select(e => e.Name));
        // A later arrival joins the filtered list only on an exact match ...
        SendAnalytic("LevelStart");
        SendAnalytic("Level");
        // The new LevelStart differs from the filter "Level", so it is stored but not listed; the
        // new Level matches and goes to the front.
        Assert.Equal(new[] { "Level", "Level", "LevelStart" }, viewer.Shown.Select(e => e.Name));
        // ... re-typing the filter finds the rest; the filter is case-sensitive.
        viewer.SetFilter("Level");
        Assert.Equal(new[] { "Level", "LevelStart", "Level", "LevelStart" }, viewer.Shown.Select(e => e.Name));
        viewer.SetFilter("level");
        Assert.Empty(viewer.Shown);
        viewer.SetFilter("");
        // An empty filter lists all that arrived since opening: two LevelStart, two Level and one
        // AD_INT_SHOWN.
        Assert.Equal(5, viewer.Shown.Count());

        viewer.Close();
        Host.Step();
        Assert.False(Debugging.IsAnalyticsOpen);
        Assert.False(OnGUIDrawer.IsDrawerRegistered(Debugging.EventsWindowDrawer));
        Assert.True(viewer.Blocker is null);
        SendAnalytic("AfterClose");
        // The closed viewer object is still held here, and its count staying at 5 shows that it no
        // longer receives events.
        Assert.Equal(5, viewer.Shown.Count());
    }

    [Fact]
    public void The_empty_event_viewer_says_it_lists_events_from_now_on()
    {
        Debugging.ShowAnalyticEvents();
        var viewer = Debugging.Viewer!;
        Host.Step(2);
        Assert.Empty(viewer.Shown);
        // The hint depends on the filter: without one it explains that listing starts now, with
        // one it quotes the filter text.
        Assert.Contains("from now on", viewer.EmptyHint(), StringComparison.Ordinal);
        viewer.SetFilter("Level");
        Assert.Contains("\"Level\"", viewer.EmptyHint(), StringComparison.Ordinal);
        SendAnalytic("Level");
        viewer.SetFilter("");
        Assert.Single(viewer.Shown);
    }

    /// <summary>
    /// The same long key is tried at sizes 24 and 90, so the column has to follow the measured text
    /// width and not a fixed fraction of the window.
    /// </summary>
    [Theory]
    [InlineData("level :", 24)]
    [InlineData("m_duration_AssemblyToSplash :", 24)]
    [InlineData("m_duration_AssemblyToSplash :", 90)]
    public void A_parameter_value_starts_after_its_key_at_any_text_size(string key, int fontSize)
    {
        var style = new Splashfield.Platform.Gui.GuiStyle { FontSize = fontSize, Bold = true };
        const float Width = 400;
        var valueX = Debugging.AnalyticEventsViewer.ValueColumn(key, style, Width);
        Assert.True(valueX >= Splashfield.Platform.Gui.Gui.CalcSize(key, style).X, $"the value at {valueX} overlaps the key");
        // Short keys keep their values in one column.
        if (Splashfield.Platform.Gui.Gui.CalcSize(key, style).X < Width * 0.4f) Assert.Equal(Width * 0.45f, valueX);
    }

    [Fact]
    public void The_event_viewer_keeps_a_bounded_list_and_draws_thousands_without_failing()
    {
        Debugging.ShowAnalyticEvents();
        var viewer = Debugging.Viewer!;
        // Sends 250 more than the limit, so the 250 oldest must go. Numbering starts at 0, which
        // makes the newest name E followed by the limit plus 249.
        for (var i = 0; i < Debugging.MaxViewerEvents + 250; i++) SendAnalytic("E" + i, new() { ["i"] = i });
        Assert.Equal(Debugging.MaxViewerEvents, viewer.Shown.Count());
        Assert.Equal("E" + (Debugging.MaxViewerEvents + 249), viewer.Shown.First().Name);
        Host.Step(3);
        // A drawer that throws is logged and unregistered, so a clean log and a drawer still
        // registered together show that drawing worked.
        Assert.DoesNotContain(_log.Errors, e => e.Contains("Events Window", StringComparison.Ordinal));
        Assert.True(OnGUIDrawer.IsDrawerRegistered(Debugging.EventsWindowDrawer));
    }

    [Fact]
    public void The_viewer_buttons_cycle_alpha_and_change_the_text_size()
    {
        Debugging.ShowAnalyticEvents();
        var viewer = Debugging.Viewer!;
        var alphas = new List<float>();
        for (var i = 0; i < 4; i++) { viewer.PressBackground(); alphas.Add(viewer.BackgroundAlpha); }
        // Each press adds a quarter, and after 1 the cycle goes on at 0.25, not 0. Rounding
        // removes the error of repeated float addition.
        Assert.Equal(new[] { 1.0f, 0.25f, 0.5f, 0.75f }, alphas.Select(a => MathF.Round(a, 3)));
        viewer.SetTextAlpha(0.5f);
        Assert.Equal(0.5f, viewer.TextAlpha);
        var size = viewer.TitleFontSize;
        viewer.ChangeFontSize(+1);
        viewer.ChangeFontSize(+1);
        viewer.ChangeFontSize(-1);
        Assert.Equal(size + 1, viewer.TitleFontSize);
        viewer.Hide();
        Assert.True(viewer.IsHidden);
        // Hiding only deactivates the blocker, so Show can bring it back; Close drops the
        // reference altogether.
        Assert.False(viewer.Blocker!.ActiveSelf);
        viewer.Show();
        Assert.True(viewer.Blocker.ActiveSelf);
    }

    [Fact]
    public void Toggling_the_frame_rate_twice_leaves_no_drawer_and_no_listener()
    {
        Debugging.ToggleFPSCounter();
        Assert.True(OnGUIDrawer.IsDrawerRegistered(Debugging.FpsCounterDrawer));
        Host.Step(20, 0.02f);
        // Frames of 0.02 seconds are 50 per second. The narrow range allows for float error.
        Assert.InRange(Debugging.FpsAverage, 49.9f, 50.1f);

        Debugging.ToggleFPSCounter();
        Host.Step();
        Assert.False(OnGUIDrawer.IsDrawerRegistered(Debugging.FpsCounterDrawer));
        Assert.Null(Node.Find("~OnGUIDrawer#" + Debugging.FpsCounterDrawer));
        // No listener is left: frames at another rate no longer move the average.
        Host.Step(20, 0.04f);
        // Frames of 0.04 seconds are 25 per second, so a listener still attached would pull the
        // average down out of this range.
        Assert.InRange(Debugging.FpsAverage, 49.9f, 50.1f);
    }

    [Fact]
    public void A_second_drawer_of_a_name_is_refused_and_the_first_stays()
    {
        Debugging.TimeScale();
        Assert.True(OnGUIDrawer.TryGet(Debugging.TimeScaleDrawerName, out var first));
        var action = first.OnGUIAction;
        Debugging.TimeScale();
        Assert.Contains(_log.Lines, l => l.Message == "[BrenloSDK] - [Debugging] -> OnGuiDrawer already Instantiated! TimeScaleDrawer");
        Assert.True(OnGUIDrawer.TryGet(Debugging.TimeScaleDrawerName, out var still));
        Assert.Same(first, still);
        // Comparing the delegate as well as the drawer catches a second call that keeps the object
        // but replaces what it draws.
        Assert.Same(action, still.OnGUIAction);
        Assert.True(Debugging.IsTimeScaleShown);
    }

    [Fact]
    public void A_drawer_that_throws_is_removed_with_one_line_and_the_others_keep_drawing()
    {
        var drawn = 0;
        new OnGUIDrawer("good").SetOnGUI(() => drawn++);
        new OnGUIDrawer("bad").SetOnGUI(() => throw new InvalidOperationException("boom"));
        Host.Step(5);

        // Five frames but one line: the drawer is taken out at its first failure and does not get
        // to throw again.
        Assert.Single(_log.Lines, l => l.Message.Contains("\"bad\" failed and was removed", StringComparison.Ordinal));
        Assert.False(OnGUIDrawer.IsDrawerRegistered("bad"));
        // Asks for four draws in five frames, which leaves room for one frame without a draw.
        Assert.True(drawn >= 4, $"the good drawer drew {drawn} times");
    }

    /// <summary>
    /// From 540 x 960, a step up gives five quarters (675 x 1200) and a step down three quarters
    /// (405 x 720).
    /// </summary>
    [Theory]
    [InlineData(true, 675, 1200)]
    [InlineData(false, 405, 720)]
    public void Resolution_steps_scale_both_sides_and_truncate(bool up, int width, int height)
    {
        Screen.SetSize(540, 960);
        var asked = (0, 0);
        // Records the requested size and also applies it, because Debugging.Resolution is read
        // afterwards and must show the new size.
        Screen.ResolutionHandler = (w, h, _) => { asked = (w, h); Screen.SetSize(w, h); };
        if (up) Debugging.IncrResolution(); else Debugging.DecrResolution();
        Assert.Equal((width, height), asked);
        Assert.StartsWith($"{width} x {height}", Debugging.Resolution, StringComparison.Ordinal);
    }

    /// <summary>
    /// A clipboard that fails on reading and writing, as on a machine with no display.
    /// </summary>
    private sealed class NoClipboard : IClipboard
    {
        public string GetText() => throw new InvalidOperationException("no display");
        public void SetText(string text) => throw new InvalidOperationException("no display");
    }

    [Fact]
    public void Copying_the_user_id_puts_it_on_the_clipboard_or_says_there_is_none()
    {
        UserData.Save(SDKConstants.UserDataKeys.USER_APP_WISE_UID, "abcDEF");
        Assert.Equal("abcDEF", Debugging.CopyUserId());
        Assert.Equal("abcDEF", Touch.Clipboard.GetText());

        Touch.Clipboard = new NoClipboard();
        // The id is still returned when the clipboard throws; the failure ends up as a log line
        // and does not reach the caller.
        Assert.Equal("abcDEF", Debugging.CopyUserId());
        Assert.Contains(_log.Lines, l => l.Message.Contains("no clipboard", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the exception objects themselves, so the test can check that the reported one is the
    /// very instance that was thrown.
    /// </summary>
    private sealed class RecordingCrashReporter : ICrashReporter
    {
        public List<Exception> Recorded { get; } = new();
        public void Initialize() { }
        public void SetUserId(string? userId) { }
        public void Log(string message) { }
        public void RecordException(Exception exception) => Recorded.Add(exception);
    }

    [Fact]
    public void The_fake_crash_throws_and_reaches_the_crash_reporter()
    {
        var reporter = new RecordingCrashReporter();
        Splashfield.Platform.Services.Services.CrashReporter = reporter;
        var e = Assert.Throws<InvalidOperationException>(Debugging.FakeCrash);
        Assert.Equal("[IGNORE] CRASHLYTICS FAKE EXCEPTION", e.Message);
        Assert.Same(e, Assert.Single(reporter.Recorded));
        // A stack trace is filled in by throwing, so finding the method's name in it shows that
        // the exception was thrown there and not merely created.
        Assert.Contains(nameof(Debugging.FakeCrash), e.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void The_mediation_test_suite_asks_for_a_restart_then_opens_once_the_sdk_is_up()
    {
        // First run: not a debug run, so the flag is stored and the restart notice covers the screen.
        Debugging.HandleMediationDebug();
        Assert.False(Debugging.IsMediationDebugSession);
        Debugging.ShowMediationDebugger();
        // The default passed is false, so true can only come from the stored flag.
        Assert.True(UserData.Load(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, false));
        Assert.True(OnGUIDrawer.IsDrawerRegistered(Debugging.PleaseRestartAppDrawer));
        Debugging.ShowMediationDebugger();
        Assert.Contains(_log.Lines, l => l.Message.EndsWith("OnGuiDrawer already Instantiated! __PleaseRestartApp", StringComparison.Ordinal));

        // Next run: the stored flag makes it a debug run; the suite opens when mediation is up.
        StaticStateKeepingUserData();
        var (service, mediation) = CountingMediation.Create();
        Splashfield.Platform.Services.Services.Mediation = service;
        Debugging.HandleMediationDebug();
        Assert.True(Debugging.IsMediationDebugSession);
        Debugging.ShowMediationDebugger();
        // Asking for the suite before mediation is up must only leave it waiting; the event sent
        // next is what opens it.
        Assert.Equal(0, mediation.TestSuites);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT);
        Assert.Equal(1, mediation.TestSuites);
        // The default is true this time, so false shows that the flag was stored as false and the
        // next start is an ordinary one.
        Assert.False(UserData.Load(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, true));
    }

    /// <summary>
    /// Imitates an app restart: user data is written out, then the drawers and Debugging lose their
    /// static state. UserData is not reset, so the stored flag carries over into the second run.
    /// </summary>
    private static void StaticStateKeepingUserData()
    {
        UserData.ForceSyncSaveData();
        OnGUIDrawer.ResetState();
        Debugging.ResetState();
    }

    /// <summary>A mediation service that counts what the overlay asks of it.</summary>
    public class CountingMediation : System.Reflection.DispatchProxy
    {
        public int TestSuites;
        public int Validations;

        public static (IMediationService Service, CountingMediation Counts) Create()
        {
            // The proxy is one object that implements the interface and derives from this class,
            // so calls made through the service raise the counters of the second tuple item.
            var service = Create<IMediationService, CountingMediation>();
            return (service, (CountingMediation)(object)service);
        }

        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IMediationService.LaunchTestSuite)) TestSuites++;
            if (targetMethod?.Name == nameof(IMediationService.ValidateIntegration)) Validations++;
            // A method that returns a value type needs a boxed default, for example false for
            // bool. Void is a value type to reflection but cannot be instantiated, so it is
            // excluded and gets null like reference types.
            return targetMethod?.ReturnType is { IsValueType: true } t && t != typeof(void) ? Activator.CreateInstance(t) : null;
        }
    }
}
