using System.Diagnostics;

namespace Splashfield.Report;

/// <summary>Progress on the terminal (standard error, so the report's own output stays clean).</summary>
internal sealed class Progress(TextWriter writer)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public static Progress Quiet { get; } = new(TextWriter.Null);

    public void Step(string what) => writer.WriteLine($"[{_clock.Elapsed.TotalSeconds,6:0.0} s] {what}");

    /// <summary>Runs <paramref name="work"/> and says every two seconds that it is still going.</summary>
    public void While(Action work)
    {
        var task = Task.Run(work);
        var started = _clock.Elapsed;
        while (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(2))) writer.WriteLine($"[{_clock.Elapsed.TotalSeconds,6:0.0} s]   still reading ({(_clock.Elapsed - started).TotalSeconds:0} s)");
        task.GetAwaiter().GetResult();
    }

    public static string Bytes(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.0} KiB",
        < 1024L * 1024 * 1024 => $"{bytes / (1024.0 * 1024):0.0} MiB",
        _ => $"{bytes / (1024.0 * 1024 * 1024):0.00} GiB",
    };
}
