/*
 * Drives the report tool from arguments to exit code. Main checks the named folders, runs a fleet
 * if asked and adds its folders, then scans them all and loads their files into an in-memory
 * database. From there it either prints the rows of one query or builds the HTML page and writes
 * it to disk. Results go to standard output, while progress and errors go to standard error, so
 * the output can be piped.
 */
using System.Globalization;

namespace Splashfield.Report;

public static class Program
{
    /// <summary>
    /// Callers can tell the cases apart: 1 for bad arguments or a failed query, 2 for a missing
    /// folder or no usable files, 3 when the fleet, the database or the writing fails.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitUsage = 1;
    public const int ExitNoData = 2;
    public const int ExitFailure = 3;

    public static int Main(string[] args)
    {
        ReportOptions options;
        try
        {
            options = ReportOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(ReportOptions.Usage);
            return ExitOk;
        }
        var progress = options.Quiet ? Progress.Quiet : new Progress(Console.Error);
        var outPath = Path.GetFullPath(options.Out);
        // A copy, because the fleet's folders are added later and the options should stay as
        // parsed.
        var dirs = new List<string>(options.DataDirs);
        List<FleetRun>? fleet = null;

        // Checked before the fleet starts, so a mistyped folder ends the program at once and not
        // after minutes of runs. Only the first missing folder is named.
        foreach (var dir in dirs.Where(d => !Directory.Exists(d)))
        {
            Console.Error.WriteLine($"'{dir}' is not a folder: name a data folder of the game (the --data-dir of a run).");
            return ExitNoData;
        }

        if (options.Fleet is { } runs)
        {
            var game = Fleet.FindGame(options.Game);
            if (game is null || !File.Exists(game))
            {
                Console.Error.WriteLine($"The built game was not found{(game is null ? "" : $" at '{game}'")}: build it (dotnet build src/Platform.Desktop -c Release), "
                    + $"or name it with --game or the setting {Fleet.GameSetting}.");
                return ExitFailure;
            }
            var fleetDir = options.FleetDir ?? Path.Combine(Path.GetDirectoryName(outPath)!, "fleet-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            // Without a given number, one run per processor, but no more than there are runs: 8
            // runs on 4 processors go 4 at a time, 3 runs go 3 at a time.
            var jobs = Math.Min(runs, options.Jobs ?? Environment.ProcessorCount);
            try
            {
                fleet = Fleet.Run(game, fleetDir, runs, options.Frames, options.Seed, jobs, progress);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The fleet could not be set up in '{fleetDir}': {e.Message}");
                return ExitFailure;
            }
            // Failed runs are added too, so whatever they wrote before ending is still reported.
            // They cause a message here but do not change the exit code.
            dirs.AddRange(fleet.Select(f => f.Folder));
            var failed = fleet.Count(f => f.ExitCode != 0);
            if (failed > 0) Console.Error.WriteLine($"{failed} of {runs} fleet runs did not end cleanly; the report names them.");
        }

        // Paths are made full before Distinct, so a folder named once relatively and once
        // absolutely is read only once.
        var folders = dirs.Select(Path.GetFullPath).Distinct().Select((d, i) => DataFolders.Scan(i, d)).ToList();
        foreach (var empty in folders.Where(f => f.Files.Count == 0))
            Console.Error.WriteLine($"'{empty.Path}' holds none of the stand-ins' files ({string.Join(", ", DataFolders.Streams.Select(s => s + ".jsonl"))}).");
        // Dropping folders leaves gaps, so the rest are numbered again: 0 and 2 become 0 and 1.
        // The files' FolderIndex must change along with Index, because Load writes both to its
        // tables as the folder's number.
        folders = folders.Where(f => f.Files.Count > 0).Select((f, i) => f with { Index = i, Files = f.Files.Select(x => x with { FolderIndex = i }).ToList() }).ToList();
        if (folders.Count == 0)
        {
            Console.Error.WriteLine("Nothing to report: no folder holds the files a run of the game writes. Run the game with --data-dir DIR first, or use --fleet N.");
            return ExitNoData;
        }

        string html;
        try
        {
            // The database lives only inside this block; the finished page is a plain string and
            // outlasts it.
            using var db = new ReportDatabase();
            db.Load(folders, progress);
            var page = new ReportPage(db);
            if (options.Query is { } query)
            {
                page.Prepare();
                List<object?[]> rows;
                try
                {
                    // Caught separately because the outer handler for the same exception blames
                    // the data and returns ExitFailure, while a query that fails is the user's
                    // input.
                    rows = db.Rows(query);
                }
                catch (DuckDB.NET.Data.DuckDBException e)
                {
                    Console.Error.WriteLine($"The query failed: {e.Message}");
                    return ExitUsage;
                }
                // Tab-separated without a header row; null becomes an empty field and fractions
                // keep at most three decimals, so 0.12345 prints as 0.123.
                foreach (var row in rows) Console.Out.WriteLine(string.Join('\t', row.Select(ReportDatabase.Text)));
                return ExitOk;
            }
            html = page.Build(fleet, progress);
        }
        catch (DuckDB.NET.Data.DuckDBException e)
        {
            Console.Error.WriteLine($"The data could not be read: {e.Message}");
            return ExitFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidCastException or InvalidOperationException)
        {
            Console.Error.WriteLine($"The report could not be made: {e.Message}");
            return ExitFailure;
        }
        try
        {
            // Written beside the target and moved over it, so a failed write never leaves half a page.
            var temp = outPath + ".tmp";
            // The target folder must exist by now, as neither call creates it; a missing one ends
            // in the handler below.
            File.WriteAllText(temp, html);
            File.Move(temp, outPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The report could not be written to '{outPath}': {e.Message}");
            return ExitFailure;
        }
        progress.Step($"wrote {outPath}");
        Console.Out.WriteLine(outPath);
        return ExitOk;
    }
}
