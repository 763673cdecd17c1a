/*
 * Compares events and user properties with the limits of the analytics, game-analytics and
 * attribution services, and puts each breach into words. The Check methods start an empty list,
 * add to it without stopping at the first problem, and return it, so an empty list means accepted.
 * CheckAnalyticsName holds the naming rules shared by events, parameters and user properties.
 * Report turns a list that is not empty into one error line. Nothing here blocks a send or changes
 * its data, and no state is kept between calls.
 */
using System.Text.RegularExpressions;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// What the real back ends refuse. The stand-ins accept everything, but report here what a real
/// service would have dropped, so such sends are found on the desktop rather than in production.
/// </summary>
public static partial class BackEndRules
{
    /// <summary>
    /// The limits are inclusive, because the checks use "more than": a name of 40 characters passes
    /// and one of 41 is reported. Lengths are string.Length, so an emoji outside the basic plane
    /// counts as two.
    /// </summary>
    public const int AnalyticsMaxNameLength = 40;
    public const int AnalyticsMaxParameters = 25;
    public const int AnalyticsMaxTextValueLength = 100;
    public const int AnalyticsMaxUserPropertyNameLength = 24;
    public const int AnalyticsMaxUserPropertyValueLength = 36;
    public const int GameAnalyticsMaxEventParts = 5;
    public const int GameAnalyticsMaxPartLength = 64;
    public const int GameAnalyticsMaxCustomFields = 50;
    public const int GameAnalyticsMaxFieldKeyLength = 64;
    public const int GameAnalyticsMaxFieldTextLength = 256;

    /// <summary>
    /// Matched with case: "ga_start" is reported for its prefix, "GA_start" and "gas_used" are not.
    /// </summary>
    private static readonly string[] AnalyticsReservedPrefixes = { "firebase_", "google_", "ga_" };

    /// <summary>
    /// Whole names, matched with case, so "error" is reserved while "Error" and "error_shown" are
    /// not.
    /// </summary>
    private static readonly HashSet<string> AnalyticsReservedEvents = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_query", "ad_reward", "adunit_exposure",
        "app_background", "app_clear_data", "app_exception", "app_remove", "app_store_refund",
        "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "dynamic_link_app_open", "dynamic_link_app_update",
        "dynamic_link_first_open", "error", "first_open", "first_visit", "in_app_purchase",
        "notification_dismiss", "notification_foreground", "notification_open", "notification_receive",
        "os_update", "session_start", "session_start_with_rollout", "user_engagement",
    };

    private static readonly HashSet<string> AnalyticsReservedUserProperties = new(StringComparer.Ordinal)
    {
        "first_open_after_install", "first_open_time", "first_visit_time", "last_deep_link_referrer", "user_id",
    };

    /// <summary>
    /// The first character must be a letter: "level_2" matches, "2_level" and "_level" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex AnalyticsName();

    /// <summary>
    /// The colon is left out of this set because it separates parts; CheckDesignEvent splits on it
    /// before matching.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9\s\-_\.\(\)\!\?]+$")]
    private static partial Regex GameAnalyticsPart();

    /// <summary>
    /// Unlike an analytics name, a field key may start with a digit or an underscore.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex GameAnalyticsFieldKey();

    [GeneratedRegex("^[a-z0-9]{6}$")]
    private static partial Regex AttributionToken();

    /// <summary>Why the analytics service would refuse this event; empty when it would take it.</summary>
    public static List<string> CheckAnalyticsEvent(string name, IReadOnlyList<Platform.Services.AnalyticsParameter> parameters)
    {
        var problems = new List<string>();
        CheckAnalyticsName(name, "event name", AnalyticsMaxNameLength, problems);
        if (AnalyticsReservedEvents.Contains(name)) problems.Add($"event name \"{name}\" is reserved");
        if (parameters.Count > AnalyticsMaxParameters)
            problems.Add($"{parameters.Count} parameters, more than the {AnalyticsMaxParameters} accepted");
        // Names are compared with case, so "Level" and "level" are two parameters. A repeated one
        // still goes through the checks below, and a bad name is then reported at both places.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in parameters)
        {
            if (!seen.Add(p.Name)) problems.Add($"parameter \"{p.Name}\" appears more than once; only one value is kept");
            CheckAnalyticsName(p.Name, "parameter name", AnalyticsMaxNameLength, problems);
            // Only parameters of the Text kind are measured. A null text counts as length 0, so
            // the message is built only when Text is not null.
            if (p.Kind == Platform.Services.AnalyticsParameterKind.Text && (p.Text?.Length ?? 0) > AnalyticsMaxTextValueLength)
                problems.Add($"parameter \"{p.Name}\" has a text of {p.Text!.Length} characters, more than the {AnalyticsMaxTextValueLength} accepted");
        }
        return problems;
    }

    /// <summary>Why the analytics service would refuse this user property; empty when it would take it.</summary>
    public static List<string> CheckAnalyticsUserProperty(string name, string? value)
    {
        var problems = new List<string>();
        CheckAnalyticsName(name, "user property name", AnalyticsMaxUserPropertyNameLength, problems);
        if (AnalyticsReservedUserProperties.Contains(name)) problems.Add($"user property name \"{name}\" is reserved");
        // A null value counts as length 0 and is accepted.
        if ((value?.Length ?? 0) > AnalyticsMaxUserPropertyValueLength)
            problems.Add($"user property \"{name}\" has a value of {value!.Length} characters, more than the {AnalyticsMaxUserPropertyValueLength} accepted");
        return problems;
    }

    private static void CheckAnalyticsName(string? name, string what, int maxLength, List<string> problems)
    {
        // The rules below need characters to look at, so an empty name yields this one problem and
        // nothing more.
        if (string.IsNullOrEmpty(name)) { problems.Add($"{what} is empty"); return; }
        if (name.Length > maxLength) problems.Add($"{what} \"{name}\" has {name.Length} characters, more than the {maxLength} accepted");
        if (!AnalyticsName().IsMatch(name)) problems.Add($"{what} \"{name}\" must start with a letter and hold only letters, digits and underscores");
        foreach (var prefix in AnalyticsReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) problems.Add($"{what} \"{name}\" starts with the reserved prefix \"{prefix}\"");
    }

    /// <summary>Why the game-analytics service would refuse this design event; empty when it would take it.</summary>
    public static List<string> CheckDesignEvent(string eventId, IReadOnlyDictionary<string, object?>? fields)
    {
        var problems = new List<string>();
        if (string.IsNullOrEmpty(eventId)) problems.Add("event id is empty");
        else
        {
            // Split keeps empty parts, so a doubled or trailing colon shows up: "level::win" gives
            // three parts, the middle one empty, and "level:" gives two.
            var parts = eventId.Split(':');
            if (parts.Length > GameAnalyticsMaxEventParts)
                problems.Add($"event id \"{eventId}\" has {parts.Length} parts, more than the {GameAnalyticsMaxEventParts} accepted");
            foreach (var part in parts)
            {
                // The chain reports at most one problem for a part. A part of 70 characters that
                // also holds a slash is reported for its length alone.
                if (part.Length == 0) problems.Add($"event id \"{eventId}\" has an empty part");
                else if (part.Length > GameAnalyticsMaxPartLength) problems.Add($"event id part \"{part}\" has {part.Length} characters, more than the {GameAnalyticsMaxPartLength} accepted");
                else if (!GameAnalyticsPart().IsMatch(part)) problems.Add($"event id part \"{part}\" holds characters the service refuses");
            }
        }
        // Null fields mean the event has none, which is accepted.
        if (fields is null) return problems;
        if (fields.Count > GameAnalyticsMaxCustomFields)
            problems.Add($"{fields.Count} custom fields, more than the {GameAnalyticsMaxCustomFields} accepted");
        foreach (var (key, value) in fields)
        {
            // The empty test comes first so that the length and the pattern are only read from a
            // real key. The three causes share one message.
            if (string.IsNullOrEmpty(key) || key.Length > GameAnalyticsMaxFieldKeyLength || !GameAnalyticsFieldKey().IsMatch(key))
                problems.Add($"custom field key \"{key}\" must be 1 to {GameAnalyticsMaxFieldKeyLength} letters, digits or underscores");
            // Case order matters: the guarded string case takes texts over the limit, and the
            // plain string case below takes the rest as valid.
            switch (value)
            {
                case null:
                    problems.Add($"custom field \"{key}\" is null");
                    break;
                case string s when s.Length > GameAnalyticsMaxFieldTextLength:
                    problems.Add($"custom field \"{key}\" has a text of {s.Length} characters, more than the {GameAnalyticsMaxFieldTextLength} accepted");
                    break;
                case string:
                // Only the built-in numeric types listed here pass. A bool, a char or an enum
                // falls to the default case, so true is reported as "a Boolean, not a number or
                // text".
                case byte or sbyte or short or ushort or int or uint or long or ulong or float or double or decimal:
                    break;
                default:
                    problems.Add($"custom field \"{key}\" is a {value.GetType().Name}, not a number or text");
                    break;
            }
        }
        return problems;
    }

    /// <summary>Why the attribution service would refuse this event; empty when it would take it.</summary>
    public static List<string> CheckAttributionEvent(Platform.Services.AttributionEvent e)
    {
        var problems = new List<string>();
        if (string.IsNullOrEmpty(e.EventToken)) problems.Add("event token is missing");
        else if (!AttributionToken().IsMatch(e.EventToken)) problems.Add($"event token \"{e.EventToken}\" is not six lower-case letters or digits");
        // A null Revenue skips this test. Any amount that is set needs a currency, even 0, and NaN
        // or infinity is reported whatever the currency.
        if (e.Revenue is double r && (!double.IsFinite(r) || string.IsNullOrEmpty(e.Currency))) problems.Add("revenue needs a finite amount and a currency");
        // Only the keys of the two parameter sets are looked at; their values are not checked.
        foreach (var (key, _) in e.CallbackParameters)
            if (string.IsNullOrEmpty(key)) problems.Add("a callback parameter has an empty key");
        foreach (var (key, _) in e.PartnerParameters)
            if (string.IsNullOrEmpty(key)) problems.Add("a partner parameter has an empty key");
        return problems;
    }

    /// <summary>Writes one error line naming every problem, when there are any.</summary>
    internal static void Report(string service, string what, List<string> problems)
    {
        // An empty list logs nothing, so a caller can pass a Check result straight in.
        if (problems.Count == 0) return;
        Debug.LogError($"[Sandbox {service}] The real service would refuse {what}: {string.Join("; ", problems)}.");
    }
}
