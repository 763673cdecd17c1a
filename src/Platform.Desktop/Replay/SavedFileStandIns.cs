using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Desktop.Replay;

/// <summary>
/// Takes the install's identifiers out of the saved files a recording carries: the attribution id,
/// the advertising id and the app-wide user id become fixed stand-ins of the same form. A run does
/// not depend on their values, only on their kind: an advertising id that is empty, all zeros (ad
/// tracking limited) or on the console's allow list (a developer device's) is kept as it is. The
/// stand-ins' digest of what they received leaves the identifiers out, so a replay stays in step.
/// </summary>
internal static partial class SavedFileStandIns
{
    public const string AttributionId = "5ca1ab1e00004000800000000000a771";
    public const string OtherAttributionId = "5ca1ab1e00004000800000000000a772";
    public const string AdvertisingId = "5ca1ab1e-0000-4000-8000-00000000ad1d";
    public static readonly string UserId = "ReplayStandInUserId".PadRight(64, 'x');
    private const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private static readonly UnicodeEncoding UserDataEncoding = new(bigEndian: false, byteOrderMark: false);

    /// <summary>The files with every identifier replaced; a file whose identifiers cannot be found is named in a warning and left out.</summary>
    public static List<KeyValuePair<string, byte[]>> Replace(List<KeyValuePair<string, byte[]>> files)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var replaced = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        // The install ids first: the settings may name the same advertising id, the user data repeats the attribution id.
        foreach (var (name, bytes) in files)
            if (name == SandboxAttribution.InstallFileName) replaced[name] = InstallIds(bytes, map);
        foreach (var (name, bytes) in files)
            if (name == SandboxSettings.FileName) replaced[name] = Settings(bytes, map);
        foreach (var (name, bytes) in files)
            if (name == com.brenlo.sdk.UserData.FileName) replaced[name] = UserData(bytes, map);
        var result = new List<KeyValuePair<string, byte[]>>(files.Count);
        foreach (var (name, bytes) in files)
        {
            if (!replaced.TryGetValue(name, out var carried)) result.Add(new(name, bytes));
            else if (carried is not null) result.Add(new(name, carried));
            else Debug.LogWarning($"The recording leaves out {name}: it cannot be read as text, so the identifiers in it cannot be replaced.");
        }
        return result;
    }

    // An advertising id the run depends on only through its kind gets the stand-in.
    private static bool Replaceable(string? advertisingId) =>
        advertisingId is { Length: > 0 } id && id != ZeroAdvertisingId && !OnConsoleAllowList(id);

    // sandbox.json may name the advertising id the stand-in service reports.
    private static byte[] Settings(byte[] bytes, Dictionary<string, string> map)
    {
        try
        {
            var root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            var attribution = Member(root, "attribution") as JsonObject;
            if (Member(attribution, "googleAdId") is JsonValue value && value.TryGetValue<string>(out var google) && Replaceable(google))
            {
                map.TryAdd(google, AdvertisingId);
                var text = Encoding.UTF8.GetString(bytes);
                return Encoding.UTF8.GetBytes(text.Replace("\"" + google + "\"", "\"" + map[google] + "\"", StringComparison.Ordinal));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        // Settings that do not parse are refused by the run alone, the same way in the replay.
        return bytes;
    }

    private static JsonNode? Member(JsonObject? o, string name) =>
        o?.FirstOrDefault(p => string.Equals(p.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    private sealed class InstallIdsFile
    {
        public string? Adid { get; set; }
        public string? GoogleAdId { get; set; }
    }

    private static byte[] InstallIds(byte[] bytes, Dictionary<string, string> map)
    {
        InstallIdsFile? ids;
        try { ids = JsonSerializer.Deserialize<InstallIdsFile>(bytes); }
        catch (JsonException) { ids = null; }
        // A damaged file is replaced by a damaged one: the replay takes the same path (new ids from the seed).
        if (ids is null) return "{"u8.ToArray();
        if (ids.Adid is { Length: > 0 } adid)
        {
            map[adid] = AttributionId;
            ids.Adid = AttributionId;
        }
        if (Replaceable(ids.GoogleAdId))
        {
            var google = ids.GoogleAdId!;
            map[google] = AdvertisingId;
            ids.GoogleAdId = AdvertisingId;
        }
        return JsonSerializer.SerializeToUtf8Bytes(ids);
    }

    private static bool OnConsoleAllowList(string id)
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)));
        return Splashfield.DevTools.Console.InGameConsoleConfig.AllowedUsers.Contains(digest, StringComparer.Ordinal);
    }

    private static byte[]? UserData(byte[] bytes, Dictionary<string, string> map)
    {
        var text = UserDataEncoding.GetString(bytes);
        // Bytes that are not whole UTF-16 text would change in the round trip.
        if (!UserDataEncoding.GetBytes(text).AsSpan().SequenceEqual(bytes)) return null;
        foreach (Match m in StoredId().Matches(text))
        {
            var value = m.Groups[2].Value;
            if (value.Length == 0 || map.ContainsKey(value)) continue;
            map[value] = m.Groups[1].Value == "USER_APP_WISE_UID" ? UserId : OtherAttributionId;
        }
        foreach (var (real, standIn) in map)
            text = text.Replace("\"" + real + "\"", "\"" + standIn + "\"", StringComparison.Ordinal);
        return UserDataEncoding.GetBytes(text);
    }

    [GeneratedRegex("\"(USER_APP_WISE_UID|TL_UID)\"\\s*:\\s*\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex StoredId();
}
