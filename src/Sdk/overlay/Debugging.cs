using System.Globalization;
using System.Reflection;
using System.Text;
using com.brenlo.sdk.utilities;
using Splashfield.DevTools.Console;
using Splashfield.DevTools.Popups;
using Splashfield.Platform;
using Splashfield.Platform.Gui;
using Splashfield.Platform.Services;
using Splashfield.Platform.UI;
using Keys = com.brenlo.sdk.SDKConfig.SDKConfigKeys;

namespace com.brenlo.sdk;

/// <summary>
/// The SDK's diagnostic commands. It has no screen of its own: every command carries a console
/// marker, so the console's commands page shows it, and the read-outs draw through named GUI drawers.
/// Every marked member is declared in this file: the page lists groups in the order their members are
/// declared, and across the files of a partial class that order is the compiler's, not ours.
/// </summary>
public static partial class Debugging
{
    private const string LogLabel = "Debugging";

    public const string EventsWindowDrawer = "Events Window";
    public const string TimeScaleDrawerName = "TimeScaleDrawer";
    public const string FpsCounterDrawer = "FPS Counter";
    public const string PleaseRestartAppDrawer = "__PleaseRestartApp";

    /// <summary>Longest value text a configuration page shows; longer values are cut, with their length.</summary>
    internal const int ConfigValueShownLength = 400;

    /// <summary>
    /// Set at start-up from the stored request. Storing a new request does not change it, so the
    /// current run goes on as a normal one.
    /// </summary>
    private static bool _mediationDebugSession;
    private static bool _timeScaleToggle;
    private static OnGUIDrawer? _timeScaleDrawer;
    private static bool _fpsToggle;
    /// <summary>
    /// Kept so that switching off removes the handler that was added; null while the counter is
    /// off.
    /// </summary>
    private static Action? _fpsToggleOnUpdate;
    private static OnGUIDrawer? _fpsDrawer;
    /// <summary>
    /// Sum and count cover the block of ten frames under way; the average holds the last full
    /// block.
    /// </summary>
    private static float _fpsSum;
    private static int _fpsFrames;
    private static float _fpsAverage;

    // ---- application ---------------------------------------------------------------------------

    [InGameConsoleBindAutoCallProperty("Version", "App Info", false, true)]
    public static string AppVersion => NativeUtilities.AppVersion + "(" + NativeUtilities.BuildNumber + ")";

    [InGameConsoleBindProperty("CurrentResolution", "RESOLUTION")]
    public static string Resolution => string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", Screen.Width, Screen.Height, Screen.RefreshRate);

    /// <summary>
    /// Not the inverse of the other command: 1920 goes up to 2400 and then down to 1800, since 1.25
    /// * 0.75 is 0.9375.
    /// </summary>
    [InGameConsoleBindMethod("Incr Res", "RESOLUTION")]
    public static void IncrResolution() => ScaleResolution(1.25);

    [InGameConsoleBindMethod("Decr Res", "RESOLUTION")]
    public static void DecrResolution() => ScaleResolution(0.75);

    /// <summary>
    /// Works from the present size, so repeated calls compound. Results are cut to whole pixels:
    /// 1080 x 1920 times 0.75 gives 810 x 1440, while a side of 1 would become 0 and is refused
    /// with an error.
    /// </summary>
    private static void ScaleResolution(double factor)
    {
        var width = (int)(Screen.Width * factor);
        var height = (int)(Screen.Height * factor);
        if (width < 1 || height < 1)
        {
            BrenloSDK.LogError(LogLabel, $"The screen cannot be made smaller than {Screen.Width} x {Screen.Height}.");
            return;
        }
        // Switches to full screen whatever the mode was before.
        Screen.SetResolution(width, height, fullScreen: true);
    }

    // ---- configuration -------------------------------------------------------------------------

    [InGameConsoleBindMethod("Show Config Values", "SDK CONFIG")]
    public static void ShowConfigValues() => ShowConfigPage(ConfigPages(), 0);

    /// <summary>Every configuration value, four keys a page, in declaration order; secrets masked.</summary>
    internal static List<string> ConfigPages()
    {
        var pages = new List<string>();
        var page = new StringBuilder();
        var onPage = 0;
        // Reads the keys by reflection, so a key added to the configuration appears without a
        // change here.
        foreach (var field in typeof(Keys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var key = (Keys)field.GetValue(null)!;
            page.Append(field.Name).Append(" :\n").Append(ShownValue(key, SDKConfig.GetConfigSafe(key)));
            // The fourth entry closes the page and starts a new one. Nine keys give pages of 4, 4
            // and 1.
            if (++onPage == 4)
            {
                pages.Add(page.ToString());
                page.Clear();
                onPage = 0;
            }
            else page.Append('\n');
        }
        // Adds the last, partly filled page. With an exact multiple of four nothing is left over,
        // so no empty page appears.
        if (onPage > 0) pages.Add(page.ToString());
        return pages;
    }

    private static string ShownValue(Keys key, object? value)
    {
        // Formatting comes before cutting, so masking sees the whole value. A text of 400
        // characters is shown in full; one of 1000 shows its first 400 and then "… (1000
        // characters)".
        var text = SDKConfig.FormatForDisplay(key, value);
        return text.Length <= ConfigValueShownLength
            ? text
            : string.Concat(text.AsSpan(0, ConfigValueShownLength), $"… ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)");
    }

    private static void ShowConfigPage(List<string> pages, int index)
    {
        if (pages.Count == 0) return;
        var buttons = new List<ButtonInfo>(2);
        // With more than one page both places are kept on every page (an absent button leaves its place
        // empty), so paging on with repeated presses never lands on the button that moved under the finger.
        if (index + 1 < pages.Count) buttons.Add(new ButtonInfo("Next", () => ShowConfigPage(pages, index + 1), closesPopup: true));
        else if (pages.Count > 1) buttons.Add(default);
        if (index > 0) buttons.Add(new ButtonInfo("Prev", () => ShowConfigPage(pages, index - 1), closesPopup: true));
        else if (pages.Count > 1) buttons.Add(default);
        InGamePopups.ShowPopup(
            string.Format(CultureInfo.InvariantCulture, "SDK Configuration[{0}/{1}]", index + 1, pages.Count), null,
            pages[index], LiteralBody,
            new ButtonInfo("Close"), buttons.ToArray());
    }

    // Configuration values are shown as they are: markup in a value is text, not formatting.
    private static void LiteralBody(Text body)
    {
        body.RichText = false;
        body.BestFit = true;
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        body.Alignment = TextAnchor.UpperLeft;
    }

    // ---- mediation -----------------------------------------------------------------------------

    [InGameConsoleBindMethod("Copy User Id", "MEDIATION DEBUGGING")]
    public static string CopyUserId()
    {
        var id = UserData.LoadOrDefault(SDKConstants.UserDataKeys.USER_APP_WISE_UID, string.Empty) ?? string.Empty;
        // A missing clipboard must not fail the command, so the error is logged and the method
        // goes on.
        try
        {
            Splashfield.Platform.Input.Touch.Clipboard.SetText(id);
        }
        catch (Exception e)
        {
            BrenloSDK.LogError(LogLabel, $"The user id could not be copied, there is no clipboard here ({e.Message}).");
        }
        // Returned even if copying failed, so the caller still gets the id; it is empty when none
        // is stored.
        return id;
    }

    [InGameConsoleBindMethod("IronSource Validator", "MEDIATION DEBUGGING")]
    public static void ValidateIronSource()
    {
        if (Services.Mediation is { } mediation) mediation.ValidateIntegration();
        else BrenloSDK.LogError(LogLabel, "There is no mediation SDK in this build to validate.");
    }

    /// <summary>
    /// Runs at start-up, before a command can ask for the session flag. It leaves the stored
    /// request in place; ShowMediationDebugger clears it after the launch.
    /// </summary>
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void HandleMediationDebug()
    {
        if (UserData.LoadOrDefault(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, false)) _mediationDebugSession = true;
    }

    /// <summary>Whether this run was started to open the mediation test suite.</summary>
    public static bool IsMediationDebugSession => _mediationDebugSession;

    /// <summary>
    /// Needs two runs. In a normal run it stores the request and asks for a restart; in the run
    /// after that, calling it again launches the suite.
    /// </summary>
    [InGameConsoleBindMethod("Show IronSrc Debugger", "MEDIATION DEBUGGING")]
    public static void ShowMediationDebugger()
    {
        if (_mediationDebugSession)
        {
            // Launching and clearing the request both wait for the ad SDK's initialised event. If
            // that event does not come in this run, the request stays stored and the next start is
            // a debug session again.
            BrenloSDK.DoIfOrWhenOccured(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT, () =>
            {
                Services.Mediation?.LaunchTestSuite();
                UserData.Save(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, false);
                UserData.ForceSyncSaveData();
            });
            return;
        }
        UserData.Save(SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS, true);
        // The next start depends on this value, so saving is forced before the user is asked to
        // close the app.
        UserData.ForceSyncSaveData();
        var drawer = new OnGUIDrawer(PleaseRestartAppDrawer);
        // Without a registered drawer only the message is left out; the request is already saved.
        if (!drawer.IsRegistered) return;
        var style = new GuiStyle { FontSize = Gui.DefaultFontSize * 4, Bold = true, TextColor = new Color(1, 0, 1), BackgroundColor = Color.Black, Alignment = GuiAlignment.MiddleCenter };
        drawer.SetOnGUI(() => Gui.Box(new GuiRect(0, 0, Screen.Width, Screen.Height), "Please Re-Open The App", style));
    }

    [InGameConsoleBindProperty("AreBannerAdsEnabled", "MEDIATION DEBUGGING")]
    public static bool AreBannerAdsEnabled
    {
        // BrenloSDK answers whether banners are disabled, so the getter negates it to give the
        // console a positive switch.
        get => !BrenloSDK.AreBannerAdsDisabled();
        set
        {
            if (value) BrenloSDK.EnableBanner();
            else BrenloSDK.DisableBanner();
        }
    }

    [InGameConsoleBindProperty("AreInterstitialAdsEnabled", "MEDIATION DEBUGGING")]
    public static bool AreInterstitialAdsEnabled
    {
        // Negated like the banner switch; the two are set separately.
        get => !BrenloSDK.AreInterstitialAdsDisabled();
        set
        {
            if (value) BrenloSDK.EnableInterstitial();
            else BrenloSDK.DisableInterstitial();
        }
    }

    // ---- analytic events -----------------------------------------------------------------------

    [InGameConsoleBindMethod("Show Analytic Events", "ANALYTICS DEBUGGING")]
    public static void ShowAnalyticEvents() => OpenAnalyticEvents();

    // ---- timing and performance ----------------------------------------------------------------

    [InGameConsoleBindMethod("Toggle TimeScale Display", "TIMING DEBUGGING")]
    public static void TimeScale()
    {
        // Only switched on here. If a further call gets no registered drawer, it returns before
        // the assignment and the earlier drawer stays in its field.
        _timeScaleToggle = true;
        var drawer = new OnGUIDrawer(TimeScaleDrawerName);
        if (!drawer.IsRegistered) return;
        _timeScaleDrawer = drawer;
        var style = ReadoutStyle();
        // The top of 132 puts this box directly below the FPS box, which starts at 0 and is 132
        // high. The rectangle is worked out on each pass, while the style object is reused.
        drawer.SetOnGUI(() => Gui.Box(ReadoutRect(132), OneDecimal(Time.TimeScale), style));
    }

    [InGameConsoleBindMethod("Toggle FPS Counter", "PERFORMANCE DEBUGGING")]
    public static void ToggleFPSCounter()
    {
        // Switching off removes the per-frame handler as well as the drawer; otherwise the
        // averaging would go on unseen.
        if (_fpsToggle)
        {
            if (_fpsToggleOnUpdate is { } handler) BrenloSDK.RemoveListener(BrenloEvent.Koral.ON_UPDATE, handler);
            _fpsToggleOnUpdate = null;
            _fpsDrawer?.Destroy();
            _fpsDrawer = null;
            _fpsToggle = false;
            return;
        }
        // Clears what an earlier session left, so the first average does not mix in old frames.
        _fpsSum = 0;
        _fpsFrames = 0;
        _fpsAverage = 0;
        _fpsToggleOnUpdate = OnFpsUpdate;
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, _fpsToggleOnUpdate);
        var drawer = new OnGUIDrawer(FpsCounterDrawer);
        // Averaging does not depend on the drawer: without one, FpsAverage still updates and the
        // toggle still counts as on.
        if (drawer.IsRegistered)
        {
            var style = ReadoutStyle();
            drawer.SetOnGUI(() => Gui.Box(ReadoutRect(0), OneDecimal(_fpsAverage), style));
            _fpsDrawer = drawer;
        }
        _fpsToggle = true;
    }

    /// <summary>Whether the time-scale read-out was started (it stays until the application ends).</summary>
    public static bool IsTimeScaleShown => _timeScaleToggle && _timeScaleDrawer is { IsRegistered: true };

    /// <summary>The frame rate the read-out shows: the mean of the last ten frames.</summary>
    public static float FpsAverage => _fpsAverage;

    private static void OnFpsUpdate()
    {
        // The game-time frame rate: 1 / (unscaled frame time × scale) × scale is the real frame rate.
        var frameTime = Time.UnscaledDeltaTime;
        // A frame time of zero adds 0 instead of infinity, which would spoil the block. This is a
        // mean of rates, not frames per elapsed time: nine frames of 10 ms and one of 100 ms give
        // (900 + 10) / 10 = 91.
        _fpsSum += frameTime > 0 ? 1f / frameTime : 0f;
        // The shown value changes only on each tenth frame, which keeps the number readable.
        if (++_fpsFrames < 10) return;
        _fpsAverage = _fpsSum / 10f;
        _fpsSum = 0;
        _fpsFrames = 0;
    }

    // The read-outs' pixel sizes were chosen for a 1920-pixel-tall phone screen; they scale with the screen.
    internal static float Density => Screen.Height / 1920f;

    /// <summary>
    /// Ratios of the current resolution to the screen size; both are 1 when the two agree.
    /// </summary>
    private static float ResFactorWidth => Screen.CurrentResolutionWidth / (float)Screen.Width;
    private static float ResFactorHeight => Screen.CurrentResolutionHeight / (float)Screen.Height;

    /// <summary>
    /// With both factors at 1, a 1080 x 1920 screen gives a left edge of 675, a width of 360 and a
    /// height of 132.
    /// </summary>
    private static GuiRect ReadoutRect(float top) => new(
        0.625f * Screen.Width * ResFactorHeight,
        top * Density * ResFactorHeight,
        Screen.Width / 3f * ResFactorWidth,
        132 * Density * ResFactorHeight);

    private static GuiStyle ReadoutStyle() => new()
    {
        FontSize = Math.Max(8, (int)(128 * Density)),
        TextColor = Color.White,
        BackgroundColor = new Color(0, 0, 0, 0.75f),
        Alignment = GuiAlignment.MiddleCenter,
    };

    // Read-outs draw every pass: their texts come from a table filled once per value, so a pass builds
    // no strings. The table is made when a read-out first draws, not in every run.
    private const int OneDecimalTextCount = 100_001;
    /// <summary>
    /// Indexed by tenths, 0 to 100000, so it covers 0.0 to 10000.0. Entries are filled on first
    /// use.
    /// </summary>
    private static string?[]? _oneDecimalTexts;

    internal static string OneDecimal(float value)
    {
        // Tested before the cast below, because NaN and infinity have no meaningful integer value.
        if (!float.IsFinite(value)) return value.ToString("F1", CultureInfo.InvariantCulture);
        // 59.94 becomes 599.4, rounds to 599 and reads "59.9". Negative results and those above
        // 10000.0 have no slot and are formatted on each call.
        var tenths = (int)MathF.Round(value * 10f);
        if (tenths < 0 || tenths >= OneDecimalTextCount) return value.ToString("F1", CultureInfo.InvariantCulture);
        var texts = _oneDecimalTexts ??= new string?[OneDecimalTextCount];
        return texts[tenths] ??= (tenths / 10f).ToString("F1", CultureInfo.InvariantCulture);
    }

    // ---- analytics and crashes -----------------------------------------------------------------

    [InGameConsoleBindMethod("Firebase Log Level", "ANALYTICS DEBUGGING")]
    public static void SetFirebaseLogLevel(AnalyticsLogLevel logLevel)
    {
        if (Services.Analytics is { } analytics) analytics.SetLogLevel(logLevel);
        else BrenloSDK.LogError(LogLabel, "There is no analytics back end in this build.");
    }

    public const string FakeCrashMessage = "[IGNORE] CRASHLYTICS FAKE EXCEPTION";

    [InGameConsoleBindMethod("Crashlytics-FakeCrash", "ANALYTICS DEBUGGING")]
    public static void FakeCrash()
    {
        try
        {
            // Thrown rather than just created, so that the recorded exception carries a stack
            // trace.
            throw new InvalidOperationException(FakeCrashMessage);
        }
        catch (InvalidOperationException e)
        {
            // The stand-in reporter records what it is handed; a real one would see the crash itself.
            Services.CrashReporter?.RecordException(e);
            // The bare rethrow keeps that stack trace and lets the exception leave the command.
            // Without a crash reporter nothing is recorded, but it is still thrown.
            throw;
        }
    }

    // ---- user data -----------------------------------------------------------------------------

    [InGameConsoleBindMethod("Delete User Data", "USER DATA")]
    public static void DeleteUserData() => UserData.DeleteUserData();

    /// <summary>
    /// Puts the fields back to their start values but destroys no drawer and removes no listener;
    /// in a running session ToggleFPSCounter is the way to stop the counter. The text table is
    /// kept, as its entries depend only on their index.
    /// </summary>
    internal static void ResetState()
    {
        _mediationDebugSession = false;
        _timeScaleToggle = false;
        _timeScaleDrawer = null;
        _fpsToggle = false;
        _fpsToggleOnUpdate = null;
        _fpsDrawer = null;
        _fpsSum = 0;
        _fpsFrames = 0;
        _fpsAverage = 0;
        ResetAnalyticEvents();
    }
}
