/*
 * Measures building the whole report against a bare DuckDB scan of the same generated files. Setup
 * writes the folders under a fresh temporary root and scans them into a list that both benchmarks
 * read, so neither measurement includes generating data. WriteFolder makes each folder's text from
 * its number, which keeps the random choices the same from run to run. Cleanup prints the memory
 * peak and then deletes the root.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using DuckDB.NET.Data;
using Splashfield.Report;

namespace Splashfield.Benchmarks;

/// <summary>
/// The play-session report over 1,000,000 analytic lines (ten data folders of 100,000 lines each, the
/// shapes the stand-ins write), against DuckDB doing nothing but scanning the same JSON-lines files.
/// The process's peak working set (DuckDB's memory is native, so the managed figures miss it) is
/// printed at the end of each benchmark process.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ReportBenchmarks
{
    public const int Folders = 10;
    public const int LinesPerFolder = 100_000;

    private string _root = "";
    private List<DataFolder> _folders = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "splashfield-bench-report-" + Guid.NewGuid().ToString("N"));
        for (var f = 0; f < Folders; f++)
        {
            var dir = Path.Combine(_root, $"run-{f:00}");
            Directory.CreateDirectory(dir);
            WriteFolder(dir, f);
        }
        // Two-digit names make ordinal order match numeric order, so run-03 gets index 3 whatever
        // order the file system lists the folders in.
        _folders = Directory.GetDirectories(_root).Order(StringComparer.Ordinal).Select((d, i) => DataFolders.Scan(i, d)).ToList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The peak covers the life of the process, so it also includes the text built during
        // Setup. Integer division drops any part of a MiB.
        Console.WriteLine($"// peak working set of this benchmark process: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long DuckDbScanOnly()
    {
        using var connection = new DuckDBConnection("DataSource=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        var files = string.Join(", ", _folders.SelectMany(f => f.Files).Select(f => ReportDatabase.Literal(f.Path)));
        // One statement counts the rows of all the listed files together; ignore_errors skips a
        // line that does not parse instead of failing the scan.
        command.CommandText = $"SELECT count(*) FROM read_json([{files}], format = 'newline_delimited', ignore_errors = true)";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    [Benchmark]
    public int WholeReport()
    {
        // A new database for each call keeps loading inside the measured time and lets no rows
        // carry over. Returning the page's length gives BenchmarkDotNet a result to consume.
        using var db = new ReportDatabase();
        db.Load(_folders, Progress.Quiet);
        return new ReportPage(db).Build(null, Progress.Quiet).Length;
    }

    /// <summary>One folder: a session of levels and ads in the stand-ins' line shapes, repeated up to the line count.</summary>
    private static void WriteFolder(string dir, int seed)
    {
        var random = new Random(seed);
        var analytics = new StringBuilder();
        var mediation = new StringBuilder();
        var time = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddHours(seed);
        var clock = 0.0;
        var sequence = 0;
        var level = 1;
        var ltv = 0.0;
        // Reads the captured clock at each call, so advancing clock between lines is what moves
        // both their time and their realtime.
        string Stamp() => $"\"time\":\"{time.AddSeconds(clock).ToString("O", CultureInfo.InvariantCulture)}\",\"realtime\":{clock.ToString("0.###", CultureInfo.InvariantCulture)}";
        // The extra text goes directly before "LevelIndex", so it must be empty or end with a
        // comma. Each call uses up one sequence number.
        string Params(string extra) => $"{extra}\"LevelIndex\":\"{level}\",\"PrevOppLevelIndex\":\"{level - 1}\",\"session_num\":\"0\",\"sequence_id\":\"{sequence++}\",\"AppliedConfig\":\"sandbox-default\",\"Country\":\"US\"";
        void Event(string name, string extra = "") =>
            analytics.Append('{').Append(Stamp()).Append(",\"kind\":\"event\",\"name\":\"").Append(name).Append("\",\"params\":{")
                .Append(Params(extra)).Append(",\"event_name\":\"").Append(name).Append("\"},\"collected\":true,\"types\":[\"Text\"]}\n");
        var lines = 0;
        // The limit is tested between levels, so a level once begun is written to its end.
        while (lines < LinesPerFolder)
        {
            Event("SDK_LevelStart"); Event("SDK_LevelFirstTouch");
            clock += 10 + random.NextDouble() * 10;
            Event("SDK_LevelComplete", $"\"m_LevelDurationInSeconds\":{random.Next(8, 30)},\"m_LevelFirstTouchDelayInSeconds\":0,\"m_LevelDurationFromFirstTouch\":12,");
            Event("SDK_Health_FPS", $"\"average_fps\":\"60\",\"median_fps\":\"{random.Next(40, 61)}\",\"min_fps\":\"{random.Next(20, 40)}\",\"max_fps\":\"61\",\"first_quartile_fps\":\"50\",\"third_quartile_fps\":\"60\",");
            clock += 2;
            // Raised before the ad events, so they carry the next level: after level 1 completes,
            // the opportunity has LevelIndex 2 and PrevOppLevelIndex 1.
            level++;
            // About one opportunity in three shows an ad.
            var shown = random.Next(3) == 0;
            Event("AD_INT_OPP", $"\"gap\":\"{clock:0.00}\",\"status\":\"{(shown ? "showed" : "gapNotReached")}\",\"is_user_id\":\"user\",\"adjust_ad_id\":\"adid\",");
            mediation.Append('{').Append(Stamp()).Append(",\"kind\":\"load\",\"name\":\"Interstitial\",\"hang\":false,\"fill\":true}\n");
            if (shown)
            {
                Event("AD_INT_DISPLAYED");
                var revenue = 0.006 + random.NextDouble() * 0.012;
                ltv += revenue;
                mediation.Append('{').Append(Stamp()).Append(CultureInfo.InvariantCulture, $",\"kind\":\"impression\",\"name\":\"Interstitial\",\"revenue\":{revenue.ToString(CultureInfo.InvariantCulture)},\"network\":\"SandboxVideo\",\"placement\":null}}\n");
                // Appended directly because this shape has no params block and takes no sequence
                // number.
                analytics.Append('{').Append(Stamp()).Append(CultureInfo.InvariantCulture, $",\"kind\":\"user_property\",\"name\":\"TL_estLTV_ALL\",\"value\":\"{ltv.ToString(CultureInfo.InvariantCulture)}\"}}\n");
                // The running total becomes part of the event name: 0.0123 rounds to 0.012 and
                // gives TL_conv_est_0f012.
                Event("TL_conv_est_" + Math.Round(ltv, 3).ToString("0.000", CultureInfo.InvariantCulture).Replace('.', 'f'));
                lines += 3;
            }
            else Event("AD_INT_GOPP");
            lines += 6;
        }
        File.WriteAllText(Path.Combine(dir, "analytics.jsonl"), analytics.ToString());
        File.WriteAllText(Path.Combine(dir, "mediation.jsonl"), mediation.ToString());
    }
}
