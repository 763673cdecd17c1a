using System.Diagnostics;

namespace Splashfield.Desktop.Tests;

/// <summary>Starts the built desktop executable and collects what it printed.</summary>
internal static class HostProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string[] ErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Splashfield.Desktop.dll");

    /// <summary>The hosts' cache folder (one for every run of the tests: what it holds is only ever a hint).</summary>
    public static string CacheDir { get; } = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", "cache");

    private static readonly string AuthorityDir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", "xauth");

    private static string NewAuthorityFile()
    {
        Directory.CreateDirectory(AuthorityDir);
        return Path.Combine(AuthorityDir, Guid.NewGuid().ToString("N"));
    }

    /// <summary>How a window can be had here: the display we have, a virtual one through xvfb-run, or none (with the reason).</summary>
    public static (bool Available, bool UseXvfb, string Reason) Display()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return (true, false, "");
        if (FindOnPath("xvfb-run") is not null) return (true, true, "");
        return (false, false, "No display: DISPLAY is unset and xvfb-run is not on PATH.");
    }

    /// <summary>Skips a window test where no display can be had, except on CI, where that is a failure.</summary>
    public static bool RequireDisplay()
    {
        var display = Display();
        if (display.Available) return display.UseXvfb;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail(display.Reason + " CI must provide one (install xvfb).");
        Assert.Skip(display.Reason);
        return false;
    }

    public static Result Run(IEnumerable<string> args, bool useXvfb = false, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120,
        string? xvfbScreen = null, string? hostDll = null)
    {
        using var process = Process.Start(StartInfo(args, useXvfb, environment, xvfbScreen, hostDll))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The host did not finish within {timeoutSeconds} s. stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        process.WaitForExit();
        if (useXvfb) ForgetAuthorityFile(process.StartInfo);
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static void ForgetAuthorityFile(ProcessStartInfo start)
    {
        var at = start.ArgumentList.IndexOf("-f");
        if (at < 0 || at + 1 >= start.ArgumentList.Count) return;
        try { File.Delete(start.ArgumentList[at + 1]); }
        catch (IOException) { } // only a few bytes in the temporary folder
    }

    /// <summary>
    /// How the host is started: under xvfb-run (on a virtual screen of <paramref name="xvfbScreen"/>, WxH, when given) or directly;
    /// with <paramref name="interruptible"/>, with SIGINT at its default action whatever the test run was started with.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool useXvfb, Action<IDictionary<string, string?>>? environment = null, string? xvfbScreen = null,
        string? hostDll = null, bool interruptible = false)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(useXvfb ? "xvfb-run" : interruptible ? "env" : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(hostDll ?? HostDll)!,
        };
        if (useXvfb)
        {
            start.ArgumentList.Add("-a");
            // An authority file of our own: xvfb-run's own lives in a temporary folder that it removes at the end,
            // and that removal now and then fails when the program exits within a second, turning the
            // program's exit code into xvfb-run's 5.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(NewAuthorityFile());
            if (xvfbScreen is not null)
            {
                start.ArgumentList.Add("-s");
                start.ArgumentList.Add($"-screen 0 {xvfbScreen}x24");
            }
            if (interruptible) start.ArgumentList.Add("env");
        }
        if (interruptible)
        {
            // A shell that starts a command in the background (a CI script's "&") has it ignore SIGINT, and
            // an ignored signal stays ignored in everything it starts: the host would never see Ctrl+C.
            start.ArgumentList.Add("--default-signal=INT");
        }
        if (useXvfb || interruptible) start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(hostDll ?? HostDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The window's start-up notes go to a folder of this test run, not the user's cache.
        start.Environment[StartupJitProfile.CacheDirVariable] = CacheDir;
        // Closing the display joins Mesa's worker threads, and on a loaded machine that now and then waited
        // for ever (on the shader cache's writer, or on a rasteriser thread whose partner had gone): a run
        // that had done everything hung until the test's time-out. The window tests draw without both;
        // several of them run at once, so one rasterising thread each costs them no time.
        start.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
        start.Environment["LP_NUM_THREADS"] = "0";
        environment?.Invoke(start.Environment);
        return start;
    }

    /// <summary>
    /// Makes <paramref name="dataDir"/> a data folder whose user already agreed to the privacy prompt,
    /// so a screenshot of an engine scene is not covered by that question. Returns the folder.
    /// </summary>
    public static string ConsentedDataDir(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var json = "{\"" + com.brenlo.sdk.BrenloConsent.USER_CONSENT_KEY + "\":true}";
        File.WriteAllBytes(Path.Combine(dataDir, com.brenlo.sdk.UserData.FileName), new System.Text.UnicodeEncoding(false, false).GetBytes(json));
        return dataDir;
    }

    /// <summary>A copy of the built program in <paramref name="folder"/> (its content folder included, to be damaged); returns the copy's entry file.</summary>
    public static string CopyBuild(string folder)
    {
        var from = AppContext.BaseDirectory;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(folder, Path.GetRelativePath(from, file)));
        return Path.Combine(folder, Path.GetFileName(HostDll));
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
