using System.Globalization;
using System.Text.RegularExpressions;
using Splashfield.Platform;
using Keys = com.brenlo.sdk.SDKConfig.SDKConfigKeys;

namespace com.brenlo.sdk;

/// <summary>
/// The per-game identifiers and keys of the outside services. They are never built into the code:
/// they come from "deployment.cfg" in the content folder, one <c>KEY = value</c> per line (blank
/// lines and lines starting with "#" are ignored; the value runs to the end of the line), and an
/// environment variable <c>SPLASHFIELD_DEPLOY_&lt;KEY&gt;</c> overrides the file for that key.
/// Problems are logged with the source, line and key, never with the value.
/// </summary>
internal sealed partial class DeploymentSettings
{
    public const string FileName = "deployment.cfg";
    public const string EnvironmentPrefix = "SPLASHFIELD_DEPLOY_";

    /// <summary>Each deployment key with the form its value must have, described for messages.</summary>
    internal static readonly IReadOnlyDictionary<Keys, (Regex Pattern, string Form)> Forms = new Dictionary<Keys, (Regex, string)>
    {
        [Keys.STR_IRON_SRC_APP_KEY_IOS] = (Hex(8), "8 hexadecimal characters"),
        [Keys.STR_IRON_SRC_APP_KEY_ANDROID] = (Hex(8), "8 hexadecimal characters"),
        [Keys.STR_IRON_SRC_URL_PRIVACY_POLICY] = (WebAddress(), "an http or https address"),
        [Keys.STR_ADJUST_APP_TOKEN] = (Token(12), "12 lower-case letters and digits"),
        [Keys.STR_ADJUST_INTERSTITIAL_EVENT_ID] = (Token(6), "6 lower-case letters and digits"),
        [Keys.STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID] = (Token(6), "6 lower-case letters and digits"),
        [Keys.STR_ADJUST_BANNER_EVENT_ID] = (Token(6), "6 lower-case letters and digits"),
        [Keys.STR_ADJUST_REWARDED_EVENT_ID] = (Token(6), "6 lower-case letters and digits"),
        [Keys.STR_ADJUST_REWARDED_OPP_EVENT_ID] = (Token(6), "6 lower-case letters and digits"),
        [Keys.STR_ADJUST_UCS_ID] = (Token(6), "6 lower-case letters and digits"),
        [Keys.STR_ADJUST_REMOTE_CONFIG_ID] = (Token(6), "6 lower-case letters and digits"),
        [Keys.STR_APPLE_APP_ID] = (Digits(10), "10 digits"),
        [Keys.STR_FACEBOOK_APP_ID] = (Digits(15), "15 digits"),
        [Keys.STR_FACEBOOK_APP_NAME] = (AnyText(), "a display name"),
        [Keys.STR_FACEBOOK_CLIENT_TOKEN] = (Hex(32), "32 hexadecimal characters"),
        [Keys.STR_GAMEANALYTICS_GAME_KEY_ANDROID] = (Hex(32), "32 hexadecimal characters"),
        [Keys.STR_GAMEANALYTICS_SECRET_KEY_ANDROID] = (Hex(40), "40 hexadecimal characters"),
        [Keys.STR_GAMEANALYTICS_GAME_KEY_IOS] = (Hex(32), "32 hexadecimal characters"),
        [Keys.STR_GAMEANALYTICS_SECRET_KEY_IOS] = (Hex(40), "40 hexadecimal characters"),
        [Keys.STR_ADMOB_APP_ID_ANDROID] = (AdNetworkAppId(), "ca-app-pub-<16 digits>~<10 digits>"),
        [Keys.STR_ADMOB_APP_ID_IOS] = (AdNetworkAppId(), "ca-app-pub-<16 digits>~<10 digits>"),
        [Keys.STR_APP_NAME_EN] = (AnyText(), "a display name"),
        [Keys.STR_APP_NAME_CH] = (AnyText(), "a display name"),
        [Keys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS] = (GoalTokens(), "three 6-character event tokens separated by commas"),
        [Keys.STR_COUNTRY_LOOKUP_ADDRESS] = (WebAddress(), "an http or https address"),
    };

    /// <summary>Settings a deployment may leave out without a report; the feature that needs one reports its absence when used.</summary>
    internal static readonly IReadOnlySet<Keys> Optional = new HashSet<Keys> { Keys.STR_COUNTRY_LOOKUP_ADDRESS };

    /// <summary>Where the file text comes from; tests put their own text here.</summary>
    internal static Func<(string? Text, string Source)> ReadFile { get; set; } = DefaultReadFile;

    internal static Func<string, string?> ReadEnvironment { get; set; } = Environment.GetEnvironmentVariable;

    private readonly Dictionary<Keys, string> _values;

    private DeploymentSettings(Dictionary<Keys, string> values) => _values = values;

    /// <summary>The key's value; empty when the deployment does not set it (already reported).</summary>
    public string Get(Keys key) => _values.GetValueOrDefault(key, string.Empty);

    public static DeploymentSettings Load()
    {
        var (text, source) = ReadFile();
        var values = new Dictionary<Keys, string>();
        if (text is null)
        {
            // A file that exists but could not be read was reported where it was read.
            if (Directory.Exists(source))
                BrenloSDK.LogError($"Deployment settings: {source} is a folder, not a file; only environment variables can set them.");
            else if (!File.Exists(source))
                BrenloSDK.LogError($"Deployment settings: {source} was not found; only environment variables can set them.");
        }
        else if (text.Contains('\0'))
            BrenloSDK.LogError($"Deployment settings: {source} is not a text file; it is ignored, and only environment variables can set them.");
        else Parse(text, source, values);

        foreach (var key in Forms.Keys)
        {
            var variable = EnvironmentPrefix + key;
            var fromEnvironment = ReadEnvironment(variable);
            if (fromEnvironment is null) continue;
            values[key] = fromEnvironment.Trim();
            CheckForm(key, values[key], $"environment variable {variable}");
        }

        var missing = Forms.Keys.Where(k => !values.ContainsKey(k) && !Optional.Contains(k)).ToList();
        if (missing.Count > 0)
            BrenloSDK.LogError($"Deployment settings: no value for {string.Join(", ", missing)} (in {source} or {EnvironmentPrefix}<KEY>); they stay empty.");
        return new DeploymentSettings(values);
    }

    // Lines named one by one before the rest of a badly damaged file is summed up in one line.
    private const int MaxLineReports = 5;
    private const int MaxNameShown = 64;

    internal static void Parse(string text, string source, Dictionary<Keys, string> values)
    {
        var firstLine = new Dictionary<Keys, int>();
        var unusable = 0;
        void Unusable(string message)
        {
            if (++unusable <= MaxLineReports) BrenloSDK.LogError(message);
        }
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var line = lines[i].Trim();
            if (i == 0) line = line.TrimStart('\uFEFF');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!IsText(line))
            {
                // Never echoed: it may be anything, of any length.
                Unusable($"Deployment settings: {source} line {number} holds characters that are not text; it is ignored.");
                continue;
            }
            var equals = line.IndexOf('=');
            if (equals < 0)
            {
                Unusable($"Deployment settings: {source} line {number} is not of the form KEY = value; it is ignored.");
                continue;
            }
            var name = line[..equals].Trim();
            var value = line[(equals + 1)..].Trim();
            if (!Enum.TryParse<Keys>(name, ignoreCase: false, out var key) || !Forms.ContainsKey(key) || IsNumber(name))
            {
                Unusable(IsSettingName(name)
                    ? $"Deployment settings: {source} line {number} names '{name}', which is not a deployment setting; it is ignored."
                    : $"Deployment settings: {source} line {number} does not start with a setting name; it is ignored.");
                continue;
            }
            if (firstLine.TryGetValue(key, out var first))
            {
                BrenloSDK.LogError($"Deployment settings: {source} line {number} sets {key} again (first set on line {first}); the first value is kept.");
                continue;
            }
            firstLine[key] = number;
            values[key] = value;
            CheckForm(key, value, $"{source} line {number}");
        }
        if (unusable > MaxLineReports)
            BrenloSDK.LogError($"Deployment settings: {source} has {unusable - MaxLineReports} more unusable lines; they are ignored.");
    }

    // Text lines hold no control characters (tabs aside) and no bytes that failed to decode.
    private static bool IsText(string line)
    {
        foreach (var c in line)
            if ((char.IsControl(c) && c != '\t') || c == '\uFFFD') return false;
        return true;
    }

    // Names that look like a setting's may be shown; anything else is not echoed.
    private static bool IsSettingName(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameShown) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>A value of the wrong form is still used (a service may have changed its format), but reported.</summary>
    private static void CheckForm(Keys key, string value, string where)
    {
        var (pattern, form) = Forms[key];
        if (!pattern.IsMatch(value))
            BrenloSDK.LogError($"Deployment settings: {where}: {key} should be {form}.");
    }

    private static bool IsNumber(string name) => int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    private static (string?, string) DefaultReadFile()
    {
        var path = Resources.Locate(FileName);
        if (path is null) return (null, Path.Combine(Resources.ContentRoot, FileName));
        try
        {
            return (File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BrenloSDK.LogError($"Deployment settings: {path} could not be read: {e.Message}");
            return (null, path);
        }
    }

    private static Regex Hex(int length) => new($"^[0-9a-fA-F]{{{length}}}$", RegexOptions.CultureInvariant);
    private static Regex Token(int length) => new($"^[a-z0-9]{{{length}}}$", RegexOptions.CultureInvariant);
    private static Regex Digits(int length) => new($"^[0-9]{{{length}}}$", RegexOptions.CultureInvariant);

    [GeneratedRegex(@"^https?://[^\s/?#]+[^\s]*$", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex WebAddress();

    [GeneratedRegex(@"^\S.*$", RegexOptions.CultureInvariant)]
    private static partial Regex AnyText();

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}~[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdNetworkAppId();

    [GeneratedRegex(@"^[a-z0-9]{6}(\s*,\s*[a-z0-9]{6}){2}$", RegexOptions.CultureInvariant)]
    private static partial Regex GoalTokens();

    internal static void ResetState()
    {
        ReadFile = DefaultReadFile;
        ReadEnvironment = Environment.GetEnvironmentVariable;
    }
}
