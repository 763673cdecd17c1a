/*
 * Exercises the sandbox analytics services, which append what the game sends to files in a data
 * folder and also hold records in memory. A test makes a SandboxTestBed for its folder and its
 * collected errors, drives a service, then compares up to three results: the records in memory,
 * the lines read back from the file and the errors reported. The digest test also creates the
 * attribution and mediation services, because the identifiers it expects to be left out come in
 * through them.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// SandboxIdentifiers is reset through a static call, which would disturb a test running alongside.
/// </summary>
[Collection("Engine")]
public sealed class SandboxAnalyticsTests
{
    [Fact]
    public void Events_and_user_properties_go_to_the_file_in_order_and_stay_in_memory()
    {
        using var bed = new SandboxTestBed();
        var analytics = new SandboxAnalytics(bed.DataPath);
        analytics.SetUserProperty("TL_UID", "u1");
        // One parameter each of double, long and string, so the casts below can show that the kind
        // of value survives the trip through the file.
        analytics.LogEvent("LEVEL_START", new[] { new AnalyticsParameter("m_score", 12.5), new AnalyticsParameter("m_count", 3L), new AnalyticsParameter("name", "x") });

        var lines = SandboxLog.ReadFile(Path.Combine(bed.DataPath, SandboxAnalytics.FileName));
        // User properties and events share one file, and "kind" tells them apart; the order of the
        // lines is the order of the calls.
        Assert.Equal(new[] { "user_property", "event" }, lines.Select(l => (string)l["kind"]!));
        var ev = lines[1];
        Assert.Equal("LEVEL_START", (string)ev["name"]!);
        Assert.Equal(12.5, (double)ev["params"]!["m_score"]!);
        Assert.Equal(3, (long)ev["params"]!["m_count"]!);
        Assert.Equal("x", (string)ev["params"]!["name"]!);
        Assert.True(DateTime.TryParse((string)ev["time"]!, out _));
        // Two records were sent but Events holds one: it leaves out the user property.
        Assert.Equal("LEVEL_START", Assert.Single(analytics.Events).Name);
        Assert.Empty(bed.Errors);
    }

    // Two installs: the attribution service made each its own ids, the game gave each its own user id.
    private static ulong DigestOfOneInstall(string dataPath, string installIds, string userId, string level)
    {
        // Order matters in this helper: the reset comes first so that identifiers from the
        // previous install do not carry over, and the ids are set up before anything is logged.
        SandboxIdentifiers.ResetState();
        // Must be written before SandboxAttribution is made, because the Adid logged below is the
        // one in this text.
        File.WriteAllText(Path.Combine(dataPath, SandboxAttribution.InstallFileName), installIds);
        var attribution = new SandboxAttribution(new SandboxSettings.AttributionSettings(), dataPath);
        new SandboxMediation(new SandboxSettings.MediationSettings(), dataPath).SetUserId(userId);
        // The user id in the folder name keeps the first install's file apart from that of the
        // other two, which share an id and so a folder.
        var analytics = new SandboxAnalytics(Path.Combine(dataPath, "analytics-" + userId));
        analytics.SetUserProperty("TL_UID", attribution.Adid);
        analytics.LogEvent("AD_START", [new AnalyticsParameter("adjust_ad_id", attribution.Adid), new AnalyticsParameter("is_user_id", userId), new AnalyticsParameter("level", level)]);
        return analytics.Log.SequenceDigest;
    }

    [Fact]
    public void The_digest_of_what_was_sent_leaves_out_the_install_identifiers_and_nothing_else()
    {
        using var bed = new SandboxTestBed();
        // The first two installs differ in every identifier but play the same level; the third
        // repeats the second's identifiers and changes only the level from 3 to 4.
        var one = DigestOfOneInstall(bed.DataPath, """{"Adid":"be496bac6c89400f96391718e01d2506","GoogleAdId":"06dce0d2-1b0a-4aef-ac86-4c7aabd79463"}""", new string('u', 64), "3");
        var other = DigestOfOneInstall(bed.DataPath, """{"Adid":"5ca1ab1e00004000800000000000a771","GoogleAdId":"5ca1ab1e-0000-4000-8000-00000000ad1d"}""", new string('R', 64), "3");
        var otherLevel = DigestOfOneInstall(bed.DataPath, """{"Adid":"5ca1ab1e00004000800000000000a771","GoogleAdId":"5ca1ab1e-0000-4000-8000-00000000ad1d"}""", new string('R', 64), "4");
        Assert.Equal(one, other);
        // Guards the other side: a digest that ignored all parameters would pass the equality
        // above but fail here.
        Assert.NotEqual(other, otherLevel);
        // The file keeps the real values.
        Assert.Contains("be496bac6c89400f96391718e01d2506", File.ReadAllText(Path.Combine(bed.DataPath, "analytics-" + new string('u', 64), SandboxAnalytics.FileName)));
    }

    [Fact]
    public void A_file_that_cannot_be_appended_to_is_reported_once_and_gets_every_line_once_it_can()
    {
        using var bed = new SandboxTestBed();
        var folder = Path.Combine(bed.DataPath, "records");
        // A file standing where the folder belongs makes each append fail until it is deleted
        // further down.
        File.WriteAllText(folder, "a file where the folder should be");
        var analytics = new SandboxAnalytics(folder);
        for (var i = 0; i < 50; i++) analytics.LogEvent("EVENT_" + i, []);
        Assert.Single(bed.Errors, e => e.Contains("Could not append", StringComparison.Ordinal));
        // The failed writes lose nothing in memory, and 50 failures have produced a single error.
        Assert.Equal(50, analytics.Events.Count());

        File.Delete(folder);
        // This one call has to write the 50 waiting lines before its own, which gives EVENT_0 to
        // EVENT_50 in order, 51 lines.
        analytics.LogEvent("EVENT_50", []);
        var lines = SandboxLog.ReadFile(Path.Combine(folder, SandboxAnalytics.FileName));
        Assert.Equal(Enumerable.Range(0, 51).Select(i => "EVENT_" + i), lines.Select(l => (string)l["name"]!));
        Assert.Single(bed.Errors);
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_records_in_memory_and_every_line_in_the_file()
    {
        using var bed = new SandboxTestBed();
        var analytics = new SandboxAnalytics(bed.DataPath);
        // Five over the limit pushes out E0 to E4. With a limit of 100, 105 would be sent, memory
        // would hold E5 to E104 and the file all 105.
        var sent = SandboxLog.MaxRecords + 5;
        for (var i = 0; i < sent; i++) analytics.LogEvent("E" + i, []);
        var kept = analytics.Log.Records;
        Assert.Equal(SandboxLog.MaxRecords, kept.Count);
        Assert.Equal("E5", kept[0].Name);
        Assert.Equal("E" + (sent - 1), kept[^1].Name);
        Assert.Equal(sent, SandboxLog.ReadFile(Path.Combine(bed.DataPath, SandboxAnalytics.FileName)).Count);
    }

    /// <summary>
    /// A row gives the event name, the number of parameters and a piece of the expected error. Rows
    /// with 0 parameters are at fault in the name alone; the last has an acceptable name and too
    /// many parameters.
    /// </summary>
    public static TheoryData<string, int, string> RejectedEvents => new()
    {
        { new string('a', 41), 0, "41 characters" },
        { "9lives", 0, "must start with a letter" },
        { "BrenloAdjust.OnEventFailure", 0, "letters, digits and underscores" },
        { "firebase_thing", 0, "reserved prefix" },
        { "session_start", 0, "reserved" },
        { "MANY", 26, "26 parameters" },
    };

    [Theory]
    [MemberData(nameof(RejectedEvents))]
    public void What_the_real_service_refuses_is_reported_but_still_recorded(string name, int parameterCount, string named)
    {
        using var bed = new SandboxTestBed();
        var analytics = new SandboxAnalytics(bed.DataPath);
        // The names p0, p1 and so on are all different, so the 26-parameter row does not also set
        // off the report of a repeated name.
        analytics.LogEvent(name, Enumerable.Range(0, parameterCount).Select(i => new AnalyticsParameter($"p{i}", (long)i)).ToArray());
        Assert.Contains(named, Assert.Single(bed.Errors));
        Assert.Single(analytics.Events);
    }

    [Fact]
    public void Parameter_and_user_property_limits_are_reported()
    {
        using var bed = new SandboxTestBed();
        var analytics = new SandboxAnalytics(bed.DataPath);
        // Two faults in one call, a repeated name and a text of 101 characters, must arrive in one
        // error.
        analytics.LogEvent("ad_impression", new[] { new AnalyticsParameter("ad_format", "A"), new AnalyticsParameter("ad_format", "B"), new AnalyticsParameter("text", new string('x', 101)) });
        // The name has 28 characters against 24 accepted and the value 37 against 36, again
        // reported together; hence two errors for four faults.
        analytics.SetUserProperty("TL_ConfigInCache_is_too_long", new string('v', 37));
        var errors = bed.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("appears more than once", errors[0]);
        Assert.Contains("101 characters", errors[0]);
        Assert.Contains("more than the 24 accepted", errors[1]);
        Assert.Contains("more than the 36 accepted", errors[1]);
    }

    [Fact]
    public void Design_events_keep_their_field_types_and_bad_fields_are_reported()
    {
        using var bed = new SandboxTestBed();
        var ga = new SandboxGameAnalytics(bed.DataPath);
        ga.Initialize();
        // Three good fields and three bad ones: a key with a space and an exclamation mark, a
        // Boolean and a null. One error has to name all three.
        ga.NewDesignEvent("LEVEL_END", new Dictionary<string, object?> { ["score"] = 3, ["ratio"] = 0.5, ["tag"] = "a", ["bad key!"] = "x", ["flag"] = true, ["none"] = null }, false);
        var record = Assert.Single(ga.DesignEvents);
        Assert.Equal("Int32", record.Data["types"]!["score"]!.ToString());
        // The Boolean is reported as a bad field, yet its type is still recorded along with the
        // others.
        Assert.Equal("Boolean", record.Data["types"]!["flag"]!.ToString());
        var error = Assert.Single(bed.Errors);
        Assert.Contains("\"bad key!\"", error);
        Assert.Contains("\"flag\" is a Boolean", error);
        Assert.Contains("\"none\" is null", error);
    }

    [Fact]
    public void Design_events_after_submission_is_switched_off_are_dropped()
    {
        using var bed = new SandboxTestBed();
        var ga = new SandboxGameAnalytics(bed.DataPath);
        ga.Initialize();
        // Switched off only after Initialize, so the dropped event is due to this switch and not
        // to a service that was never started.
        ga.SetEnabledEventSubmission(false);
        ga.NewDesignEvent("X");
        Assert.Empty(ga.DesignEvents);
    }
}
