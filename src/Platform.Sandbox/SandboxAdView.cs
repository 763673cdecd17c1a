/*
 * Shows what the attached SandboxMediation has on screen and turns presses into calls on it.
 * Attach stores the mediation and EnsureHost puts a persistent node in the running engine; that
 * node's Host ticks the mediation in Update and calls Draw in OnGUI. Draw opens up to three
 * windows, whose bodies read the mediation's state afresh and call Click, Close, Load or Show when
 * a button is pressed. The state is static and shared by these steps, so ResetState has to clear
 * it before a fresh start.
 */
using System.Globalization;
using Splashfield.Platform.Gui;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// Puts the sandbox network's ads on screen: the full-screen ad, the banner along the bottom and the
/// test-suite window, each in a window of its own in the GUI pass, so they lie over the game and
/// its own GUI. It also moves the ad on screen on by real time every frame.
/// </summary>
public static class SandboxAdView
{
    /// <summary>
    /// The GUI tells windows apart by these numbers, so the three must stay different from each
    /// other and from the ids the game gives its own windows.
    /// </summary>
    private const int AdWindowId = 0x5AD0;
    private const int BannerWindowId = 0x5AD1;
    private const int TestSuiteWindowId = 0x5AD2;
    private const float Margin = 16f;
    private const float CloseSize = 64f;

    /// <summary>
    /// DrawAd picks the background with the ad's Look modulo the length, so colours can be added or
    /// removed here without touching other code.
    /// </summary>
    internal static readonly Color[] Palette =
    [
        new(0.93f, 0.36f, 0.29f, 1f), new(0.2f, 0.55f, 0.9f, 1f), new(0.3f, 0.7f, 0.4f, 1f),
        new(0.6f, 0.35f, 0.85f, 1f), new(0.95f, 0.65f, 0.2f, 1f),
    ];

    /// <summary>
    /// Null until Attach is called; ticking and drawing then do nothing.
    /// </summary>
    private static SandboxMediation? _mediation;
    /// <summary>
    /// The banner info that _bannerCaption was built from, compared by reference: a new info object
    /// rebuilds the caption even when its network is the same.
    /// </summary>
    private static MediationAdInfo? _captionFor;
    private static string _bannerCaption = string.Empty;
    private static Engine? _engine;
    private static Host? _host;
    /// <summary>
    /// The frame in which CloseKey last closed an ad; -1 stands for no such frame.
    /// </summary>
    private static int _closedByKeyFrame = -1;
    private static readonly Action<int> DrawAdAction = DrawAd;
    private static readonly Action<int> DrawBannerAction = DrawBanner;
    private static readonly Action<int> DrawTestSuiteAction = DrawTestSuite;

    /// <summary>The network whose ads are drawn.</summary>
    public static SandboxMediation? Mediation => _mediation;

    internal static void Attach(SandboxMediation mediation) => _mediation = mediation;

    /// <summary>Makes sure the running engine has the persistent node that ticks and draws the ads.</summary>
    internal static void EnsureHost()
    {
        // Without an engine there is nothing to hold the node, so this returns with nothing made
        // and has to be called again once an engine runs.
        if (!Engine.HasCurrent) return;
        // The node is reused only while the engine is the same one and both host and node are
        // alive. A new engine or a destroyed node falls through and gets a fresh one, so repeated
        // calls do not stack up hosts that would each tick the ad.
        if (ReferenceEquals(_engine, Engine.Current) && _host is { IsDestroyed: false } && _host.Node is { IsDestroyed: false }) return;
        _engine = Engine.Current;
        // The ad covers the app: the keys are its own, and the press that closes it is not the app's either.
        Splashfield.Platform.Input.Touch.KeysTakenOver = static () => _mediation?.Showing is not null || _closedByKeyFrame == Time.FrameCount;
        var node = new Node("SandboxAdView");
        // Keeps the node through a scene change, which could otherwise stop an ad halfway through
        // its countdown.
        Node.DontDestroyOnLoad(node);
        _host = node.AddComponent<Host>();
    }

    /// <summary>The key that closes a full-screen ad once its close button shows, as a phone's back button does.</summary>
    public const Splashfield.Platform.Input.Key CloseKey = Splashfield.Platform.Input.Key.Escape;

    /// <summary>The node's behaviour: real time moves the ad on, and the GUI pass draws it.</summary>
    private sealed class Host : Behaviour
    {
        protected override void Update()
        {
            // Unscaled time lets the countdown run on while the game holds its own time scale at
            // zero under the ad. The tick comes before the key test, so an ad that reaches its
            // closing time in this frame can be closed in this frame.
            _mediation?.Tick(Time.UnscaledDeltaTime);
            // Only what a press on CLOSE (or SKIP) would do, and only while that button is shown.
            if (_mediation?.Showing is not { CanClose: true } || !Splashfield.Platform.Input.Touch.WasPressedOver(CloseKey)) return;
            // Marked before Close, because KeysTakenOver otherwise depends on Showing. With the
            // mark, the keys stay taken for the rest of this frame even when no ad is showing any
            // more, and the game does not see the same press.
            _closedByKeyFrame = Time.FrameCount;
            _mediation.Close();
        }

        protected override void OnGUI() => Draw();
    }

    // ---- geometry (GUI pixels, top-left origin) ---------------------------------------------------

    public static GuiRect CloseButtonRect => new(Screen.Width - Margin - CloseSize, Margin, CloseSize, CloseSize * 0.75f);

    /// <summary>The ad's call-to-action button; pressing it is a click.</summary>
    public static GuiRect CallToActionRect
    {
        get
        {
            // Keeps at least two margins free on each side: a screen 300 wide gives 300 - 64 = 236
            // at x 32, while a screen 1080 wide gives the full 360 at x 360.
            var width = MathF.Min(Screen.Width - 4 * Margin, 360f);
            return new GuiRect((Screen.Width - width) / 2f, Screen.Height * 0.72f, width, 72f);
        }
    }

    /// <summary>The banner's rectangle: the full width, 50 density-independent points high, along the bottom edge.</summary>
    public static GuiRect BannerRect
    {
        get
        {
            // One density-independent point is a pixel at 160 dpi, so 160 dpi gives 50 pixels and
            // 420 dpi gives 131.25, rounded up to 132. Rounding up keeps the strip from falling
            // below 50 points.
            var height = MathF.Ceiling(Screen.Dpi * 50f / 160f);
            return new GuiRect(0f, Screen.Height - height, Screen.Width, height);
        }
    }

    // ---- drawing ------------------------------------------------------------------------------

    private static readonly GuiStyle Plain = new();
    private static readonly GuiStyle Title = new() { FontSize = 40, Bold = true, TextColor = Color.White, Alignment = GuiAlignment.MiddleCenter };
    private static readonly GuiStyle Line = new() { FontSize = 20, TextColor = Color.White, Alignment = GuiAlignment.MiddleCenter, WordWrap = true };
    private static readonly GuiStyle Tag = new() { FontSize = 14, Bold = true, TextColor = Color.Black, BackgroundColor = new Color(1f, 0.85f, 0.2f, 1f), Alignment = GuiAlignment.MiddleCenter };
    private static readonly GuiStyle CloseStyle = new()
    {
        FontSize = 18, Bold = true, TextColor = Color.White, Alignment = GuiAlignment.MiddleCenter,
        BackgroundColor = new Color(0f, 0f, 0f, 0.6f), HoverColor = new Color(0f, 0f, 0f, 0.75f), ActiveColor = new Color(0f, 0f, 0f, 0.9f),
    };
    private static readonly GuiStyle Waiting = new() { FontSize = 22, Bold = true, TextColor = Color.White, BackgroundColor = new Color(0f, 0f, 0f, 0.35f), Alignment = GuiAlignment.MiddleCenter };
    private static readonly GuiStyle Cta = new()
    {
        FontSize = 26, Bold = true, TextColor = new Color(0.1f, 0.1f, 0.12f, 1f), Alignment = GuiAlignment.MiddleCenter,
        BackgroundColor = Color.White, HoverColor = new Color(0.92f, 0.92f, 0.92f, 1f), ActiveColor = new Color(0.8f, 0.8f, 0.8f, 1f),
    };
    private static readonly GuiStyle BarBack = new() { BackgroundColor = new Color(0f, 0f, 0f, 0.35f) };
    private static readonly GuiStyle BarFill = new() { BackgroundColor = Color.White };
    /// <summary>
    /// The font size here lasts only until the first draw: DrawBanner overwrites it from the
    /// screen's dpi, with 14 at 96 dpi, 28 at 192 dpi and never less than 10. The style object is
    /// therefore changed while running and should not be shared with other controls.
    /// </summary>
    private static readonly GuiStyle BannerStyle = new()
    {
        FontSize = 14, Bold = true, TextColor = Color.White, Alignment = GuiAlignment.MiddleCenter,
        BackgroundColor = new Color(0.12f, 0.32f, 0.6f, 1f), HoverColor = new Color(0.16f, 0.38f, 0.68f, 1f), ActiveColor = new Color(0.1f, 0.26f, 0.5f, 1f),
    };
    private static readonly GuiStyle Panel = new() { BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 0.97f) };
    private static readonly GuiStyle Heading = new() { FontSize = 20, Bold = true, TextColor = Color.White, Padding = 2 };
    private static readonly GuiStyle Text = new() { FontSize = 15, TextColor = new Color(0.85f, 0.85f, 0.88f, 1f), Padding = 2 };
    private static readonly GuiStyle SmallButton = GuiStyle.Button;

    private static void Draw()
    {
        if (_mediation is not { } mediation || !Gui.Gui.InPass) return;
        // A full-screen ad hides the banner without changing BannerVisible, so the banner returns
        // by itself when the ad is gone.
        if (mediation.BannerVisible && mediation.Showing is null)
            Gui.Gui.Window(BannerWindowId, BannerRect, DrawBannerAction, null, Plain);
        // This window starts at 0,0 and fills the screen, so window and screen coordinates agree.
        // DrawAd relies on that when it uses CloseButtonRect and CallToActionRect unchanged.
        if (mediation.Showing is not null)
            Gui.Gui.Window(AdWindowId, new GuiRect(0, 0, Screen.Width, Screen.Height), DrawAdAction, null, Plain);
        // Tested apart from the ad, so the suite's window can be open together with an ad started
        // from its own Show button.
        if (mediation.TestSuiteOpen)
            Gui.Gui.Window(TestSuiteWindowId, TestSuiteRect, DrawTestSuiteAction, null, Panel);
    }

    private static void DrawBanner(int _)
    {
        var mediation = _mediation;
        var rect = BannerRect;
        var info = mediation?.BannerInfo;
        // The caption is made once per banner: the banner is drawn in every frame of play.
        if (!ReferenceEquals(info, _captionFor))
        {
            _captionFor = info;
            _bannerCaption = $"SANDBOX BANNER · {info?.AdNetwork ?? "unnamed network"}";
        }
        // The caption grows with the strip, which is sized in points.
        BannerStyle.FontSize = Math.Max(10, (int)MathF.Round(14f * Screen.Dpi / 96f));
        // Coordinates inside a window start at its own corner, hence 0,0 and not BannerRect's
        // position. The whole strip is one button, so a press anywhere on it counts as a banner
        // click.
        if (Gui.Gui.Button(new GuiRect(0, 0, rect.Width, rect.Height), _bannerCaption, BannerStyle)) mediation?.Click(banner: true);
    }

    private static void DrawAd(int _)
    {
        // The ad is read again here and not passed on from Draw, so a window body that runs after
        // the ad has gone draws nothing.
        if (_mediation is not { } mediation || mediation.Showing is not { } ad) return;
        var w = Screen.Width;
        var h = Screen.Height;
        // With five colours a Look of 7 gives index 2. Look must be zero or more, since the
        // remainder of a negative number is negative and no valid index.
        var colour = Palette[ad.Look % Palette.Length];
        Gui.Gui.DrawRect(new GuiRect(0, 0, w, h), colour);
        Gui.Gui.Label(new GuiRect(Margin, Margin, 44, 24), "AD", Tag);
        var kind = ad.Kind == AdFormat.Interstitial ? "Interstitial" : "Rewarded video";
        Gui.Gui.Label(new GuiRect(Margin, h * 0.25f, w - 2 * Margin, 60), "SANDBOX AD", Title);
        Gui.Gui.Label(new GuiRect(Margin, h * 0.25f + 70, w - 2 * Margin, 60),
            $"{kind} from {ad.Info.AdNetwork ?? "an unnamed network"}\nplacement {ad.Placement ?? "(none)"}", Line);

        if (ad.Kind == AdFormat.Rewarded)
        {
            var bar = new GuiRect(2 * Margin, h * 0.55f, w - 4 * Margin, 14);
            Gui.Gui.Box(bar, null, BarBack);
            // A video without length counts as finished, which also avoids dividing by zero.
            // Otherwise 12 s of a 30 s video gives 0.4, and the clamp keeps the bar full, not
            // overlong, once the video is over and the ad still shows.
            var progress = ad.VideoSeconds <= 0 ? 1f : (float)Math.Clamp(ad.Elapsed / ad.VideoSeconds, 0, 1);
            Gui.Gui.Box(new GuiRect(bar.X, bar.Y, bar.Width * progress, bar.Height), null, BarFill);
            // The text follows the Rewarded flag and not the clock, so it announces the reward
            // only once it has been marked as earned. SecondsLeft is rounded up: 0.2 s left still
            // reads 1 s.
            var status = ad.Rewarded ? "Reward earned!" : $"Reward in {ad.SecondsLeft.ToString(CultureInfo.InvariantCulture)} s";
            Gui.Gui.Label(new GuiRect(Margin, bar.YMax + 12, w - 2 * Margin, 40), status, Line);
        }

        // A press on the call to action is a click: reported, and the sandbox opens nothing.
        if (Gui.Gui.Button(CallToActionRect, ad.Kind == AdFormat.Interstitial ? "LEARN MORE" : "INSTALL", Cta)) mediation.Click();

        var close = CloseButtonRect;
        if (ad.CanClose)
        {
            // Closing a rewarded video early gives up the reward, and the label says so. With
            // closing allowed after 5 s and a 30 s video, the button reads SKIP from 5 s and CLOSE
            // once the reward is marked; both make the same call.
            var label = ad.Kind == AdFormat.Rewarded && !ad.Rewarded ? "SKIP" : "CLOSE";
            if (Gui.Gui.Button(close, label, CloseStyle)) mediation.Close();
        }
        else
        {
            // CanClose is false here, so the difference is above zero and the rounded-up count is
            // at least 1: closing after 5 s with 3.2 s elapsed shows 2.
            var left = (int)Math.Ceiling(ad.CloseAfterSeconds - ad.Elapsed);
            Gui.Gui.Label(close, left.ToString(CultureInfo.InvariantCulture), Waiting);
        }
    }

    // ---- test suite ---------------------------------------------------------------------------

    public static GuiRect TestSuiteRect => new(Margin / 2, Margin / 2, Screen.Width - Margin, Screen.Height - Margin);

    /// <summary>The test suite's close button, relative to the screen.</summary>
    public static GuiRect TestSuiteCloseRect
    {
        get
        {
            var r = TestSuiteRect;
            // The same button that DrawTestSuite draws at Width - 110, 10 in window coordinates,
            // so both places must change together. On a screen 1080 wide the window is 1064 wide
            // at x 8: the button is at 954 in the window and 962 on the screen, which is also XMax
            // - 110.
            return new GuiRect(r.XMax - 110, r.Y + 10, 100, 36);
        }
    }

    private static void DrawTestSuite(int _)
    {
        if (_mediation is not { } mediation) return;
        var r = TestSuiteRect;
        var width = r.Width - 2 * Margin;
        // The running top edge of the next row. Row and Unit take it by reference and move it down
        // by what they used, so the order of calls below is the order on screen.
        var y = 10f;
        Gui.Gui.Label(new GuiRect(Margin, y, width - 110, 30), "Mediation test suite (sandbox)", Heading);
        if (Gui.Gui.Button(new GuiRect(r.Width - 110, 10, 100, 36), "Close", SmallButton)) mediation.TestSuiteOpen = false;
        y += 44;
        Row(ref y, width, $"App key: {SandboxMediation.Mask(mediation.AppKey)}");
        // Shows only the id's length, enough to see that one was set without putting it on screen.
        Row(ref y, width, $"User id: {(string.IsNullOrEmpty(mediation.UserId) ? "not set" : $"set ({mediation.UserId.Length} characters)")}");
        Row(ref y, width, $"SDK {SandboxMediation.SdkVersion} · initialized: {(mediation.Initialized ? "yes" : "no")} · consent: {Describe(mediation.Consent)}");
        Row(ref y, width, "Adapters: " + string.Join(", ", SandboxMediation.Networks.Select(n => $"{n.Network} {n.AdapterVersion}")));
        y += 8;
        Gui.Gui.Label(new GuiRect(Margin, y, width, 26), "Ad units", Heading);
        y += 30;
        Unit(ref y, width, mediation.State(AdFormat.Interstitial), mediation.IsReady(AdFormat.Interstitial),
            () => mediation.Load(AdFormat.Interstitial), () => mediation.Show(AdFormat.Interstitial, "TestSuite"));
        Unit(ref y, width, mediation.State(AdFormat.Rewarded), mediation.IsReady(AdFormat.Rewarded),
            () => mediation.Load(AdFormat.Rewarded), () => mediation.Show(AdFormat.Rewarded, "TestSuite"));
        // A banner has no separate ready state here: it counts as ready while visible, Load
        // repeats the layout the mediation currently holds, and Show displays the banner without a
        // placement name.
        Unit(ref y, width, mediation.State(AdFormat.Banner), mediation.BannerVisible,
            () => mediation.Load(AdFormat.Banner, mediation.BannerLayout), mediation.DisplayBanner);
        y += 8;
        Gui.Gui.Label(new GuiRect(Margin, y, width, 26), "Metadata set", Heading);
        y += 30;
        foreach (var (key, value) in mediation.MetaData)
        {
            // The panel does not scroll. A row takes 24, so one that starts no lower than the
            // height less 24 still fits; the remaining metadata is left out.
            if (y > r.Height - 24) break;
            Row(ref y, width, $"{key} = {value}");
        }
    }

    private static string Describe(bool? value) => value switch { true => "given", false => "refused", null => "not set" };

    private static void Row(ref float y, float width, string text)
    {
        Gui.Gui.Label(new GuiRect(Margin, y, width, 22), text, Text);
        y += 24;
    }

    /// <summary>
    /// The label ends 200 short of the width to leave room for two buttons of 90 with a gap of 6
    /// between them. The actions run at once, inside the GUI pass, so state they change can already
    /// show in the units drawn after this one.
    /// </summary>
    private static void Unit(ref float y, float width, SandboxMediation.FormatState state, bool ready, Action load, Action show)
    {
        Gui.Gui.Label(new GuiRect(Margin, y, width - 200, 40),
            $"{state.Name}: {state.Status}{(ready ? " (ready)" : string.Empty)}\nrequests {state.Requests}, fills {state.Loads}, failures {state.Failures}, shows {state.Shows}", Text);
        if (Gui.Gui.Button(new GuiRect(Margin + width - 190, y + 2, 90, 34), "Load", SmallButton)) load();
        if (Gui.Gui.Button(new GuiRect(Margin + width - 94, y + 2, 90, 34), "Show", SmallButton)) show();
        y += 48;
    }

    /// <summary>
    /// With the engine and host forgotten, the next EnsureHost makes a new node even in the same
    /// engine. Nothing is drawn or ticked until Attach is called again.
    /// </summary>
    internal static void ResetState()
    {
        _mediation = null;
        _captionFor = null;
        _bannerCaption = string.Empty;
        _engine = null;
        _host = null;
        _closedByKeyFrame = -1;
    }
}
