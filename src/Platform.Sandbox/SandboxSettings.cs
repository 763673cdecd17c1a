using System.Text.Json;
using System.Text.Json.Serialization;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// How the stand-ins behave, read from <c>sandbox.json</c> in the data folder. Every value has a
/// built-in default; a file that cannot be read is named in the log and the defaults are used.
/// </summary>
public sealed class SandboxSettings
{
    public const string FileName = "sandbox.json";

    /// <summary>
    /// The advertising id of the developer device: the in-game console's shipped allow list holds its
    /// digest, so a machine that reports it (attribution.googleAdId) sees the console.
    /// </summary>
    public const string DeveloperAdvertisingId = "5ca1ab1e-c0de-4c0e-8000-000000000001";

    public AppPlatformSettings AppPlatform { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public AttributionSettings Attribution { get; set; } = new();
    public ReviewSettings Review { get; set; } = new();
    public AnrSettings Anr { get; set; } = new();
    public MediationSettings Mediation { get; set; } = new();
    public CountryLookupSettings CountryLookup { get; set; } = new();
    public LogFileSettings Logs { get; set; } = new();

    public sealed class AppPlatformSettings
    {
        /// <summary>"Available", or the failure status the dependency check answers with.</summary>
        public string Status { get; set; } = "Available";
        public double DelaySeconds { get; set; } = 0.1;
    }

    public sealed class RemoteConfigSettings
    {
        /// <summary>A JSON file (relative to the data folder) or an http(s) address; the built-in values when empty.</summary>
        public string? Source { get; set; }
        public double DelaySeconds { get; set; } = 1.0;
        /// <summary>The fetch fails (after the delay), as without network.</summary>
        public bool Fail { get; set; }
        /// <summary>The fetch never finishes, as on a network that swallows requests.</summary>
        public bool Hang { get; set; }
        public bool FailActivate { get; set; }
    }

    public sealed class AttributionSettings
    {
        /// <summary>The tracking-authorisation status once decided (0 means never decided).</summary>
        public int AuthorizationStatus { get; set; } = 3;
        public int AuthorizationDelayFrames { get; set; } = 3;
        public double AttributionDelaySeconds { get; set; } = 2.0;
        public string? TrackerName { get; set; } = "Organic";
        public string? Network { get; set; } = "Organic";
        public string? Campaign { get; set; }
        /// <summary>The advertising id to report; one is made per install when empty.</summary>
        public string? GoogleAdId { get; set; }
        /// <summary>Events with these tokens fail.</summary>
        public List<string> FailEventTokens { get; set; } = new();
        public bool FailAllEvents { get; set; }
    }

    public sealed class ReviewSettings
    {
        /// <summary>Error the review-flow request answers with (a <c>ReviewErrorCode</c> name); none when empty.</summary>
        public string? RequestError { get; set; }
        public string? LaunchError { get; set; }
    }

    public sealed class AnrSettings
    {
        /// <summary>The stall watchdog runs (it reports main-thread stalls to the crash reporter and anr.jsonl).</summary>
        public bool Enabled { get; set; } = true;
        /// <summary>How long one frame may take before it counts as a stall.</summary>
        public double StallSeconds { get; set; } = 5.0;
    }

    public sealed class MediationSettings
    {
        /// <summary>Seed of fills, failures, networks and revenue, so runs repeat; none draws a new one each run.</summary>
        public int? Seed { get; set; } = 20260101;
        /// <summary>Seconds from the initialization call to its completion.</summary>
        public double InitSeconds { get; set; } = 0.5;
        /// <summary>The service never reports that it is initialized.</summary>
        public bool NeverInitialize { get; set; }
        // Filled in place, so a file that names one value keeps this format's other defaults.
        [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
        public AdFormatSettings Interstitial { get; set; } = new() { FillRate = 0.9, LoadSeconds = 1.5, Revenue = 0.012, CloseAfterSeconds = 3 };
        // Filled in place, so a file that names one value keeps this format's other defaults.
        [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
        public AdFormatSettings Rewarded { get; set; } = new() { FillRate = 0.85, LoadSeconds = 2.0, Revenue = 0.025, VideoSeconds = 8 };
        // Filled in place, so a file that names one value keeps this format's other defaults.
        [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
        public AdFormatSettings Banner { get; set; } = new() { FillRate = 0.95, LoadSeconds = 1.0, Revenue = 0.0006 };
    }

    public sealed class AdFormatSettings
    {
        /// <summary>Share of loads that fill, 0 to 1.</summary>
        public double FillRate { get; set; } = 0.9;
        /// <summary>Seconds a load takes before it answers.</summary>
        public double LoadSeconds { get; set; } = 1.0;
        /// <summary>Share of loads that never answer, 0 to 1 (a network that swallows the request).</summary>
        public double HangRate { get; set; }
        /// <summary>Error codes a failed load carries, one drawn per failure.</summary>
        public List<int> ErrorCodes { get; set; } = [509, 510, 520];
        /// <summary>Mean revenue of one impression in US dollars (each one varies by up to a half).</summary>
        public double Revenue { get; set; } = 0.01;
        /// <summary>Interstitials: seconds before the close button appears.</summary>
        public double CloseAfterSeconds { get; set; } = 3;
        /// <summary>Rewarded videos: seconds of video before the reward.</summary>
        public double VideoSeconds { get; set; } = 8;
    }

    public sealed class LogFileSettings
    {
        /// <summary>Size in megabytes at which a stand-in's JSON-lines file is rotated (three older ones are kept).</summary>
        public double RotateMegabytes { get; set; } = SandboxLog.DefaultRotateBytes / (1024.0 * 1024.0);

        internal long RotateBytes => (long)(RotateMegabytes * 1024 * 1024);
    }

    public sealed class CountryLookupSettings
    {
        /// <summary>What the stand-in country look-up answers.</summary>
        public string Country { get; set; } = "US";
    }

    // A country answer is a short code or name.
    internal const int MaxCountryLength = 64;
    // Attribution texts come from the attribution service, which keeps them short.
    internal const int MaxAttributionTextLength = 256;
    // Ten minutes is far beyond any real delay, load or ad; a larger value (1e9, 1e308) would stop play for good.
    internal const double MaxSeconds = 600;
    // Ten kilobytes hold a few dozen records; four files of a gigabyte are plenty for any session.
    internal const double MinRotateMegabytes = 0.01;
    internal const double MaxRotateMegabytes = 1024;
    // Ten minutes of frames at 60 per second.
    internal const int MaxFrames = 36_000;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads the settings of <paramref name="dataPath"/>; defaults when the file is absent or unusable.</summary>
    public static SandboxSettings Load(string dataPath)
    {
        var path = Path.Combine(dataPath, FileName);
        if (FileKind.NotRegular(path) is { } kind)
        {
            // A FIFO or a device could keep the read waiting for ever.
            Debug.LogError($"[Sandbox] {path} is {kind}, not a file. Using the built-in settings.");
            return new SandboxSettings();
        }
        if (!File.Exists(path)) return new SandboxSettings();
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Sandbox] Could not read {path}: {e.Message}. Using the built-in settings.");
            return new SandboxSettings();
        }
    }

    /// <summary>Parses settings text; <paramref name="origin"/> names it in error lines.</summary>
    public static SandboxSettings Parse(string json, string origin = FileName)
    {
        SandboxSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<SandboxSettings>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : string.Empty;
            Debug.LogError($"[Sandbox] {origin} is not valid{where}: {Printable(e.Message)} Using the built-in settings.");
            return new SandboxSettings();
        }
        if (settings is null)
        {
            Debug.LogError($"[Sandbox] {origin} holds no settings object. Using the built-in settings.");
            return new SandboxSettings();
        }
        settings.Check(origin);
        return settings;
    }

    // Values that parse but make no sense fall back one by one, so one typo does not undo the rest.
    private void Check(string origin)
    {
        AppPlatform ??= new();
        RemoteConfig ??= new();
        Attribution ??= new();
        Review ??= new();
        Anr ??= new();
        Mediation ??= new();
        CountryLookup ??= new();
        Logs ??= new();
        Attribution.FailEventTokens ??= new();
        var defaults = new SandboxSettings();
        if (!Enum.TryParse<Platform.Services.DependencyStatus>(AppPlatform.Status, ignoreCase: true, out _))
        {
            Debug.LogError($"[Sandbox] {origin}: appPlatform.status '{Printable(AppPlatform.Status)}' is not a dependency status. Using '{defaults.AppPlatform.Status}'.");
            AppPlatform.Status = defaults.AppPlatform.Status;
        }
        AppPlatform.DelaySeconds = Seconds(AppPlatform.DelaySeconds, defaults.AppPlatform.DelaySeconds, "appPlatform.delaySeconds", origin);
        RemoteConfig.DelaySeconds = Seconds(RemoteConfig.DelaySeconds, defaults.RemoteConfig.DelaySeconds, "remoteConfig.delaySeconds", origin);
        Attribution.AttributionDelaySeconds = Seconds(Attribution.AttributionDelaySeconds, defaults.Attribution.AttributionDelaySeconds, "attribution.attributionDelaySeconds", origin);
        if (Attribution.AuthorizationDelayFrames is < 0 or > MaxFrames)
        {
            Debug.LogError($"[Sandbox] {origin}: attribution.authorizationDelayFrames must be a number of frames from 0 to {MaxFrames}. Using {defaults.Attribution.AuthorizationDelayFrames}.");
            Attribution.AuthorizationDelayFrames = defaults.Attribution.AuthorizationDelayFrames;
        }
        if (!(Anr.StallSeconds > 0 && Anr.StallSeconds <= MaxSeconds))
        {
            Debug.LogError($"[Sandbox] {origin}: anr.stallSeconds must be a number of seconds above 0 and at most {MaxSeconds}. Using {defaults.Anr.StallSeconds}.");
            Anr.StallSeconds = defaults.Anr.StallSeconds;
        }
        CheckMediation(origin, defaults.Mediation);
        if (!(Logs.RotateMegabytes is >= MinRotateMegabytes and <= MaxRotateMegabytes))
        {
            Debug.LogError($"[Sandbox] {origin}: logs.rotateMegabytes must be a number of megabytes from {MinRotateMegabytes} to {MaxRotateMegabytes}. Using {defaults.Logs.RotateMegabytes}.");
            Logs.RotateMegabytes = defaults.Logs.RotateMegabytes;
        }
        Attribution.TrackerName = Short(Attribution.TrackerName, defaults.Attribution.TrackerName, "attribution.trackerName", origin);
        Attribution.Network = Short(Attribution.Network, defaults.Attribution.Network, "attribution.network", origin);
        Attribution.Campaign = Short(Attribution.Campaign, defaults.Attribution.Campaign, "attribution.campaign", origin);
        Attribution.GoogleAdId = Short(Attribution.GoogleAdId, defaults.Attribution.GoogleAdId, "attribution.googleAdId", origin);
        var country = CountryLookup.Country?.Trim();
        if (string.IsNullOrEmpty(country) || country.Length > MaxCountryLength || country.Any(char.IsControl))
        {
            Debug.LogError($"[Sandbox] {origin}: countryLookup.country must be a country of 1 to {MaxCountryLength} characters. Using '{defaults.CountryLookup.Country}'.");
            country = defaults.CountryLookup.Country;
        }
        CountryLookup.Country = country;
        Review.RequestError = ReviewError(Review.RequestError, "review.requestError", origin);
        Review.LaunchError = ReviewError(Review.LaunchError, "review.launchError", origin);
    }

    private void CheckMediation(string origin, MediationSettings defaults)
    {
        Mediation.InitSeconds = Seconds(Mediation.InitSeconds, defaults.InitSeconds, "mediation.initSeconds", origin);
        Mediation.Interstitial = CheckFormat(Mediation.Interstitial, defaults.Interstitial, "mediation.interstitial", origin);
        Mediation.Rewarded = CheckFormat(Mediation.Rewarded, defaults.Rewarded, "mediation.rewarded", origin);
        Mediation.Banner = CheckFormat(Mediation.Banner, defaults.Banner, "mediation.banner", origin);
    }

    private static AdFormatSettings CheckFormat(AdFormatSettings? format, AdFormatSettings defaults, string name, string origin)
    {
        if (format is null) return defaults;
        format.FillRate = Share(format.FillRate, defaults.FillRate, name + ".fillRate", origin);
        format.HangRate = Share(format.HangRate, defaults.HangRate, name + ".hangRate", origin);
        format.LoadSeconds = Seconds(format.LoadSeconds, defaults.LoadSeconds, name + ".loadSeconds", origin);
        format.CloseAfterSeconds = Seconds(format.CloseAfterSeconds, defaults.CloseAfterSeconds, name + ".closeAfterSeconds", origin);
        format.VideoSeconds = Seconds(format.VideoSeconds, defaults.VideoSeconds, name + ".videoSeconds", origin);
        if (!(format.Revenue >= 0 && double.IsFinite(format.Revenue)))
        {
            Debug.LogError($"[Sandbox] {origin}: {name}.revenue must be a number of US dollars, 0 or more. Using {defaults.Revenue}.");
            format.Revenue = defaults.Revenue;
        }
        if (format.ErrorCodes is not { Count: > 0 })
        {
            Debug.LogError($"[Sandbox] {origin}: {name}.errorCodes must list at least one error code. Using [{string.Join(", ", defaults.ErrorCodes)}].");
            format.ErrorCodes = new List<int>(defaults.ErrorCodes);
        }
        return format;
    }

    private static double Share(double value, double fallback, string name, string origin)
    {
        if (value is >= 0 and <= 1) return value;
        Debug.LogError($"[Sandbox] {origin}: {name} must be a share from 0 to 1. Using {fallback}.");
        return fallback;
    }

    private static string? Short(string? value, string? fallback, string name, string origin)
    {
        if (value is null || value.Length <= MaxAttributionTextLength) return value;
        Debug.LogError($"[Sandbox] {origin}: {name} has {value.Length} characters, more than the {MaxAttributionTextLength} the service sends. Using {(fallback is null ? "none" : $"'{fallback}'")}.");
        return fallback;
    }

    private static double Seconds(double value, double fallback, string name, string origin)
    {
        if (value is >= 0 and <= MaxSeconds) return value;
        Debug.LogError($"[Sandbox] {origin}: {name} must be a number of seconds from 0 to {MaxSeconds}. Using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// A value from the file made fit for one log line: control characters (a raw line break, an
    /// escape sequence for the terminal) are written as \uXXXX, and a long value is cut short.
    /// </summary>
    internal static string Printable(string? text, int max = 200)
    {
        if (text is null) return string.Empty;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append("...");
                break;
            }
            if (char.IsControl(c)) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static string? ReviewError(string? value, string name, string origin)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (Enum.TryParse<Platform.Services.ReviewErrorCode>(value, ignoreCase: true, out _)) return value;
        Debug.LogError($"[Sandbox] {origin}: {name} '{Printable(value)}' is not a review error code. The flow succeeds.");
        return null;
    }
}
