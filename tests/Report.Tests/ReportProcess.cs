/*
 * Runs the built report tool as a separate dotnet process and hands its exit code and both output
 * texts back to the test. Run waits up to the timeout and fails the test when it is exceeded,
 * while NewTempDir gives a test a fresh folder, which the caller has to delete.
 */
using System.Diagnostics;

namespace Splashfield.Report.Tests;

/// <summary>Starts the built report tool and collects what it printed.</summary>
internal static class ReportProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string ToolDll => Path.Combine(AppContext.BaseDirectory, "Splashfield.Report.dll");

    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet command on the search path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ToolDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills a redirected pipe nobody
        // reads would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The report tool did not finish within {timeoutSeconds} s. stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static string NewTempDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"splashfield-report-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
