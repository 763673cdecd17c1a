using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;
using Splashfield.TestSupport;

namespace Splashfield.Sdk.Tests.Services;

[Collection("Engine")]
public sealed class ConsentLocationRatingTests : IDisposable
{
    private static readonly Type[] ConsentModules = [.. SdkTestHost.Core, typeof(BrenloConsent), typeof(BrenloLocation), typeof(BrenloAnalytics), typeof(RatingSystem)];

    private readonly List<PublisherTestHost> _runs = new();
    private readonly string _dataPath = PublisherTestHost.NewDataFolder();
    private string? _countryAddress;

    private PublisherTestHost Run(Action<SandboxSettings>? configure = null)
    {
        var settings = new SandboxSettings();
        configure?.Invoke(settings);
        var address = _countryAddress;
        var run = PublisherTestHost.Start(_dataPath, settings, () => BrenloLocation.DeploymentAddress = () => address, ConsentModules);
        _runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in _runs) run.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }

    private static SandboxModal Prompt()
    {
        var modal = SandboxModalHost.Front;
        Assert.NotNull(modal);
        Assert.Equal(BrenloConsent.POPUP_TITLE, modal!.Title);
        Assert.Equal("Please press \"CONTINUE\" to agree our Privacy Policy and start using the app.", modal.Message);
        Assert.Equal(new[] { "Continue", "Privacy Policy" }, modal.Buttons);
        return modal;
    }

    // ---- consent ------------------------------------------------------------------------------

    [Fact]
    public void Two_askers_get_one_prompt_and_both_run_after_continue_the_second_first()
    {
        var run = Run();
        var ran = new List<string>();
        var events = PublisherTestHost.Record("CONSENT_SHOWN", "CONSENT_ACCEPTED");
        BrenloSDK.DoConsentRequiringAction(() => ran.Add("first"));
        BrenloSDK.DoConsentRequiringAction(() => ran.Add("second"));
        run.Host.Step(3);
        Assert.Single(SandboxModalHost.Open);
        Assert.Empty(ran);

        Prompt().Press("Continue");
        Assert.Equal(new[] { "second", "first" }, ran);
        Assert.Equal(new[] { "CONSENT_SHOWN", "CONSENT_ACCEPTED" }, events.Select(e => e.Name));
        Assert.True(UserData.Load<bool>("USER_CONSENT", false));
        Assert.Empty(SandboxModalHost.Open);
    }

    [Theory]
    [InlineData("Back", false)]
    [InlineData("Copy Address", true)]
    public void Without_a_browser_the_player_is_told_where_the_policy_is_and_the_prompt_comes_back(string answer, bool copied)
    {
        var run = Run();
        Application.UrlOpener = _ => false;
        Splashfield.Platform.Input.Touch.Clipboard = new Splashfield.Platform.Input.MemoryClipboard();
        var events = PublisherTestHost.Record("CONSENT_SHOWN", "CONSENT_PP_OPEN", "CONSENT_ACCEPTED");
        var ran = 0;
        BrenloSDK.DoConsentRequiringAction(() => ran++);

        Prompt().Press("Privacy Policy");
        var address = SDKConfig.GetConfig<string>(SDKConfig.SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY);
        var notice = SandboxModalHost.Front!;
        Assert.Equal("No browser could be opened", notice.Title);
        Assert.Equal($"Read the Privacy Policy in a browser at this address:\n{address}", notice.Message);
        Assert.Single(SandboxModalHost.Open);
        notice.Press(answer);
        Assert.Equal(copied ? address : string.Empty, Splashfield.Platform.Input.Touch.Clipboard.GetText());
        Prompt().Press("Continue");
        Assert.Equal(1, ran);
        Assert.Equal(new[] { "CONSENT_SHOWN", "CONSENT_PP_OPEN", "CONSENT_SHOWN", "CONSENT_ACCEPTED" }, events.Select(e => e.Name));
        run.Host.Step(2);
        Assert.Empty(SandboxModalHost.Open);
    }

    [Fact]
    public void The_privacy_policy_opens_and_the_prompt_comes_back_until_continue()
    {
        var run = Run();
        var opened = new List<string>();
        Application.UrlOpener = uri => { opened.Add(uri.AbsoluteUri); return true; };
        var events = PublisherTestHost.Record("CONSENT_SHOWN", "CONSENT_PP_OPEN", "CONSENT_ACCEPTED");
        var ran = 0;
        BrenloSDK.DoConsentRequiringAction(() => ran++);

        Prompt().Press("Privacy Policy");
        Assert.Equal(0, ran);
        Assert.Equal(new[] { SDKConfig.GetConfig<string>(SDKConfig.SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY) }, opened);
        Prompt().Press("Continue");
        Assert.Equal(1, ran);
        Assert.Equal(new[] { "CONSENT_SHOWN", "CONSENT_PP_OPEN", "CONSENT_SHOWN", "CONSENT_ACCEPTED" }, events.Select(e => e.Name));
    }

    [Fact]
    public void After_acceptance_a_later_run_asks_nothing_and_runs_the_action_at_once()
    {
        Run();
        BrenloSDK.DoConsentRequiringAction(() => { });
        Prompt().Press(0);

        Run();
        var ran = 0;
        BrenloSDK.DoConsentRequiringAction(() => ran++);
        Assert.Equal(1, ran);
        Assert.Null(SandboxModalHost.Front);
    }

    [Fact]
    public void Consent_events_are_also_analytic_events()
    {
        var run = Run();
        var analytic = new List<string>();
        BrenloSDK.AddListener("InternalAnalytic_EventOccured", data => analytic.Add(((Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)data).Item1));
        BrenloSDK.DoConsentRequiringAction(() => { });
        Prompt().Press(1);
        Prompt().Press(0);
        Assert.Equal(new[] { "CONSENT_SHOWN", "CONSENT_PP_OPEN", "CONSENT_SHOWN", "CONSENT_ACCEPTED" }, analytic);
    }

    [Fact]
    public void A_callback_that_is_not_an_action_is_ignored_but_the_prompt_still_shows()
    {
        Run();
        BrenloSDK.FunctionBinder.Run("Privacy_ConsentCheckAction", (object)"not an action");
        Prompt().Press(0);
        Assert.True(UserData.Load<bool>("USER_CONSENT", false));
    }

    // ---- country ------------------------------------------------------------------------------

    [Fact]
    public void The_first_run_without_network_keeps_not_set_and_the_next_run_asks_again()
    {
        _countryAddress = "http://127.0.0.1:9/country"; // nothing listens on the discard port
        var run = Run();
        Assert.Equal("NOT-SET", BrenloSDK.GetCountry());
        run.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        Assert.Equal("NOT-SET", BrenloSDK.GetCountry());
        Assert.Equal("NOT-SET", UserData.Load<string>("IPLocation_UserLocation", ""));
        Assert.NotEmpty(run.Log.Errors);

        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("TR"));
        _countryAddress = server.Address("/country");
        var next = Run();
        next.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        Assert.Equal("TR", BrenloSDK.GetCountry());
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_stored_country_is_used_at_once_without_asking_or_announcing()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("TR"));
        _countryAddress = server.Address("/country");
        var first = Run();
        first.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);

        var second = Run();
        Assert.Equal("TR", BrenloSDK.GetCountry());
        second.Host.Step(5);
        Assert.False(BrenloSDK.IsEventEmitted("IPLocation_OnObtained"));
        Assert.Equal(1, server.Requests);
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(0)]
    public void A_stored_country_that_no_look_up_could_answer_is_asked_again_with_one_line(int length)
    {
        // What a damaged playerData.bin holds: a text far longer than a country, or one with a control character.
        var stored = length > 0 ? new string('X', length) : "T\u0001R";
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["IPLocation_UserLocation"] = stored });
        File.WriteAllBytes(Path.Combine(_dataPath, "playerData.bin"), System.Text.Encoding.Unicode.GetBytes(json));
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("TR"));
        _countryAddress = server.Address("/country");

        var run = Run();
        Assert.Single(run.Log.Errors, e => e.Contains("'IPLocation_UserLocation'", StringComparison.Ordinal));
        Assert.Equal("NOT-SET", BrenloSDK.GetCountry());
        run.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        Assert.Equal("TR", BrenloSDK.GetCountry());
        Assert.Equal("TR", UserData.Load<string>("IPLocation_UserLocation", ""));
    }

    [Fact]
    public void An_answer_of_none_is_kept_for_the_run_and_asked_again_next_run()
    {
        var answer = "none";
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text(answer));
        _countryAddress = server.Address("/country");
        var first = Run();
        first.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        Assert.Equal("none", BrenloSDK.GetCountry());

        answer = "FR";
        var second = Run();
        Assert.Equal("none", BrenloSDK.GetCountry());
        second.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        Assert.Equal("FR", BrenloSDK.GetCountry());
        Assert.Equal(2, server.Requests);
    }

    public static TheoryData<string, byte[], int> BadAnswers => new()
    {
        { "empty", Array.Empty<byte>(), 200 },
        { "blank", " \r\n"u8.ToArray(), 200 },
        { "huge", System.Text.Encoding.UTF8.GetBytes(new string('A', 100_000)), 200 },
        { "binary", new byte[] { 0xff, 0xfe, 0x00, 0x89, 0x50, 0x4e, 0x47 }, 200 },
        { "control characters", "T\u0000R"u8.ToArray(), 200 },
        { "server error", "TR"u8.ToArray(), 500 },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_is_not_a_country_stores_nothing_but_not_set(string what, byte[] body, int status)
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Reply(status, "application/octet-stream", body));
        _countryAddress = server.Address("/country");
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        Assert.True(BrenloSDK.GetCountry() == "NOT-SET", what);
        Assert.Equal("NOT-SET", UserData.Load<string>("IPLocation_UserLocation", ""));
        Assert.NotEmpty(run.Log.Errors);
    }

    [Fact]
    public void A_failing_look_up_names_its_address_without_credentials_or_query()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("no", 500));
        _countryAddress = $"http://user:PASS@127.0.0.1:{server.Port}/country?apikey=KEY#frag";
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        var error = Assert.Single(run.Log.Errors);
        Assert.Contains($"GET http://127.0.0.1:{server.Port}/country", error);
        Assert.Contains("500", error);
        Assert.DoesNotContain("PASS", error);
        Assert.DoesNotContain("user", error);
        Assert.DoesNotContain("KEY", error);
    }

    [Fact]
    public void An_answer_keeps_its_text_but_not_surrounding_white_space()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("DE\n"));
        _countryAddress = server.Address("/country");
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"), realWait: true);
        Assert.Equal("DE", BrenloSDK.GetCountry());
    }

    [Fact]
    public void A_missing_address_is_a_failure_of_the_look_up()
    {
        _countryAddress = null;
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("IPLocation_OnObtained"));
        Assert.Equal("NOT-SET", BrenloSDK.GetCountry());
        Assert.Contains(run.Log.Errors, e => e.Contains(BrenloLocation.ADDRESS_SETTING, StringComparison.Ordinal));
    }

    // ---- rating -------------------------------------------------------------------------------

    [Fact]
    public void Rate_us_shows_the_review_and_ends_quietly_whichever_button()
    {
        var run = Run();
        run.Host.Step();
        BrenloSDK.ShowRateUs();
        run.StepUntil(() => SandboxModalHost.Front is not null);
        Assert.Equal(new[] { "Rate", "Later" }, SandboxModalHost.Front!.Buttons);
        SandboxModalHost.Front.Press("Later");
        run.Host.Step(2);
        Assert.Equal(new[] { "Later" }, run.Sandbox.Review.Choices);
        Assert.DoesNotContain(run.Log.Lines, l => l.Message.Contains("RatingSystem", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("PlayStoreNotFound", null, "PlayStoreNotFound")]
    [InlineData(null, "ErrorLaunchingFlow", "ErrorLaunchingFlow")]
    public void A_review_failure_is_logged_under_its_label_at_information_level(string? requestError, string? launchError, string named)
    {
        var run = Run(s => { s.Review.RequestError = requestError; s.Review.LaunchError = launchError; });
        run.Host.Step();
        BrenloSDK.ShowRateUs();
        run.Host.Step(5);
        var line = Assert.Single(run.Log.Lines, l => l.Message.Contains("RatingSystem", StringComparison.Ordinal));
        Assert.Equal($"[BrenloSDK] - [RatingSystem] -> {named}", line.Message);
        Assert.Equal(LogType.Log, line.Type);
        Assert.Null(SandboxModalHost.Front);
    }
}
