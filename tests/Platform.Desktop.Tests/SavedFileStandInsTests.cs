/*
 * Checks which ids in a recording's files SavedFileStandIns.Replace swaps and which it leaves. The
 * tests build the files in memory and pass them through the local Replace helper, which turns the
 * result into text keyed by file name. Expected text comes from the input with only the ids
 * exchanged, so any other change to a compared file fails too. The second test covers an id
 * foreign to the install file, then damaged input.
 */
using System.Text;
using Splashfield.Desktop.Replay;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Desktop.Tests;

/// <summary>What of the install's identity a recording's carried files keep.</summary>
public sealed class SavedFileStandInsTests
{
    /// <summary>
    /// UTF-16 uses two bytes per code unit, so an odd byte count cannot be whole text; the damaged
    /// user data below relies on that.
    /// </summary>
    private static readonly UnicodeEncoding UserDataText = new(bigEndian: false, byteOrderMark: false);
    private const string RealAdid = "be496bac6c89400f96391718e01d2506";
    private static readonly string RealUserId = new('q', 64);

    private static string Install(string google) => $$"""{"Adid":"{{RealAdid}}","GoogleAdId":"{{google}}"}""";

    /// <summary>
    /// Only the user data is decoded as UTF-16. A file that the replacement drops has no key in the
    /// result, and a name returned twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Replace(params (string Name, byte[] Bytes)[] files) =>
        SavedFileStandIns.Replace(files.Select(f => new KeyValuePair<string, byte[]>(f.Name, f.Bytes)).ToList())
            .ToDictionary(f => f.Key, f => f.Key == com.brenlo.sdk.UserData.FileName ? UserDataText.GetString(f.Value) : Encoding.UTF8.GetString(f.Value));

    public static TheoryData<string, bool> AdvertisingIds => new()
    {
        // the id, whether it reaches the recording as it is
        { "06dce0d2-1b0a-4aef-ac86-4c7aabd79463", false },
        { "00000000-0000-0000-0000-000000000000", true },
        { SandboxSettings.DeveloperAdvertisingId, true },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(AdvertisingIds))]
    public void An_advertising_id_is_kept_only_when_the_run_depends_on_it_and_the_other_ids_always_get_stand_ins(string google, bool kept)
    {
        // TL_UID repeats the install file's Adid, so both files must end up with the same
        // AttributionId.
        var userData = $$"""{"USER_CONSENT":true,"USER_APP_WISE_UID":"{{RealUserId}}","TL_UID":"{{RealAdid}}","TL_CGI":1}""";
        // The leading comment and uneven spacing must survive, which parsing and rewriting the
        // JSON would lose.
        var settings = "{ // the developer's own\n  \"attribution\": { \"googleAdId\": \"" + google + "\" } }";
        var files = Replace(
            (com.brenlo.sdk.UserData.FileName, UserDataText.GetBytes(userData)),
            (SandboxSettings.FileName, Encoding.UTF8.GetBytes(settings)),
            (SandboxAttribution.InstallFileName, Encoding.UTF8.GetBytes(Install(google))),
            ("preferences.json", "{}"u8.ToArray()));

        var expectedGoogle = kept ? google : SavedFileStandIns.AdvertisingId;
        Assert.Equal(Install(expectedGoogle).Replace(RealAdid, SavedFileStandIns.AttributionId, StringComparison.Ordinal), files[SandboxAttribution.InstallFileName]);
        // The quotes in the search text limit the exchange to a whole JSON value.
        Assert.Equal(settings.Replace($"\"{google}\"", $"\"{expectedGoogle}\"", StringComparison.Ordinal), files[SandboxSettings.FileName]);
        Assert.Equal(userData.Replace(RealUserId, SavedFileStandIns.UserId, StringComparison.Ordinal).Replace(RealAdid, SavedFileStandIns.AttributionId, StringComparison.Ordinal),
            files[com.brenlo.sdk.UserData.FileName]);
        Assert.Equal("{}", files["preferences.json"]);
        // The replacement user id must still pass the SDK's own format check.
        Assert.True(com.brenlo.sdk.BrenloIronSource.IsAppWiseUserId(SavedFileStandIns.UserId));
    }

    [Fact]
    public void An_attribution_id_stored_from_another_install_gets_its_own_stand_in_and_unreadable_files_do_not_leak()
    {
        var files = Replace(
            (com.brenlo.sdk.UserData.FileName, UserDataText.GetBytes("""{"TL_UID":"0123456789abcdef0123456789abcdef"}""")),
            (SandboxAttribution.InstallFileName, Encoding.UTF8.GetBytes(Install("06dce0d2-1b0a-4aef-ac86-4c7aabd79463"))));
        // This TL_UID differs from the install file's Adid, so AttributionId would wrongly show
        // the two as equal.
        Assert.Contains(SavedFileStandIns.OtherAttributionId, files[com.brenlo.sdk.UserData.FileName]);

        // A damaged install file stays damaged (the replay makes new ids from the seed, as the run did);
        // user data that is not UTF-16 text cannot have its ids found and is left out.
        var damaged = Replace(
            (SandboxAttribution.InstallFileName, Encoding.UTF8.GetBytes("{\"Adid\":\"" + RealAdid)),
            (com.brenlo.sdk.UserData.FileName, [.. UserDataText.GetBytes("{\"USER_APP_WISE_UID\":\"" + RealUserId + "\"}"), 0x41]));
        // The id sits in a string that is never closed, so finding it cannot depend on the JSON
        // parsing.
        Assert.DoesNotContain(RealAdid, damaged[SandboxAttribution.InstallFileName]);
        // The added 0x41 makes the byte count odd, and the file is left out whole.
        Assert.False(damaged.ContainsKey(com.brenlo.sdk.UserData.FileName));
    }
}
