using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Splashfield.Desktop;

/// <summary>
/// Gives the free pages of the C heap back to the system now and then. The GL driver, the toolkit and the
/// font rasteriser allocate from it; what they free below memory still in use (a level's buffers and
/// textures, the driver's scratch space) otherwise stays resident for the rest of the run, and the
/// window's memory creeps up level after level.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Frames between two trims: about ten seconds of play, rare enough to cost nothing that shows.</summary>
    public const int TrimEveryFrames = 600;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Trims made so far.</summary>
    public static int Trims { get; private set; }

    /// <summary>The longest trim so far, in milliseconds.</summary>
    public static double LongestMilliseconds { get; private set; }

    /// <summary>Trims the heap when <paramref name="frame"/> is due; a C library without the call (not glibc) is left alone.</summary>
    public static void TrimIfDue(int frame)
    {
        if (frame <= 0 || frame % TrimEveryFrames != 0) return;
        Trim();
    }

    public static void Trim()
    {
        if (_unavailable) return;
        var started = Stopwatch.GetTimestamp();
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return;
        }
        Trims++;
        LongestMilliseconds = Math.Max(LongestMilliseconds, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
