/*
 * Runs many copies of the game as child processes and gathers how they ended. Run starts one task
 * per run and lets a semaphore limit how many are active; RunOne prepares the folder, starts the
 * process, copies its output to run.log and waits for its end. A game that cannot start, runs too
 * long or exits with an error becomes a FleetRun with a problem text, so the other runs carry on.
 * The folders have the layout that DataFolders.Scan reads afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Splashfield.Report;

/// <summary>Starts headless autoplay runs of the built game side by side, each with its own data folder, seed and recording.</summary>
internal static class Fleet
{
    public const string GameSetting = "SPLASHFIELD_GAME";

    /// <summary>A run that has not ended after this long is stopped and reported.</summary>
    public static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(10);

    /// <summary>The built game: the option, else the setting, else the one built beside this tool.</summary>
    public static string? FindGame(string? option)
    {
        // An empty option or setting counts as not given. The path is not checked here: Main tests
        // that the file exists.
        if (option is { Length: > 0 }) return option;
        if (Environment.GetEnvironmentVariable(GameSetting) is { Length: > 0 } setting) return setting;
        var built = typeof(Fleet).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GamePath")?.Value;
        return built;
    }

    /// <summary>
    /// Blocks until the runs have ended. The value of jobs must be at least 1, since no run could
    /// pass the gate at 0.
    /// </summary>
    public static List<FleetRun> Run(string game, string fleetDir, int runs, int frames, int firstSeed, int jobs, Progress progress)
    {
        Directory.CreateDirectory(fleetDir);
        progress.Step($"fleet: {runs} runs of {frames} frames, {jobs} at a time, in {fleetDir}");
        // Tasks write only to their own slot, so no lock is needed and the list stays in run order
        // whichever run ends first.
        var results = new FleetRun[runs];
        var done = 0;
        using var gate = new SemaphoreSlim(jobs);
        var tasks = Enumerable.Range(0, runs).Select(async i =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                results[i] = await RunOne(game, fleetDir, i, runs, frames, firstSeed + i).ConfigureAwait(false);
                // Runs can end at the same moment, so the counter is raised atomically; n says how
                // many have ended, not which one.
                var n = Interlocked.Increment(ref done);
                var r = results[i];
                progress.Step($"fleet: {Path.GetFileName(r.Folder)} ended (exit {r.ExitCode}) after {r.Seconds:0.0} s, {n}/{runs} done");
            }
            finally { gate.Release(); }
        }).ToArray();
        Task.WaitAll(tasks);
        return results.ToList();
    }

    private static async Task<FleetRun> RunOne(string game, string fleetDir, int index, int runs, int frames, int seed)
    {
        // Numbers are padded to the width of the run count, with two digits at least, so names
        // sort in run order: 8 runs start at run-01, 120 runs at run-001.
        var name = "run-" + (index + 1).ToString(new string('0', Math.Max(2, runs.ToString(CultureInfo.InvariantCulture).Length)), CultureInfo.InvariantCulture);
        var folder = Path.GetFullPath(Path.Combine(fleetDir, name));
        Directory.CreateDirectory(Path.Combine(folder, "recordings"));
        // Each run's ad network draws from its own seed; the run's own seeds go into its recording.
        File.WriteAllText(Path.Combine(folder, "sandbox.json"), new JsonObject { ["mediation"] = new JsonObject { ["seed"] = seed } }.ToJsonString() + "\n");
        var recording = Path.Combine(folder, "recordings", "run.sfrec");
        var start = new ProcessStartInfo(game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : game)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(game)) ?? ".",
        };
        // The dotnet host takes the assembly as its first argument, so this must come before the
        // game's own options. The full path is needed because the working directory is changed
        // above.
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(Path.GetFullPath(game));
        foreach (var a in new[] { "--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--record", recording })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        await using var log = new StreamWriter(Path.Combine(folder, "run.log"));
        // Output and error lines can arrive on different threads, and StreamWriter is not made for
        // concurrent writes.
        var gate = new object();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) log.WriteLine(e.Data); };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Exit code -1 makes Main count this run as failed; the folder already exists, so it
            // can still be scanned.
            return new FleetRun(folder, seed, -1, 0, null, $"could not start the game: {e.Message}");
        }
        // Reading can begin only after the start. Both pipes are drained, as a full one would
        // block the game.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(RunTimeout);
        string? problem = null;
        try
        {
            // This also waits for the redirected output to reach its end, so the last lines get
            // into run.log before it is closed.
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed so that no child process lives on. The second wait has no
            // time limit and is needed because ExitCode throws while the process is still running.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().ConfigureAwait(false);
            problem = $"stopped after {RunTimeout.TotalMinutes:0} minutes";
        }
        var exit = process.ExitCode;
        // A timeout has set its own text already, which this must not replace.
        if (exit != 0 && problem is null) problem = "see run.log in the folder";
        return new FleetRun(folder, seed, exit, clock.Elapsed.TotalSeconds, File.Exists(recording) ? recording : null, problem);
    }
}
