/*
 * Drives the sandbox ad mediation through loading, showing, clicking and closing ads, and checks
 * how its settings are read from a file. Most of the tests call Start, which returns a test bed,
 * an initialised mediation and a Recorder that turns notifications into short strings in the order
 * they arrive. Loads and countdowns advance when the bed's host is stepped, so the seconds stepped
 * are chosen to fall just before or after a configured time. An ad has to be loaded and ready
 * before Show, and Close ends it and frees the screen for the next one.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox.Tests;

/// <summary>
/// The tests read and write static state such as Time.TimeScale and Input.Touch. xUnit does not run
/// tests of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection("Engine")]
public sealed class SandboxMediationTests
{
    /// <summary>
    /// With the defaults a load succeeds after 0.2 s. Each format has a single error code, so a
    /// failed load has a predictable one, and the interstitial and rewarded times differ (2 s and 3
    /// s) so that a mix-up would show.
    /// </summary>
    private static SandboxSettings.MediationSettings Always(double fill = 1, double hang = 0) => new()
    {
        Seed = 7,
        InitSeconds = 0.1,
        Interstitial = new() { FillRate = fill, HangRate = hang, LoadSeconds = 0.2, Revenue = 0.01, CloseAfterSeconds = 2, ErrorCodes = [509] },
        Rewarded = new() { FillRate = fill, HangRate = hang, LoadSeconds = 0.2, Revenue = 0.02, VideoSeconds = 3, ErrorCodes = [520] },
        Banner = new() { FillRate = fill, LoadSeconds = 0.2, Revenue = 0.001, ErrorCodes = [510] },
    };

    /// <summary>
    /// Flattens typed notifications into strings, so that a test can compare a whole sequence, look
    /// up one entry or compare positions.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Subscribes at construction, so it must be built before Init or the "init" entry could be
        /// missed.
        /// </summary>
        public Recorder(SandboxMediation m)
        {
            m.InitializationCompleted += () => Events.Add("init");
            m.AdEvent += e =>
            {
                // Describe gives null for notifications that are not followed, and those leave no
                // entry.
                if (Describe(e) is { } line) Events.Add(line);
            };
            m.ImpressionDataReady += d => Events.Add("impression " + (d.Revenue > 0));
        }

        // The notifications these tests follow; the others are left out.
        private static string? Describe(MediationAdEvent e) => (e.Format, e.Kind) switch
        {
            (AdFormat.Interstitial, AdEventKind.Loaded) => "int ready",
            (AdFormat.Interstitial, AdEventKind.LoadFailed) => "int failed " + e.Error!.Code,
            (AdFormat.Interstitial, AdEventKind.Opened) => "int opened",
            (AdFormat.Interstitial, AdEventKind.ShowSucceeded) => "int shown " + (e.Info!.Revenue > 0),
            (AdFormat.Interstitial, AdEventKind.ShowFailed) => "int show failed " + e.Error!.Code,
            (AdFormat.Interstitial, AdEventKind.Clicked) => "int clicked",
            (AdFormat.Interstitial, AdEventKind.Closed) => "int closed",
            (AdFormat.Rewarded, AdEventKind.Loaded) => "rew ready",
            (AdFormat.Rewarded, AdEventKind.LoadFailed) => "rew failed " + e.Error!.Code,
            (AdFormat.Rewarded, AdEventKind.Opened) => "rew opened",
            (AdFormat.Rewarded, AdEventKind.ShowFailed) => "rew show failed " + e.Error!.Code,
            (AdFormat.Rewarded, AdEventKind.Rewarded) => "rewarded " + e.Placement!.PlacementName,
            (AdFormat.Rewarded, AdEventKind.Closed) => "rew closed",
            (AdFormat.Banner, AdEventKind.Loaded) => "banner loaded " + (e.Info!.Revenue > 0),
            _ => null,
        };
    }

    /// <summary>
    /// The caller owns the returned bed and must dispose it. Rewarded videos are switched to manual
    /// loading, so that a test decides when a load begins.
    /// </summary>
    private static (SandboxTestBed Bed, SandboxMediation Mediation, Recorder Recorder) Start(SandboxSettings.MediationSettings settings)
    {
        var bed = new SandboxTestBed();
        var mediation = new SandboxMediation(settings, bed.DataPath);
        var recorder = new Recorder(mediation);
        mediation.SetManualLoadRewardedVideo(true);
        mediation.SetPauseGame(true);
        mediation.Init("abcdef12", [AdFormat.Rewarded, AdFormat.Interstitial, AdFormat.Banner]);
        bed.StepUntil(() => mediation.Initialized);
        return (bed, mediation, recorder);
    }

    [Fact]
    public void An_interstitial_loads_shows_over_a_paused_game_offers_its_close_button_late_and_closes()
    {
        var (bed, m, r) = Start(Always());
        // Disposing does not follow from taking the tuple apart, so the bed is bound to a using
        // variable here.
        using var _ = bed;
        m.Load(AdFormat.Interstitial);
        bed.StepUntil(() => m.IsReady(AdFormat.Interstitial));
        // A known starting scale makes both the pause to 0 and the return to 1 visible.
        Time.TimeScale = 1f;
        m.Show(AdFormat.Interstitial, "level");
        // No step lies between Show and this check, so opened, shown and impression are raised
        // during the call itself.
        Assert.Equal(["init", "int ready", "int opened", "int shown True", "impression True"], r.Events);
        Assert.Equal(0f, Time.TimeScale);
        // Showing uses up the loaded ad; another Load is needed for the next one.
        Assert.False(m.IsReady(AdFormat.Interstitial));

        m.Show(AdFormat.Rewarded, "skin"); // never a second ad on top
        Assert.Contains("rew show failed " + SandboxMediation.ShowInProgressCode, r.Events);
        // The refused rewarded ad must leave the running interstitial in place.
        Assert.Equal(AdFormat.Interstitial, m.Showing!.Kind);

        // 1.5 s is short of the configured 2 s, and the further 0.6 s makes 2.1 s.
        bed.Host.StepSeconds(1.5f);
        Assert.False(m.Showing.CanClose);
        bed.Host.StepSeconds(0.6f);
        Assert.True(m.Showing.CanClose);
        m.Click();
        Assert.Contains("int clicked", r.Events);
        m.Close();
        Assert.Null(m.Showing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("int closed", r.Events[^1]);
        Assert.Contains(m.Log.Records, rec => rec.Kind == "clicked");
    }

    /// <summary>
    /// The second value of each case lies 0.1 s past the time at which that format may be closed, 2
    /// s or 3 s.
    /// </summary>
    [Theory]
    // Escape is the phone's back button: it does nothing until the close button shows, then what a press on it does.
    [InlineData(AdFormat.Interstitial, 2.1f, "int closed")]
    [InlineData(AdFormat.Rewarded, 3.1f, "rew closed")]
    public void Escape_closes_an_ad_only_once_its_close_button_shows(AdFormat kind, float closable, string closed)
    {
        var (bed, m, r) = Start(Always());
        using var _ = bed;
        m.Load(kind);
        bed.StepUntil(() => m.IsReady(kind));
        m.Show(kind, kind == AdFormat.Interstitial ? "level" : "skin");
        bed.Host.StepSeconds(0.5f);
        Input.Touch.AddKey(SandboxAdView.CloseKey);
        bed.Host.Step();
        // Under the ad the app does not see the key (its own back key would act behind the ad).
        Assert.False(Input.Touch.WasPressed(SandboxAdView.CloseKey));
        bed.Host.Step();
        // The pattern also fails on null, so it proves that the early press left the ad open; the
        // recorded events become the failure message.
        Assert.True(m.Showing is { CanClose: false }, string.Join(", ", r.Events));

        // The first 0.5 s has already been stepped, so this brings the total to at least the
        // closable time.
        bed.Host.StepSeconds(closable - 0.5f);
        Assert.True(m.Showing!.CanClose);
        Input.Touch.AddKey(SandboxAdView.CloseKey);
        bed.Host.Step();
        Assert.Null(m.Showing);
        Assert.False(Input.Touch.WasPressed(SandboxAdView.CloseKey), "the press that closed the ad reached the app too");
        // The same key pressed once more is the counter-check: without it, a key that never
        // reached the app would pass the checks above.
        Input.Touch.AddKey(SandboxAdView.CloseKey);
        bed.Host.Step();
        Assert.True(Input.Touch.WasPressed(SandboxAdView.CloseKey), "with the ad gone the app has its keys again");
        Assert.Equal(closed, r.Events[^1]);
        // The last entry being the close does not rule out an earlier one, so this checks that it
        // was raised once.
        Assert.Single(r.Events, closed);
        Assert.Equal(1f, Time.TimeScale);
        if (kind == AdFormat.Rewarded) Assert.Contains("rewarded skin", r.Events);
    }

    [Fact]
    public void A_rewarded_video_rewards_only_when_its_countdown_has_run_out()
    {
        var (bed, m, r) = Start(Always());
        using var _ = bed;
        m.Load(AdFormat.Rewarded);
        bed.StepUntil(() => m.IsReady(AdFormat.Rewarded));
        m.Show(AdFormat.Rewarded, "early");
        bed.Host.StepSeconds(1.5f);
        // 1.5 of the 3 s are left, which is reported as 2.
        Assert.Equal(2, m.Showing!.SecondsLeft);
        m.Close(); // skipped: no reward
        Assert.DoesNotContain(r.Events, e => e.StartsWith("rewarded", StringComparison.Ordinal));

        m.Load(AdFormat.Rewarded);
        bed.StepUntil(() => m.IsReady(AdFormat.Rewarded));
        m.Show(AdFormat.Rewarded, "skin");
        bed.Host.StepSeconds(3.1f);
        Assert.True(m.Showing!.Rewarded);
        m.Close();
        var rewarded = r.Events.IndexOf("rewarded skin");
        // IndexOf gives -1 for a missing entry, which would pass the comparison by itself, hence
        // the first condition. LastIndexOf picks the close of the second show, since the first was
        // closed as well.
        Assert.True(rewarded >= 0 && rewarded < r.Events.LastIndexOf("rew closed"));
    }

    [Fact]
    public void Failed_loads_carry_the_configured_codes_and_a_load_that_never_answers_is_replaced_by_the_next()
    {
        var (bed, m, r) = Start(Always(fill: 0));
        using var _ = bed;
        m.Load(AdFormat.Interstitial);
        m.Load(AdFormat.Rewarded);
        bed.Host.StepSeconds(0.5f);
        Assert.Contains("int failed 509", r.Events);
        Assert.Contains("rew failed 520", r.Events);

        // A hang rate of 1 wins over a fill rate of 1: the load gives no answer at all, neither
        // ready nor failed.
        var settings = Always(fill: 1, hang: 1);
        var (bed3, stuck, r3) = Start(settings);
        using var __ = bed3;
        stuck.Load(AdFormat.Interstitial);
        bed3.Host.StepSeconds(5f);
        Assert.DoesNotContain("int ready", r3.Events);
        Assert.False(stuck.IsReady(AdFormat.Interstitial));
        // The network recovers: the next request answers, and the ad can be shown.
        settings.Interstitial.HangRate = 0;
        // The changed rate takes effect without a new mediation, because the settings object is
        // shared with it. The unanswered load must not block this one.
        stuck.Load(AdFormat.Interstitial);
        bed3.StepUntil(() => stuck.IsReady(AdFormat.Interstitial));
        stuck.Show(AdFormat.Interstitial, "p");
        Assert.NotNull(stuck.Showing);
    }

    [Fact]
    public void While_the_app_is_in_the_background_the_video_stands_still_and_afterwards_it_rewards_and_the_next_ad_shows()
    {
        var (bed, m, r) = Start(Always());
        using var _ = bed;
        m.Load(AdFormat.Rewarded);
        bed.StepUntil(() => m.IsReady(AdFormat.Rewarded));
        m.Show(AdFormat.Rewarded, "skin");
        bed.Host.StepSeconds(1f);
        m.OnApplicationPause(true);
        // Had the countdown kept running, these 10 s would have passed the 3 s and earned the
        // reward.
        bed.Host.StepSeconds(10f);
        Assert.False(m.Showing!.Rewarded);
        m.OnApplicationPause(false);
        // 1 s before the pause and 2.2 s after it make 3.2 s, so the countdown has to carry on
        // from where it stood and not start again.
        bed.Host.StepSeconds(2.2f);
        Assert.True(m.Showing!.Rewarded);
        m.Close();
        m.Load(AdFormat.Interstitial);
        bed.StepUntil(() => m.IsReady(AdFormat.Interstitial));
        m.Show(AdFormat.Interstitial, "next");
        Assert.Equal(AdFormat.Interstitial, m.Showing!.Kind);
        Assert.Contains("rewarded skin", r.Events);
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        // Each run gets its own bed and settings, so the seed is what the two runs have in common.
        static List<string> Run()
        {
            var settings = Always(fill: 0.5);
            var (bed, m, r) = Start(settings);
            using var _ = bed;
            for (var i = 0; i < 12; i++)
            {
                m.Load(AdFormat.Interstitial);
                // Longer than the 0.2 s load, so the load has either filled or failed by the check
                // below.
                bed.Host.StepSeconds(0.3f);
                if (m.IsReady(AdFormat.Interstitial))
                {
                    m.Show(AdFormat.Interstitial, "p");
                    // Adds the drawn network and revenue to the sequence, so the comparison covers
                    // them and not just the order of notifications.
                    r.Events.Add(m.Showing!.Info.AdNetwork + " " + m.Showing.Info.Revenue);
                    bed.Host.StepSeconds(2.1f);
                    m.Close();
                }
            }
            return r.Events;
        }
        var first = Run();
        // With a fill rate of 0.5 both outcomes must occur; a run of one kind would say little
        // about repeatability.
        Assert.Contains(first, e => e.StartsWith("int failed", StringComparison.Ordinal));
        Assert.Contains(first, e => e == "int ready");
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Loads_before_initialization_fail_and_the_test_suite_needs_its_metadata()
    {
        using var bed = new SandboxTestBed();
        // Built by hand, because Start would return a mediation that is already initialised.
        var m = new SandboxMediation(Always(), bed.DataPath);
        var r = new Recorder(m);
        m.Load(AdFormat.Interstitial);
        bed.Host.Step();
        Assert.Contains("int failed " + SandboxMediation.NotInitializedCode, r.Events);

        m.Init("abcdef12", [AdFormat.Interstitial]);
        bed.StepUntil(() => m.Initialized);
        m.LaunchTestSuite();
        Assert.False(m.TestSuiteOpen);
        Assert.Contains(bed.Errors, e => e.Contains("is_test_suite", StringComparison.Ordinal));
        // The same call succeeds once this value is set, so the refusal above was due to the
        // missing metadata alone.
        m.SetMetaData("is_test_suite", "enable");
        m.LaunchTestSuite();
        Assert.True(m.TestSuiteOpen);
        // The app key is never written out in the clear.
        Assert.DoesNotContain("abcdef12", File.ReadAllText(m.Log.FilePath));
        // Of the eight characters, six become asterisks and the last two stay.
        Assert.Equal("******12", SandboxMediation.Mask("abcdef12"));
    }

    /// <summary>
    /// Each case breaks one rule: a rate above 1, a negative load time, an empty code list and a
    /// negative start time.
    /// </summary>
    [Theory]
    [InlineData("""{ "mediation": { "interstitial": { "fillRate": 1.5 } } }""", "mediation.interstitial.fillRate")]
    [InlineData("""{ "mediation": { "rewarded": { "loadSeconds": -1 } } }""", "mediation.rewarded.loadSeconds")]
    [InlineData("""{ "mediation": { "banner": { "errorCodes": [] } } }""", "mediation.banner.errorCodes")]
    [InlineData("""{ "mediation": { "initSeconds": -3 } }""", "mediation.initSeconds")]
    public void A_bad_mediation_value_is_named_once_and_its_built_in_value_is_used(string json, string key)
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile(SandboxSettings.FileName, json);
        var settings = SandboxSettings.Load(bed.DataPath);
        var error = Assert.Single(bed.Errors);
        Assert.Contains(key, error);
        var defaults = new SandboxSettings().Mediation;
        // All four values are compared in each case, so the bad one must fall back and the other
        // three must be unaffected.
        Assert.Equal(defaults.Interstitial.FillRate, settings.Mediation.Interstitial.FillRate);
        Assert.Equal(defaults.Rewarded.LoadSeconds, settings.Mediation.Rewarded.LoadSeconds);
        Assert.Equal(defaults.Banner.ErrorCodes, settings.Mediation.Banner.ErrorCodes);
        Assert.Equal(defaults.InitSeconds, settings.Mediation.InitSeconds);
    }

    [Fact]
    public void A_file_naming_one_value_of_a_format_keeps_that_formats_other_defaults()
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile(SandboxSettings.FileName, """{ "mediation": { "seed": 3, "rewarded": { "videoSeconds": 2 } } }""");
        var settings = SandboxSettings.Load(bed.DataPath);
        Assert.Empty(bed.Errors);
        Assert.Equal(3, settings.Mediation.Seed);
        Assert.Equal(2, settings.Mediation.Rewarded.VideoSeconds);
        // The file names just videoSeconds for this format, so its revenue must still be the
        // built-in one.
        Assert.Equal(new SandboxSettings().Mediation.Rewarded.Revenue, settings.Mediation.Rewarded.Revenue);
    }
}
