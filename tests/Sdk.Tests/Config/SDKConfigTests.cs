/*
 * Checks the SDK's configuration table: defaults, deployment values from a file or the
 * environment, later overrides, and how values are displayed. The constructor calls UseDeployment,
 * which clears the static state and plugs in a text and a dictionary as the two sources. The table
 * is loaded by a later read, so a test that wants to see load errors opens a LogCapture, sets its
 * sources and only then reads a key. Dispose clears the static state again for the tests that
 * follow.
 */
using com.brenlo.sdk;
using Splashfield.Platform;
using static com.brenlo.sdk.SDKConfig;

namespace Splashfield.Sdk.Tests.Config;

[Collection("Engine")]
public sealed class SDKConfigTests : IDisposable
{
    private const string Deployment = """
        # test deployment
        STR_IRON_SRC_APP_KEY_IOS = 0a0b0c0d
        STR_IRON_SRC_APP_KEY_ANDROID=1a1b1c1d
        STR_IRON_SRC_URL_PRIVACY_POLICY = https://example.com/privacy?lang=en
        STR_ADJUST_APP_TOKEN = abcdefgh0000
        STR_ADJUST_INTERSTITIAL_EVENT_ID = aaaa01
        STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID = aaaa02
        STR_ADJUST_BANNER_EVENT_ID = aaaa03
        STR_ADJUST_REWARDED_EVENT_ID = aaaa04
        STR_ADJUST_REWARDED_OPP_EVENT_ID = aaaa05
        STR_ADJUST_UCS_ID = aaaa06
        STR_ADJUST_REMOTE_CONFIG_ID = aaaa07
        STR_APPLE_APP_ID = 0123456789
        STR_FACEBOOK_APP_ID = 012345678901234
        STR_FACEBOOK_APP_NAME = Splash Field
        STR_FACEBOOK_CLIENT_TOKEN = c0ffee00c0ffee00c0ffee00c0ffee00
        STR_GAMEANALYTICS_GAME_KEY_ANDROID = 00000000000000000000000000000001
        STR_GAMEANALYTICS_SECRET_KEY_ANDROID = 5ec4e75ec4e75ec4e75ec4e75ec4e75ec4e7aaaa
        STR_GAMEANALYTICS_GAME_KEY_IOS = 00000000000000000000000000000002
        STR_GAMEANALYTICS_SECRET_KEY_IOS = 5ec4e75ec4e75ec4e75ec4e75ec4e75ec4e7bbbb
        STR_ADMOB_APP_ID_ANDROID = ca-app-pub-0000000000000000~0000000000
        STR_ADMOB_APP_ID_IOS = ca-app-pub-0000000000000000~0000000001
        STR_APP_NAME_EN = Splashfield
        STR_APP_NAME_CH = 泼彩田野
        STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS = bbbb01, bbbb02, bbbb03
        """;

    /// <summary>
    /// Has to repeat the three values in Deployment exactly; a copy that differs would never turn
    /// up in the output, and the check would prove nothing.
    /// </summary>
    private static readonly string[] Secrets =
        ["c0ffee00c0ffee00c0ffee00c0ffee00", "5ec4e75ec4e75ec4e75ec4e75ec4e75ec4e7aaaa", "5ec4e75ec4e75ec4e75ec4e75ec4e75ec4e7bbbb"];

    /// <summary>
    /// What the SDK sees as environment variables. The reader looks here when it is called, so a
    /// test can fill it after the constructor has run.
    /// </summary>
    private readonly Dictionary<string, string> _environment = new();

    public SDKConfigTests() => UseDeployment(Deployment);

    public void Dispose()
    {
        SDKConfig.ResetState();
        DeploymentSettings.ResetState();
    }

    /// <summary>
    /// Resetting drops a table built from earlier sources. A null text plays a missing file, and
    /// test.cfg is the name that error messages must carry.
    /// </summary>
    private void UseDeployment(string? text)
    {
        SDKConfig.ResetState();
        DeploymentSettings.ReadFile = () => (text, "test.cfg");
        DeploymentSettings.ReadEnvironment = name => _environment.GetValueOrDefault(name);
    }

    [Fact]
    public void Defaults_are_in_the_table_and_absent_keys_fail_or_fall_back()
    {
        Assert.Equal(30, GetConfig(SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        Assert.Equal(30, GetConfig<int>(SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED));
        Assert.Equal([1, 2, 4, 8, 16, 32, 64], GetConfig<int[]>(SDKConfigKeys.ARRAY_INT_AD_REQUEST_GAPS));
        Assert.Equal(new Color(1, 1, 1, 1), GetConfig<Color>(SDKConfigKeys.COLOR_BANNER_BACKGROUND_COLOR));
        Assert.Equal("", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_URL_TERMS_OF_SERVICE));
        Assert.Equal("请允许个性化广告和游戏体验", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_CH_SIMP));

        // These keys exist in the enum but have no entry in the table: both plain reads throw, and
        // the safe read without a fallback gives null.
        foreach (var absent in new[] { SDKConfigKeys.STR_ADJUST_FACEBOOK_ILRD_EVENT_ID, SDKConfigKeys.BOOL_RESET_INTERSTITIAL_GAP_AFTER_REWARDED,
                     SDKConfigKeys.BOOL_SHOW_BANNER_AUTOMATICALLY, SDKConfigKeys.STR_BANNER_CUSTOM_POSITION, SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS })
        {
            Assert.Throws<KeyNotFoundException>(() => GetConfig(absent));
            Assert.Throws<KeyNotFoundException>(() => GetConfig<string>(absent));
            Assert.Null(GetConfigSafe(absent));
        }
        Assert.Throws<InvalidCastException>(() => GetConfig<string>(SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        // The fallback covers a missing value, not one of the wrong type, so the safe read throws
        // here too.
        Assert.Throws<InvalidCastException>(() => GetConfigSafe(SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP, "x"));
    }

    [Fact]
    public void Safe_reads_fall_back_until_a_value_is_set()
    {
        Assert.True(GetConfigSafe(SDKConfigKeys.BOOL_SHOW_BANNER_AUTOMATICALLY, true));
        SetConfig(SDKConfigKeys.BOOL_SHOW_BANNER_AUTOMATICALLY, false);
        // The stored false wins over the fallback true: a false value is not taken for a missing
        // one.
        Assert.False(GetConfigSafe(SDKConfigKeys.BOOL_SHOW_BANNER_AUTOMATICALLY, true));

        SetConfig(SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP, 45);
        Assert.Equal(45, GetConfig(SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        GetDictionary(out var defaults);
        Assert.Equal(45, defaults[SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP]); // one table after initialisation

        // A stored null counts as missing for the safe read, which returns d, but as present for
        // the plain read, which returns null instead of throwing.
        SetConfig(SDKConfigKeys.STR_BANNER_CUSTOM_POSITION, null);
        Assert.Equal("d", GetConfigSafe(SDKConfigKeys.STR_BANNER_CUSTOM_POSITION, "d"));
        Assert.Null(GetConfig<string>(SDKConfigKeys.STR_BANNER_CUSTOM_POSITION));
    }

    [Fact]
    public void Special_format_reads_name_value_pairs()
    {
        var fallback = new List<(string, string)> { ("d", "0") };
        Assert.Same(fallback, GetSpecialFormattedConfigSafe(SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, fallback));
        // The deployment line lists only the three names; the numbers 03, 04 and 06 are added to
        // them by the SDK.
        Assert.Equal([("bbbb01", "03"), ("bbbb02", "04"), ("bbbb03", "06")],
            GetSpecialFormattedConfigSafe(SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, fallback));

        // A second equals sign cuts off the rest of the value, and b= gives an empty text rather
        // than an error. Blank text, marked by a null expectation, returns the caller's own
        // fallback list.
        var cases = new (string Text, (string, string)[]? Expected)[]
        {
            ("a=1&b=2", [("a", "1"), ("b", "2")]),
            ("a=1=ignored&b=", [("a", "1"), ("b", "")]),
            ("   ", null),
            ("", null),
        };
        foreach (var (text, expected) in cases)
        {
            SetConfig(SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, text);
            var result = GetSpecialFormattedConfigSafe(SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, fallback);
            if (expected is null) Assert.Same(fallback, result);
            else Assert.Equal(expected, result);
        }

        // The doubled & leaves an empty piece that is not a pair. It throws even in the safe read
        // instead of being hidden behind the fallback.
        SetConfig(SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, "a=1&&b=2");
        Assert.Throws<FormatException>(() => GetSpecialFormattedConfigSafe(SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, fallback));
    }

    [Fact]
    public void Deployment_values_come_from_the_file_and_the_environment_wins()
    {
        // The variable's name is SPLASHFIELD_DEPLOY_ followed by the key's name. It replaces the
        // file's value for that key, and doing so logs no error.
        _environment["SPLASHFIELD_DEPLOY_STR_ADJUST_APP_TOKEN"] = "zzzzzzzz9999";
        using var log = new LogCapture();
        UseDeployment(Deployment);
        Assert.Equal("0a0b0c0d", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_APP_KEY_IOS));
        Assert.Equal("1a1b1c1d", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID));
        // Only the first equals sign separates key from value, so the one inside the address is
        // kept.
        Assert.Equal("https://example.com/privacy?lang=en", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY));
        Assert.Equal("Splash Field", GetConfig<string>(SDKConfigKeys.STR_FACEBOOK_APP_NAME));
        Assert.Equal("泼彩田野", GetConfig<string>(SDKConfigKeys.STR_APP_NAME_CH));
        Assert.Equal("zzzzzzzz9999", GetConfig<string>(SDKConfigKeys.STR_ADJUST_APP_TOKEN));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Malformed_deployment_lines_are_reported_by_line_and_key_without_their_values()
    {
        // Three lines are damaged in place, which keeps the numbering: one loses its equals sign,
        // one has 5 digits instead of 10, and one is too short with a space inside. Appended are
        // an unknown key, a key that deployment may not set, and a repeated key.
        var text = Deployment
            .Replace("STR_ADJUST_UCS_ID = aaaa06", "STR_ADJUST_UCS_ID aaaa06", StringComparison.Ordinal)
            .Replace("STR_APPLE_APP_ID = 0123456789", "STR_APPLE_APP_ID = 12345", StringComparison.Ordinal)
            .Replace("STR_GAMEANALYTICS_SECRET_KEY_IOS = 5ec4e75ec4e75ec4e75ec4e75ec4e75ec4e7bbbb", "STR_GAMEANALYTICS_SECRET_KEY_IOS = 5ec4e75ec4e7 bbbb", StringComparison.Ordinal)
            + "\nNOT_A_KEY = 1\nINT_INTERSTITIAL_SHOW_GAP = 5\nSTR_ADJUST_BANNER_EVENT_ID = cccc03\n";
        using var log = new LogCapture();
        UseDeployment(text);
        // The value is not needed: the read makes the table load, and loading logs the errors.
        _ = GetConfig(SDKConfigKeys.STR_IRON_SRC_APP_KEY_IOS);

        var errors = log.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("test.cfg line 11 is not of the form KEY = value", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("test.cfg line 13: STR_APPLE_APP_ID should be 10 digits", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("test.cfg line 20: STR_GAMEANALYTICS_SECRET_KEY_IOS should be 40 hexadecimal characters", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("line 26 names 'NOT_A_KEY'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("line 27 names 'INT_INTERSTITIAL_SHOW_GAP'", StringComparison.Ordinal)); // not a deployment setting
        Assert.Contains(errors, e => e.Contains("line 28 sets STR_ADJUST_BANNER_EVENT_ID again (first set on line 8)", StringComparison.Ordinal));
        // The line without an equals sign is reported twice, as malformed and here as a setting
        // left without a value.
        Assert.Contains(errors, e => e.Contains("no value for STR_ADJUST_UCS_ID", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.Contains("5ec4e7", StringComparison.Ordinal) || e.Contains("12345", StringComparison.Ordinal));

        // A malformed line leaves the setting empty, the first of two entries wins over the
        // repeat, and the default of 30 survives the line that tried to make it 5.
        Assert.Equal("", GetConfig<string>(SDKConfigKeys.STR_ADJUST_UCS_ID));
        Assert.Equal("aaaa03", GetConfig<string>(SDKConfigKeys.STR_ADJUST_BANNER_EVENT_ID));
        Assert.Equal(30, GetConfig(SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
    }

    [Fact]
    public void Missing_deployment_file_is_reported_and_the_settings_stay_empty()
    {
        using var log = new LogCapture();
        UseDeployment(null);
        Assert.Equal("", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID));
        Assert.Equal(new List<(string, string)>(), GetSpecialFormattedConfigSafe(SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, []));
        Assert.Contains(log.Errors, e => e.Contains("test.cfg was not found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deployment_file_of_random_bytes_is_named_without_echoing_them_and_good_lines_still_count()
    {
        // The fixed seed gives the same bytes each time, so a failure can be repeated.
        var random = new Random(7);
        var noise = new byte[4000];
        random.NextBytes(noise);
        for (var i = 0; i < noise.Length; i++) if (noise[i] == 0) noise[i] = 1; // NUL-free, so it is read line by line
        // Bytes that are not valid UTF-8 decode to replacement characters. The newline ends the
        // noise, so the good setting stands on a line of its own; the last line has control
        // characters in its key name.
        var text = System.Text.Encoding.UTF8.GetString(noise) + "\nSTR_IRON_SRC_APP_KEY_IOS = 0a0b0c0d\n\u0007\u0007BINARYNAME = x\n";
        using var log = new LogCapture();
        UseDeployment(text);
        Assert.Equal("0a0b0c0d", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_APP_KEY_IOS));
        var lines = log.Errors.Where(e => e.Contains("test.cfg", StringComparison.Ordinal)).ToList();
        // 4000 random bytes hold about 15 line feeds (4000 / 256), so at most 7 messages means
        // that reporting stops after a few lines and sums up the rest.
        Assert.InRange(lines.Count, 1, 7);
        Assert.Contains(lines, e => e.Contains("more unusable lines", StringComparison.Ordinal));
        Assert.All(lines, e => Assert.True(e.All(c => c < 0x7f && !char.IsControl(c)), e));
        Assert.DoesNotContain(lines, e => e.Contains("BINARYNAME", StringComparison.Ordinal));

        // With NUL bytes it is no text file at all: one line, and the environment still counts.
        noise[10] = 0;
        _environment["SPLASHFIELD_DEPLOY_STR_IRON_SRC_APP_KEY_ANDROID"] = "1a1b1c1d";
        using var second = new LogCapture();
        UseDeployment(System.Text.Encoding.Latin1.GetString(noise));
        Assert.Equal("1a1b1c1d", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID));
        // A NUL makes the file refused as a whole, so there is one message for it and none for
        // single lines.
        Assert.Single(second.Errors, e => e.Contains("test.cfg is not a text file", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Errors, e => e.Contains("test.cfg line", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_in_place_of_the_deployment_file_is_called_a_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "splashfield-content-" + Guid.NewGuid().ToString("N"));
        // Makes a folder with the very name of the deployment file, so the path exists but is no
        // file.
        Directory.CreateDirectory(Path.Combine(root, DeploymentSettings.FileName));
        var contentRoot = Splashfield.Platform.Resources.ContentRoot;
        try
        {
            Splashfield.Platform.Resources.ContentRoot = root;
            using var log = new LogCapture();
            SDKConfig.ResetState();
            // Drops the reader set by the constructor, so that DeploymentSettings looks under
            // ContentRoot itself. The environment reader is then set again, or variables of the
            // machine could supply the key.
            DeploymentSettings.ResetState();
            DeploymentSettings.ReadEnvironment = name => _environment.GetValueOrDefault(name);
            Assert.Equal("", GetConfig<string>(SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID));
            Assert.Contains(log.Errors, e => e.Contains(Path.Combine(root, DeploymentSettings.FileName) + " is a folder, not a file", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Errors, e => e.Contains("not found", StringComparison.Ordinal));
        }
        finally
        {
            // ContentRoot is static, so it is restored even when a check fails; otherwise later
            // tests would look in the deleted folder.
            Splashfield.Platform.Resources.ContentRoot = contentRoot;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Secrets_are_never_shown_in_the_clear()
    {
        var description = Describe();
        foreach (var secret in Secrets) Assert.DoesNotContain(secret, description, StringComparison.Ordinal);
        // A secret shows only its length, while other settings appear in full.
        Assert.Contains("STR_GAMEANALYTICS_SECRET_KEY_ANDROID : <secret, 40 characters>", description, StringComparison.Ordinal);
        Assert.Contains("STR_FACEBOOK_CLIENT_TOKEN : <secret, 32 characters>", description, StringComparison.Ordinal);
        Assert.Contains("STR_IRON_SRC_APP_KEY_IOS : 0a0b0c0d", description, StringComparison.Ordinal);
        Assert.Contains("ARRAY_INT_AD_REQUEST_GAPS : 1, 2, 4, 8, 16, 32, 64", description, StringComparison.Ordinal);
        Assert.Equal("<secret, not set>", FormatForDisplay(SDKConfigKeys.STR_FACEBOOK_CLIENT_TOKEN, ""));
        // Goes through the whole enum, so marking another key as secret, or unmarking one, also
        // needs a change here.
        Assert.All(Enum.GetValues<SDKConfigKeys>(), key =>
            Assert.Equal(key is SDKConfigKeys.STR_FACEBOOK_CLIENT_TOKEN or SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID or SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_IOS, IsSecret(key)));
    }

    [Fact]
    public void The_shipped_deployment_file_holds_placeholders_of_the_right_form_for_every_setting()
    {
        // Tests run from a build output folder, so this climbs to the folder holding
        // Splashfield.slnx and reads the file from the source tree. If no parent holds it,
        // directory ends as null and the next check fails.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Splashfield.slnx"))) directory = directory.Parent;
        Assert.NotNull(directory);
        var path = Path.Combine(directory.FullName, "src", "Game", "content", DeploymentSettings.FileName);
        using var log = new LogCapture();
        UseDeployment(File.ReadAllText(path));
        // Has to come before the error check, since the errors are logged only once the table is
        // loaded.
        GetDictionary(out var table);
        Assert.Empty(log.Errors);
        Assert.All(DeploymentSettings.Forms.Keys, key => Assert.NotEqual("", table[key]));
    }
}
