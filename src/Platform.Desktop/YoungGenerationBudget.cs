using System.Runtime.InteropServices;

namespace Splashfield.Desktop;

/// <summary>
/// Gives the window a small budget for the managed heap's youngest generation. The runtime sizes it from the
/// processor's cache (about 25 MB on a 32 MB cache) and keeps that much committed for the whole run, while the
/// window allocates a few kilobytes a frame; 3 MB is plenty. The setting is read only from the environment when
/// the runtime starts, so the window starts itself again, in place, with it set: same process, same arguments,
/// same standard streams. A value the user set is kept, and where the restart cannot be made the run goes on as
/// it is.
/// </summary>
internal static partial class YoungGenerationBudget
{
    internal const string Variable = "DOTNET_GCgen0size";
    internal const string Value = "0x300000";

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (Environment.GetEnvironmentVariable(Variable) is not null || Environment.GetEnvironmentVariable("COMPlus_GCgen0size") is not null) return;
        string[] argv;
        try { argv = File.ReadAllText("/proc/self/cmdline").Split('\0', StringSplitOptions.None)[..^1]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (argv.Length == 0) return;
        var env = new List<string>();
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables()) env.Add($"{entry.Key}={entry.Value}");
        env.Add($"{Variable}={Value}");
        ForgetDiagnosticsPort();
        // Returns only when the restart failed.
        _ = Exec("/proc/self/exe", [.. argv, null], [.. env, null]);
    }

    // The runtime listens for diagnostic tools on a socket named after the process and its start, which the restart
    // keeps: the one this runtime made goes first, or the next runtime could not make its own and no tool could
    // attach to the window.
    private static void ForgetDiagnosticsPort()
    {
        var folder = Environment.GetEnvironmentVariable("TMPDIR") is { Length: > 0 } tmp ? tmp : "/tmp";
        try
        {
            foreach (var socket in Directory.EnumerateFiles(folder, $"dotnet-diagnostic-{Environment.ProcessId}-*-socket")) File.Delete(socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", EntryPoint = "execve", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Exec(string path, string?[] argv, string?[] envp);
}
