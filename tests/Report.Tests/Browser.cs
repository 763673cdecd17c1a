/*
 * Locates a Chromium executable and runs it headless on a local page, handing back its standard
 * output. A test calls Require first, which relies on Find and otherwise ends the test, then
 * passes the path to Run as often as it needs. Every Run gets a new profile folder, so runs share
 * no browser state. Running as root matters twice: a missing browser becomes a failure, and the
 * browser starts without its sandbox.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Splashfield.Report.Tests;

/// <summary>Headless Chromium, found on PATH or through the setting SPLASHFIELD_CHROMIUM.</summary>
internal static class Browser
{
    public const string Setting = "SPLASHFIELD_CHROMIUM";

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>
    /// The platform test must come first: it keeps geteuid from being called on Windows, which has
    /// no libc to load.
    /// </summary>
    public static bool IsRoot => (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && GetEuid() == 0;

    public static string? Find()
    {
        // A setting that names no file gives null and does not fall back to PATH; an empty setting
        // counts as unset.
        if (Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } set) return File.Exists(set) ? set : null;
        // Folder order outranks name order: google-chrome in the first PATH folder wins over
        // chromium in the second.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>The browser, or a skip where a developer machine has none; CI (and a run as root, as .ci/run is) must have it.</summary>
    public static string Require()
    {
        if (Find() is { } found) return found;
        var reason = $"Chromium was not found on PATH (chromium, chromium-browser, google-chrome) nor through {Setting}.";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase) || IsRoot)
            Assert.Fail(reason + " CI installs it (apt-get install chromium): the browser test must run there.");
        Assert.Skip(reason + " Install chromium to run the browser test.");
        return "";
    }

    /// <summary>Runs headless Chromium on a page with one more argument (--dump-dom, --screenshot=...); its standard output.</summary>
    public static string Run(string chromium, string page, params string[] extra)
    {
        var profile = Path.Combine(Path.GetTempPath(), "splashfield-report-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        try
        {
            var start = new ProcessStartInfo(chromium) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile })
                start.ArgumentList.Add(a);
            // Chromium will not start as root without it; a user's run keeps the sandbox.
            if (IsRoot) start.ArgumentList.Add("--no-sandbox");
            foreach (var a in extra) start.ArgumentList.Add(a);
            // The page must be an absolute path, since Uri rejects a relative one; the file URI
            // also escapes characters such as spaces.
            start.ArgumentList.Add(new Uri(page).AbsoluteUri);
            using var process = Process.Start(start)!;
            // Both pipes are read while the process runs, because a full pipe would block Chromium
            // until the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                // Chromium starts child processes, which could outlive it and keep the profile in
                // use.
                process.Kill(entireProcessTree: true);
                Assert.Fail("Chromium did not finish within 60 s.");
            }
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"Chromium exited with {process.ExitCode}: {stderr.Result}");
            return stdout.Result;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); }
            catch (IOException) { }
        }
    }
}
