/*
 * Runs the tool with input it must refuse and checks exit code, message and the absence of a page;
 * a second group of cases calls DataFolders.Scan directly to see which file names it accepts.
 * Tests that need a folder make their own temporary one and delete it in a finally block, so cases
 * do not affect one another.
 */
namespace Splashfield.Report.Tests;

/// <summary>What the tool says, and the exit code, when there is nothing to report or the command is wrong.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The second item is either one marker, which selects a special command line, or the names of
    /// files to create; an empty array leaves the folder empty. Exit code 2 goes with nothing to
    /// report, 1 with a wrong command.
    /// </summary>
    public static TheoryData<string, string[], int, string> Cases => new()
    {
        { "an empty folder", [], 2, "Nothing to report" },
        { "a folder of other files", ["playerData.bin", "other.jsonl", "analytics.json"], 2, "holds none of the stand-ins' files" },
        { "no folder named", ["--no-dir"], 1, "Name at least one data folder" },
        { "an unknown option", ["--colour"], 1, "Unknown option --colour" },
        { "a fleet of none", ["--fleet0"], 1, "--fleet needs a whole number of at least 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_to_report_or_a_wrong_command_is_a_clear_message_and_exit_code(string what, string[] setup, int exitCode, string message)
    {
        var dir = ReportProcess.NewTempDir("cli");
        try
        {
            var args = new List<string>();
            // This marker adds no argument, so the tool receives only --out.
            if (setup.Contains("--no-dir")) { }
            else if (setup.Contains("--colour")) args.AddRange([dir, "--colour"]);
            else if (setup.Contains("--fleet0")) args.AddRange(["--fleet", "0"]);
            else
            {
                foreach (var file in setup) File.WriteAllText(Path.Combine(dir, file), "{}\n");
                args.Add(dir);
            }
            args.AddRange(["--out", Path.Combine(dir, "report.html")]);
            var run = ReportProcess.Run(args);
            Assert.True(exitCode == run.ExitCode, $"{what}: exit {run.ExitCode}, {run.StdErr}");
            Assert.Contains(message, run.StdErr);
            Assert.False(File.Exists(Path.Combine(dir, "report.html")), $"{what}: a page was written");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_does_not_exist_is_named()
    {
        var missing = Path.Combine(Path.GetTempPath(), "splashfield-report-missing-" + Guid.NewGuid().ToString("N"));
        var run = ReportProcess.Run([missing]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"'{missing}' is not a folder", run.StdErr);
    }

    /// <summary>
    /// A null stream means the file must be ignored. Rotation 0 is the live file, and a number
    /// before the extension is the rotation: analytics.3.jsonl gives stream analytics, rotation 3.
    /// </summary>
    [Theory]
    [InlineData("analytics.jsonl", "analytics", 0)]
    [InlineData("analytics.3.jsonl", "analytics", 3)]
    [InlineData("gameanalytics.2.jsonl", "gameanalytics", 2)]
    [InlineData("anr.1.jsonl", "anr", 1)]
    [InlineData("xanalytics.jsonl", null, 0)]
    [InlineData("analytics.jsonl.bak", null, 0)]
    [InlineData("analytics.old.jsonl", null, 0)]
    public void Only_the_stand_ins_live_and_rotated_files_are_read(string file, string? stream, int rotation)
    {
        var dir = ReportProcess.NewTempDir("scan");
        try
        {
            File.WriteAllText(Path.Combine(dir, file), "");
            // The folder holds one file, so an ignored name leaves null here, and more than one
            // result would throw.
            var found = DataFolders.Scan(0, dir).Files.SingleOrDefault();
            Assert.Equal(stream, found?.Stream);
            if (found is not null) Assert.Equal(rotation, found.Rotation);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
