using System.Diagnostics;
using Debug = Splashfield.Platform.Debug;

namespace Splashfield.Desktop;

/// <summary>Opens addresses with xdg-open, passing the address as one argument and never through a shell.</summary>
public static class XdgUrlOpener
{
    // xdg-open that finds no browser that starts gives up within a fraction of a second; one that
    // found a browser may keep running with it, so a run past this wait counts as opened.
    private static readonly TimeSpan FailureWait = TimeSpan.FromSeconds(1.5);

    /// <summary>True when a browser took the address; false, with one line saying why, when none could.</summary>
    public static bool Open(Uri uri) => Open("xdg-open", uri);

    internal static bool Open(string opener, Uri uri)
    {
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            // The opener's own complaints (a browser that refuses to start) are not the game's log.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return false;
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(FailureWait) || process.ExitCode == 0) return true;
            Debug.LogError($"No browser could open {uri.AbsoluteUri}: {opener} ended with code {process.ExitCode}.");
            return false;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogError($"Could not start {opener}: {e.Message}");
            return false;
        }
    }
}
