namespace Splashfield.Report.Tests;

/// <summary>One fleet of short autoplay runs and the report over it, made once through the real tool for the tests that read it.</summary>
public sealed class FleetFixture : IDisposable
{
    public const int Runs = 3;
    // About 67 s of play each: a few levels, the first interstitial (one gap after start) and rewarded offers.
    public const int Frames = 4000;

    public FleetFixture()
    {
        Root = ReportProcess.NewTempDir("fleet");
        FleetDir = Path.Combine(Root, "fleet");
        ReportPath = Path.Combine(Root, "report.html");
        Result = ReportProcess.Run(["--fleet", Runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fleet-dir", FleetDir, "--out", ReportPath, "--seed", "7"], 180);
        Page = File.Exists(ReportPath) ? File.ReadAllText(ReportPath) : "";
        Folders = Directory.Exists(FleetDir) ? Directory.GetDirectories(FleetDir).Order(StringComparer.Ordinal).ToArray() : [];
    }

    public string Root { get; }
    public string FleetDir { get; }
    public string ReportPath { get; }
    internal ReportProcess.Result Result { get; }
    public string Page { get; }
    public string[] Folders { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
