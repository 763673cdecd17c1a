/*
 * Checks how SandboxSettings turns JSON into settings, what it logs for a bad file, key or value,
 * and what SandboxServices.Install puts into the service registry. A test opens a SandboxTestBed,
 * calls Load with a data folder, Parse with plain text or Install, and then looks at both the
 * result and the logged errors. The bed has to exist before that call, because it hears only what
 * is logged while it is subscribed. The rule behind the settings tests is that an unreadable file
 * yields the defaults, while a bad value costs only its own key. Json and Value translate a dotted
 * key into a nested document and back into a number, which lets one theory cover the whole of
 * BoundedKeys.
 */
namespace Splashfield.Platform.Sandbox.Tests;

/// <summary>
/// Each bed resets static state and the tests read the static service registry, so they must not
/// overlap. xUnit does not run the tests of one collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class SandboxSettingsTests
{
    [Fact]
    public void A_full_file_is_read()
    {
        using var bed = new SandboxTestBed();
        // The comment line and the trailing commas are part of the test. Strict JSON allows
        // neither, and the empty error list below shows that the reader accepts both.
        bed.WriteFile(SandboxSettings.FileName, """
            {
              // comments are allowed
              "appPlatform": { "status": "UnavailableMissing" },
              "remoteConfig": { "source": "rc.json", "delaySeconds": 3, "fail": true },
              "attribution": { "authorizationDelayFrames": 5, "campaign": "summer", "failEventTokens": ["abc123"] },
              "review": { "requestError": "PlayStoreNotFound" },
            }
            """);
        var settings = SandboxSettings.Load(bed.DataPath);
        Assert.Empty(bed.Errors);
        Assert.Equal("UnavailableMissing", settings.AppPlatform.Status);
        Assert.Equal("rc.json", settings.RemoteConfig.Source);
        Assert.Equal(3, settings.RemoteConfig.DelaySeconds);
        Assert.True(settings.RemoteConfig.Fail);
        Assert.Equal(5, settings.Attribution.AuthorizationDelayFrames);
        Assert.Equal("summer", settings.Attribution.Campaign);
        Assert.Equal(new[] { "abc123" }, settings.Attribution.FailEventTokens);
        Assert.Equal("PlayStoreNotFound", settings.Review.RequestError);
    }

    /// <summary>
    /// Each row pairs a file with a text its single error must contain: an object that is never
    /// closed, a misspelt section, a string where a number belongs, and an array as the root.
    /// </summary>
    [Theory]
    [InlineData("{ \"remoteConfig\": { \"delaySeconds\": 3, } ", "line")]
    [InlineData("{ \"remoteConfg\": {} }", "remoteConfg")]
    [InlineData("{ \"remoteConfig\": { \"delaySeconds\": \"soon\" } }", "delaySeconds")]
    [InlineData("[1, 2]", "not valid")]
    public void A_broken_file_is_named_and_the_defaults_are_used(string json, string named)
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile(SandboxSettings.FileName, json);
        var settings = SandboxSettings.Load(bed.DataPath);
        var error = Assert.Single(bed.Errors);
        Assert.Contains(SandboxSettings.FileName, error);
        Assert.Contains(named, error);
        var defaults = new SandboxSettings();
        Assert.Equal(defaults.RemoteConfig.DelaySeconds, settings.RemoteConfig.DelaySeconds);
        Assert.Equal(defaults.AppPlatform.Status, settings.AppPlatform.Status);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_named_and_the_defaults_are_used()
    {
        using var bed = new SandboxTestBed();
        // The path exists but holds a directory, so a check for a missing file alone would not
        // cover this case.
        Directory.CreateDirectory(Path.Combine(bed.DataPath, SandboxSettings.FileName));
        var settings = SandboxSettings.Load(bed.DataPath);
        Assert.Contains("is a folder", Assert.Single(bed.Errors));
        Assert.Equal(new SandboxSettings().RemoteConfig.DelaySeconds, settings.RemoteConfig.DelaySeconds);
    }

    [Fact]
    public void A_fifo_in_place_of_the_file_is_named_and_never_waited_on()
    {
        using var bed = new SandboxTestBed();
        // A plain open of a FIFO for reading blocks until a writer appears, and none does here. A
        // Load that opened the path before checking its kind would hang the test run.
        Splashfield.Tests.Shared.SpecialFiles.MakeFifo(Path.Combine(bed.DataPath, SandboxSettings.FileName));
        var settings = SandboxSettings.Load(bed.DataPath);
        Assert.Contains("is a FIFO", Assert.Single(bed.Errors));
        Assert.Equal(new SandboxSettings().RemoteConfig.DelaySeconds, settings.RemoteConfig.DelaySeconds);
    }

    [Fact]
    public void A_value_out_of_range_falls_back_alone()
    {
        using var bed = new SandboxTestBed();
        var settings = SandboxSettings.Parse("""{ "appPlatform": { "status": "Broken" }, "remoteConfig": { "delaySeconds": -1, "fail": true } }""");
        // One error for each bad value, the unknown status and the negative delay. The fail flag
        // shares a section with the bad delay and is still read, so the fallback works by key and
        // not by section.
        Assert.Equal(2, bed.Errors.Count());
        Assert.Equal("Available", settings.AppPlatform.Status);
        Assert.Equal(new SandboxSettings().RemoteConfig.DelaySeconds, settings.RemoteConfig.DelaySeconds);
        Assert.True(settings.RemoteConfig.Fail);
    }

    /// <summary>
    /// The columns after the JSON are the expected stall time, the expected enabled flag and the
    /// number of errors naming the key. Zero is refused just like a negative number, and a missing
    /// section gives the defaults without an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "anr": { "stallSeconds": 2.5 } }""", 2.5, true, 0)]
    [InlineData("""{ "anr": { "stallSeconds": 0 } }""", 5.0, true, 1)]
    [InlineData("""{ "anr": { "stallSeconds": -3, "enabled": false } }""", 5.0, false, 1)]
    [InlineData("{}", 5.0, true, 0)]
    public void The_stall_watchdog_is_configured_in_its_own_section(string json, double seconds, bool enabled, int errors)
    {
        using var bed = new SandboxTestBed();
        var settings = SandboxSettings.Parse(json);
        Assert.Equal(seconds, settings.Anr.StallSeconds);
        Assert.Equal(enabled, settings.Anr.Enabled);
        Assert.Equal(errors, bed.Errors.Count(e => e.Contains("anr.stallSeconds", StringComparison.Ordinal)));
    }

    // Every duration and count, with its upper bound.
    public static TheoryData<string, double> BoundedKeys => new()
    {
        { "appPlatform.delaySeconds", SandboxSettings.MaxSeconds },
        { "remoteConfig.delaySeconds", SandboxSettings.MaxSeconds },
        { "attribution.authorizationDelayFrames", SandboxSettings.MaxFrames },
        { "attribution.attributionDelaySeconds", SandboxSettings.MaxSeconds },
        { "anr.stallSeconds", SandboxSettings.MaxSeconds },
        { "mediation.initSeconds", SandboxSettings.MaxSeconds },
        { "mediation.interstitial.loadSeconds", SandboxSettings.MaxSeconds },
        { "mediation.interstitial.closeAfterSeconds", SandboxSettings.MaxSeconds },
        { "mediation.interstitial.videoSeconds", SandboxSettings.MaxSeconds },
        { "mediation.rewarded.loadSeconds", SandboxSettings.MaxSeconds },
        { "mediation.rewarded.closeAfterSeconds", SandboxSettings.MaxSeconds },
        { "mediation.rewarded.videoSeconds", SandboxSettings.MaxSeconds },
        { "mediation.banner.loadSeconds", SandboxSettings.MaxSeconds },
        { "mediation.banner.closeAfterSeconds", SandboxSettings.MaxSeconds },
        { "mediation.banner.videoSeconds", SandboxSettings.MaxSeconds },
        { "logs.rotateMegabytes", SandboxSettings.MaxRotateMegabytes },
    };

    /// <summary>
    /// Tries two values above the bound, which must fall back, and then the bound itself, which
    /// must be accepted: the upper end of the range is inclusive.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundedKeys))]
    public void A_duration_or_count_above_its_bound_is_named_and_falls_back_alone(string key, double max)
    {
        // Read from a new settings object instead of being written out, so a changed default does
        // not break this test.
        var defaultValue = Value(new SandboxSettings(), key);
        // 1000000000 still fits a 32-bit integer, and 1e308 is still a finite double. Both can
        // therefore be read as numbers, and only a range check stops them.
        foreach (var absurd in new[] { "1000000000", "1e308" })
        {
            // No built-in integer type can hold 1e308, so the frame count is tried with the plain
            // integer only.
            if (absurd == "1e308" && key.EndsWith("Frames", StringComparison.Ordinal)) continue;
            // A new bed for each value keeps the errors of the previous round out of
            // Assert.Single.
            using var bed = new SandboxTestBed();
            var settings = SandboxSettings.Parse(Json(key, absurd) + "\n");
            var error = Assert.Single(bed.Errors);
            Assert.Contains(key, error);
            Assert.Contains(max.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
            Assert.Equal(defaultValue, Value(settings, key));
            // The rest of the file still counts.
            Assert.Equal(new SandboxSettings().AppPlatform.Status, settings.AppPlatform.Status);
        }
        // Exactly the maximum must pass without an error and arrive unchanged.
        using (var bed = new SandboxTestBed())
        {
            var settings = SandboxSettings.Parse(Json(key, max.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Empty(bed.Errors);
            Assert.Equal(max, Value(settings, key));
        }
    }

    [Fact]
    public void Absurd_delays_fall_back_and_the_ads_still_close()
    {
        using var bed = new SandboxTestBed();
        var settings = SandboxSettings.Parse("""
            { "appPlatform": { "delaySeconds": 1e308 },
              "mediation": { "interstitial": { "closeAfterSeconds": 1e9, "fillRate": 0.5 }, "rewarded": { "videoSeconds": 1e9 } } }
            """);
        // One error each for the 1e308 delay and the two values of 1e9; the fill rate beside a bad
        // value is kept. The expected 0.1, 3 and 8 are written out here, so changing one of those
        // defaults means changing this test too.
        Assert.Equal(3, bed.Errors.Count());
        Assert.Equal(0.1, settings.AppPlatform.DelaySeconds);
        Assert.Equal(3, settings.Mediation.Interstitial.CloseAfterSeconds);
        Assert.Equal(0.5, settings.Mediation.Interstitial.FillRate);
        Assert.Equal(8, settings.Mediation.Rewarded.VideoSeconds);
    }

    [Fact]
    public void Control_characters_of_a_value_are_escaped_in_its_message()
    {
        using var bed = new SandboxTestBed();
        SandboxSettings.Parse("""{ "appPlatform": { "status": "Bro\u001b[2J\nken" }, "review": { "launchError": "x\u0007" } }""");
        Assert.Equal(2, bed.Errors.Count());
        Assert.All(bed.Errors, e => Assert.DoesNotContain(e, char.IsControl));
        Assert.Contains(bed.Errors, e => e.Contains("Bro\\u001B[2J\\u000Aken", StringComparison.Ordinal));
        Assert.Contains(bed.Errors, e => e.Contains("x\\u0007", StringComparison.Ordinal));
    }

    /// <summary>
    /// Wraps the value from the innermost name outwards: "anr.stallSeconds" with 5 first becomes {
    /// "stallSeconds": 5 } and then { "anr": { "stallSeconds": 5 } }. The value goes in as it is,
    /// so it must already be valid JSON.
    /// </summary>
    private static string Json(string key, string value)
    {
        var parts = key.Split('.');
        var json = value;
        for (var i = parts.Length - 1; i >= 0; i--) json = $"{{ \"{parts[i]}\": {json} }}";
        return json;
    }

    /// <summary>
    /// Follows the key through public properties by reflection, ignoring case because JSON names
    /// start in lower case. A part without a matching property throws a NullReferenceException, so
    /// renaming a property fails the theory. The conversion to double lets integer and
    /// floating-point settings be compared alike.
    /// </summary>
    private static double Value(SandboxSettings settings, string key)
    {
        object node = settings;
        foreach (var part in key.Split('.'))
            node = node.GetType().GetProperty(part, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase)!.GetValue(node)!;
        return Convert.ToDouble(node, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void An_attribution_text_longer_than_the_service_sends_falls_back_alone()
    {
        using var bed = new SandboxTestBed();
        var settings = SandboxSettings.Parse($$"""{ "attribution": { "trackerName": "{{new string('T', 100_000)}}", "campaign": "summer" } }""");
        var error = Assert.Single(bed.Errors);
        Assert.Contains("attribution.trackerName", error);
        // The value has 100,000 characters, so this limit proves that the message does not repeat
        // it in full.
        Assert.True(error.Length < 300);
        Assert.Equal("Organic", settings.Attribution.TrackerName);
        Assert.Equal("summer", settings.Attribution.Campaign);
    }

    [Fact]
    public void Install_fills_the_registry_with_the_stand_ins()
    {
        using var bed = new SandboxTestBed();
        var sandbox = SandboxServices.Install(bed.DataPath);
        // Same, not Equal: the registry must hold the very objects the returned sandbox exposes,
        // or changes made through one would not be seen through the other.
        Assert.Same(sandbox.RemoteConfig, Services.Services.RemoteConfig);
        Assert.Same(sandbox.Analytics, Services.Services.Analytics);
        Assert.Same(sandbox.Attribution, Services.Services.Attribution);
        Assert.Same(sandbox.Alert, Services.Services.Alert);
        Assert.Same(sandbox.Review, Services.Services.Review);
        Assert.Same(sandbox.Mediation, Services.Services.Mediation);
        Assert.Same(sandbox.AdQuality, Services.Services.AdQuality);
    }

    /// <summary>
    /// A null row writes no settings file at all. An empty country and one with a line break are
    /// both refused, and the look-up then answers with the default US.
    /// </summary>
    [Theory]
    [InlineData(null, "US", 0)]
    [InlineData("""{ "countryLookup": { "country": "DE" } }""", "DE", 0)]
    [InlineData("""{ "countryLookup": { "country": "" } }""", "US", 1)]
    [InlineData("""{ "countryLookup": { "country": "a\nb" } }""", "US", 1)]
    public async Task The_stand_in_answers_the_country_look_up_itself_and_passes_other_addresses_on(string? json, string country, int errors)
    {
        using var bed = new SandboxTestBed();
        if (json is not null) bed.WriteFile(SandboxSettings.FileName, json);
        // Taken before the first install, to compare with what the sandbox client wraps
        // afterwards.
        var real = Services.Services.Http;
        SandboxServices.Install(bed.DataPath);
        SandboxServices.Install(bed.DataPath); // a second install does not stack clients
        var http = Assert.IsType<SandboxHttpClient>(Services.Services.Http);
        // Had the second install wrapped the client of the first, Inner would be another
        // SandboxHttpClient instead of this one.
        Assert.Same(real, http.Inner);
        // The answer comes with the next frame, never from a pool thread at some moment of its own.
        var request = http.GetTextAsync(new Uri(SandboxHttpClient.CountryLookupAddress), 256, TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
        Assert.False(request.IsCompleted);
        bed.Host.Step();
        Assert.True(request.IsCompletedSuccessfully);
        var answer = await request;
        Assert.Equal((200, country), (answer.StatusCode, answer.Text));
        // Both installs load the file, so one bad country is logged twice.
        Assert.Equal(errors * 2, bed.Errors.Count());

        // Any other address is a real request: port 9 on this machine refuses it.
        await Assert.ThrowsAnyAsync<Exception>(() => http.GetTextAsync(new Uri("http://127.0.0.1:9/country"), 256, TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken));
    }
}
