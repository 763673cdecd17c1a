using System.Globalization;
using System.Text;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// The publisher layer's configuration: one table from <see cref="SDKConfigKeys"/> to a boxed value,
/// filled on first use and overwritable at run time. The outside services' keys, tokens and ids are
/// not part of the code: they come from the deployment file (see <see cref="DeploymentSettings"/>).
/// Main thread only.
/// </summary>
public static class SDKConfig
{
    public enum SDKConfigKeys
    {
        STR_IRON_SRC_APP_KEY_IOS = 0,
        STR_IRON_SRC_APP_KEY_ANDROID = 1,
        STR_IRON_SRC_URL_PRIVACY_POLICY = 2,
        STR_IRON_SRC_URL_TERMS_OF_SERVICE = 3,
        STR_IRON_SRC_ATT_DESCR_EN = 4,
        STR_IRON_SRC_ATT_DESCR_DE = 5,
        STR_IRON_SRC_ATT_DESCR_ES = 6,
        STR_IRON_SRC_ATT_DESCR_FR = 7,
        STR_IRON_SRC_ATT_DESCR_JA = 8,
        STR_IRON_SRC_ATT_DESCR_KO = 9,
        STR_IRON_SRC_ATT_DESCR_CH_SIMP = 10,
        STR_IRON_SRC_ATT_DESCR_CH_TRAD = 11,
        INT_INTERSTITIAL_SHOW_GAP = 12,
        INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED = 13,
        STR_ADJUST_APP_TOKEN = 14,
        ARRAY_INT_AD_REQUEST_GAPS = 15,
        STR_ADJUST_INTERSTITIAL_EVENT_ID = 16,
        STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID = 17,
        STR_ADJUST_BANNER_EVENT_ID = 18,
        STR_ADJUST_REWARDED_EVENT_ID = 19,
        STR_ADJUST_REWARDED_OPP_EVENT_ID = 20,
        STR_ADJUST_UCS_ID = 21,
        STR_ADJUST_REMOTE_CONFIG_ID = 22,
        STR_ADJUST_FACEBOOK_ILRD_EVENT_ID = 23,
        STR_APPLE_APP_ID = 24,
        STR_FACEBOOK_APP_ID = 25,
        STR_FACEBOOK_APP_NAME = 26,
        STR_FACEBOOK_CLIENT_TOKEN = 27,
        STR_GAMEANALYTICS_GAME_KEY_ANDROID = 28,
        STR_GAMEANALYTICS_SECRET_KEY_ANDROID = 29,
        STR_GAMEANALYTICS_GAME_KEY_IOS = 30,
        STR_GAMEANALYTICS_SECRET_KEY_IOS = 31,
        STR_ADMOB_APP_ID_ANDROID = 32,
        STR_ADMOB_APP_ID_IOS = 33,
        BOOL_RESET_INTERSTITIAL_GAP_AFTER_REWARDED = 34,
        BOOL_SHOW_BANNER_AUTOMATICALLY = 35,
        COLOR_BANNER_BACKGROUND_COLOR = 36,
        STR_BANNER_CUSTOM_POSITION = 37,
        STR_APP_NAME_EN = 38,
        STR_APP_NAME_CH = 39,
        STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS = 40,
        STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS = 41,
        /// <summary>The country-lookup endpoint (deployment setting).</summary>
        STR_COUNTRY_LOOKUP_ADDRESS = 42,
    }

    /// <summary>The ROAS goal points' values, in order; their names are deployment tokens.</summary>
    private static readonly string[] RoasGoalValues = ["03", "04", "06"];

    private static Dictionary<SDKConfigKeys, object?>? _configs;
    private static Dictionary<SDKConfigKeys, object?>? _configurations;

    private static Dictionary<SDKConfigKeys, object?> Configs
    {
        get
        {
            if (_configs is null) Initialise();
            return _configs!;
        }
    }

    /// <summary>The stored value; an absent key throws <see cref="KeyNotFoundException"/>.</summary>
    public static object? GetConfig(SDKConfigKeys configKey) =>
        Configs.TryGetValue(configKey, out var value) ? value : throw new KeyNotFoundException($"SDKConfig has no entry for {configKey}.");

    /// <summary>The stored value cast to <typeparamref name="T"/>: absent throws, null gives null, another type throws <see cref="InvalidCastException"/>.</summary>
    public static T GetConfig<T>(SDKConfigKeys configKey) => (T)GetConfig(configKey)!;

    public static object? GetConfigSafe(SDKConfigKeys configKey) => Configs.GetValueOrDefault(configKey);

    /// <summary><paramref name="defaultValue"/> when the key is absent or null; otherwise the value cast to <typeparamref name="T"/>.</summary>
    public static T GetConfigSafe<T>(SDKConfigKeys configKey, T defaultValue) =>
        Configs.TryGetValue(configKey, out var value) && value is not null ? (T)value : defaultValue;

    /// <summary>
    /// Reads a value of the form "name=value&amp;name=value…" as its (name, value) pairs, in order;
    /// <paramref name="defaultValue"/> when the key is absent or blank. A piece without "=" throws <see cref="FormatException"/>.
    /// </summary>
    public static List<(string, string)> GetSpecialFormattedConfigSafe(SDKConfigKeys configKey, List<(string, string)> defaultValue)
    {
        var text = GetConfigSafe<string?>(configKey, null);
        if (string.IsNullOrWhiteSpace(text)) return defaultValue;
        var result = new List<(string, string)>();
        var pieces = text.Split('&');
        for (var i = 0; i < pieces.Length; i++)
        {
            var parts = pieces[i].Split('=');
            if (parts.Length < 2) throw new FormatException($"{configKey}: piece {i + 1} has no \"=\" between a name and a value.");
            result.Add((parts[0], parts[1]));
        }
        return result;
    }

    public static void SetConfig(SDKConfigKeys key, object? value) => Configs[key] = value;

    /// <summary>Hands out the table of defaults (the live table after initialisation).</summary>
    public static void GetDictionary(out Dictionary<SDKConfigKeys, object?> dict)
    {
        _ = Configs;
        dict = _configurations!;
    }

    // ---- secrets and display ------------------------------------------------------------------

    /// <summary>Keys whose values are secrets: never logged, shown only masked.</summary>
    public static bool IsSecret(SDKConfigKeys key) => key is SDKConfigKeys.STR_FACEBOOK_CLIENT_TOKEN
        or SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID or SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_IOS;

    /// <summary>A value as it may be shown: secrets masked (only whether one is set and its length), arrays listed.</summary>
    public static string FormatForDisplay(SDKConfigKeys key, object? value)
    {
        if (IsSecret(key))
            return value is string { Length: > 0 } secret ? $"<secret, {secret.Length} characters>" : "<secret, not set>";
        return value switch
        {
            null => "null",
            int[] numbers => string.Join(", ", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
        };
    }

    /// <summary>The whole table, one "KEY : value" line per entry in key order, secrets masked.</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in Configs.OrderBy(p => p.Key))
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(key).Append(" : ").Append(FormatForDisplay(key, value));
        }
        return text.ToString();
    }

    // ---- initialisation -----------------------------------------------------------------------

    private static void Initialise()
    {
        _configs = new Dictionary<SDKConfigKeys, object?>();
        var deployment = DeploymentSettings.Load();
        _configurations = new Dictionary<SDKConfigKeys, object?>
        {
            [SDKConfigKeys.STR_IRON_SRC_APP_KEY_IOS] = deployment.Get(SDKConfigKeys.STR_IRON_SRC_APP_KEY_IOS),
            [SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID] = deployment.Get(SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID),
            [SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY] = deployment.Get(SDKConfigKeys.STR_IRON_SRC_URL_PRIVACY_POLICY),
            [SDKConfigKeys.STR_IRON_SRC_URL_TERMS_OF_SERVICE] = string.Empty,
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_EN] = "Please allow for personalized advertisement and game experience",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_DE] = "Bitte erlauben Sie personalisierte Werbung und ein personalisiertes Spielerlebnis",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_ES] = "Permita publicidad personalizada y experiencia de juego",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_FR] = "Veuillez permettre une publicité personnalisée et une expérience de jeu",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_JA] = "パーソナライズされた広告とゲーム体験を考慮してください",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_KO] = "개인화된 광고 및 게임 경험을 허용해주세요.",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_CH_SIMP] = "请允许个性化广告和游戏体验",
            [SDKConfigKeys.STR_IRON_SRC_ATT_DESCR_CH_TRAD] = "請允許個性化廣告和遊戲體驗",
            [SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP] = 30,
            [SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED] = 30,
            [SDKConfigKeys.STR_ADJUST_APP_TOKEN] = deployment.Get(SDKConfigKeys.STR_ADJUST_APP_TOKEN),
            [SDKConfigKeys.ARRAY_INT_AD_REQUEST_GAPS] = new[] { 1, 2, 4, 8, 16, 32, 64 },
            [SDKConfigKeys.STR_ADJUST_INTERSTITIAL_EVENT_ID] = deployment.Get(SDKConfigKeys.STR_ADJUST_INTERSTITIAL_EVENT_ID),
            [SDKConfigKeys.STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID] = deployment.Get(SDKConfigKeys.STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID),
            [SDKConfigKeys.STR_ADJUST_BANNER_EVENT_ID] = deployment.Get(SDKConfigKeys.STR_ADJUST_BANNER_EVENT_ID),
            [SDKConfigKeys.STR_ADJUST_REWARDED_EVENT_ID] = deployment.Get(SDKConfigKeys.STR_ADJUST_REWARDED_EVENT_ID),
            [SDKConfigKeys.STR_ADJUST_REWARDED_OPP_EVENT_ID] = deployment.Get(SDKConfigKeys.STR_ADJUST_REWARDED_OPP_EVENT_ID),
            [SDKConfigKeys.STR_ADJUST_UCS_ID] = deployment.Get(SDKConfigKeys.STR_ADJUST_UCS_ID),
            [SDKConfigKeys.STR_ADJUST_REMOTE_CONFIG_ID] = deployment.Get(SDKConfigKeys.STR_ADJUST_REMOTE_CONFIG_ID),
            [SDKConfigKeys.STR_APPLE_APP_ID] = deployment.Get(SDKConfigKeys.STR_APPLE_APP_ID),
            [SDKConfigKeys.STR_FACEBOOK_APP_ID] = deployment.Get(SDKConfigKeys.STR_FACEBOOK_APP_ID),
            [SDKConfigKeys.STR_FACEBOOK_APP_NAME] = deployment.Get(SDKConfigKeys.STR_FACEBOOK_APP_NAME),
            [SDKConfigKeys.STR_FACEBOOK_CLIENT_TOKEN] = deployment.Get(SDKConfigKeys.STR_FACEBOOK_CLIENT_TOKEN),
            [SDKConfigKeys.STR_GAMEANALYTICS_GAME_KEY_ANDROID] = deployment.Get(SDKConfigKeys.STR_GAMEANALYTICS_GAME_KEY_ANDROID),
            [SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID] = deployment.Get(SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID),
            [SDKConfigKeys.STR_GAMEANALYTICS_GAME_KEY_IOS] = deployment.Get(SDKConfigKeys.STR_GAMEANALYTICS_GAME_KEY_IOS),
            [SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_IOS] = deployment.Get(SDKConfigKeys.STR_GAMEANALYTICS_SECRET_KEY_IOS),
            [SDKConfigKeys.STR_ADMOB_APP_ID_ANDROID] = deployment.Get(SDKConfigKeys.STR_ADMOB_APP_ID_ANDROID),
            [SDKConfigKeys.STR_ADMOB_APP_ID_IOS] = deployment.Get(SDKConfigKeys.STR_ADMOB_APP_ID_IOS),
            [SDKConfigKeys.COLOR_BANNER_BACKGROUND_COLOR] = new Color(1f, 1f, 1f, 1f),
            [SDKConfigKeys.STR_APP_NAME_EN] = deployment.Get(SDKConfigKeys.STR_APP_NAME_EN),
            [SDKConfigKeys.STR_APP_NAME_CH] = deployment.Get(SDKConfigKeys.STR_APP_NAME_CH),
            [SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS] = RoasGoalPoints(deployment.Get(SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS)),
            [SDKConfigKeys.STR_COUNTRY_LOOKUP_ADDRESS] = deployment.Get(SDKConfigKeys.STR_COUNTRY_LOOKUP_ADDRESS),
        };
        _configs = _configurations;
    }

    /// <summary>The deployment lists the three goal event tokens (comma-separated); they pair with the goal values in order.</summary>
    private static string RoasGoalPoints(string tokens)
    {
        if (string.IsNullOrWhiteSpace(tokens)) return string.Empty;
        var names = tokens.Split(',', StringSplitOptions.TrimEntries);
        return string.Join("&", names.Take(RoasGoalValues.Length).Select((name, i) => name + "=" + RoasGoalValues[i]));
    }

    /// <summary>Forgets the table; the next read builds it again from the defaults and the deployment settings.</summary>
    internal static void ResetState()
    {
        _configs = null;
        _configurations = null;
    }
}
