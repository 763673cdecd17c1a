using System.Diagnostics;

namespace Splashfield.Tests.Shared;

/// <summary>Things in a data folder that a user or the machine can put there: a FIFO, a folder nothing may be written to.</summary>
internal static class SpecialFiles
{
    /// <summary>Makes a FIFO at <paramref name="path"/>; skips the test where that cannot be done.</summary>
    public static void MakeFifo(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Assert.Skip("FIFOs need a Unix file system.");
        var made = Run("mkfifo", path);
        if (!made || !File.Exists(path)) Assert.Skip("mkfifo is not available here.");
    }

    /// <summary>
    /// The id of a process that has ended: what a kill leaves in the names of temporary files.
    /// </summary>
    public static int DeadProcessId()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }

    /// <summary>
    /// Makes <paramref name="folder"/> refuse new files, for whoever runs the tests (read-only
    /// permissions, and for root, which ignores them, the immutable flag). Returns the undo; skips
    /// the test where neither works.
    /// </summary>
    public static Action MakeReadOnly(string folder)
    {
        if (OperatingSystem.IsLinux() && MakeReadOnlyOnLinux(folder) is { } undo) return undo;
        Assert.Skip("This machine lets the tests write into a read-only folder.");
        return () => { };
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static Action? MakeReadOnlyOnLinux(string folder)
    {
        const UnixFileMode all = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (Refuses(folder)) return () => File.SetUnixFileMode(folder, all);
        if (Run("chattr", "+i", folder) && Refuses(folder))
            return () => { Run("chattr", "-i", folder); File.SetUnixFileMode(folder, all); };
        File.SetUnixFileMode(folder, all);
        return null;
    }

    private static bool Refuses(string folder)
    {
        var probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
