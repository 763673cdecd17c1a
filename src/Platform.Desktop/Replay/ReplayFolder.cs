using System.Runtime.InteropServices;
using Splashfield.Platform.Replay;

namespace Splashfield.Desktop.Replay;

/// <summary>
/// The fresh data folder a replay plays in, filled with the saved files the run started from. A
/// temporary one (no --data-dir) is removed when the replay ends: as the program returns, after a
/// failure nothing caught, and on Ctrl+C or a termination signal. The first such signal ends the
/// replay at the next frame; if nothing has ended it a little later (a window that does not listen),
/// the folder is removed and the process ends as the signal would have ended it; a second signal
/// removes it at once.
/// </summary>
internal sealed class ReplayFolder : IDisposable
{
    /// <summary>How long a signalled replay may take to end by itself.</summary>
    private static readonly TimeSpan GraceAfterSignal = TimeSpan.FromSeconds(3);

    private static volatile bool _interrupted;
    private static int _interruptExitCode;
    private readonly PosixSignalRegistration? _onInterrupt, _onTerminate;
    private readonly ManualResetEventSlim _ended = new();
    private int _signals;
    private bool _removed;

    private ReplayFolder(string path, bool temporary)
    {
        Path = path;
        Temporary = temporary;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        try
        {
            _onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            _onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        }
        catch (PlatformNotSupportedException) { }
    }

    public string Path { get; }

    /// <summary>Made for this replay alone, and removed when it ends.</summary>
    public bool Temporary { get; }

    /// <summary>A signal asked the replay to end.</summary>
    public static bool Interrupted => _interrupted;

    /// <summary>The exit code of a process the signal ended: 128 and the signal's number.</summary>
    public static int InterruptExitCode => _interruptExitCode;

    internal static void ResetState()
    {
        _interrupted = false;
        _interruptExitCode = 0;
    }

    /// <summary>
    /// The folder asked for if it is new or empty (kept afterwards), else a new temporary one; never
    /// a folder with data in it. What was made is removed again when the files cannot be written.
    /// </summary>
    public static ReplayFolder Prepare(Recording recording, string? requested)
    {
        string folder;
        var made = false;
        if (requested is not null)
        {
            folder = System.IO.Path.GetFullPath(requested);
            if (File.Exists(folder) || (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()))
                throw new RecordingException($"A replay starts from the recorded data in a fresh folder, and '{requested}' is not empty: name a new or empty folder, or leave out --data-dir.");
            made = !Directory.Exists(folder);
        }
        else
        {
            folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "splashfield-replay-" + Guid.NewGuid().ToString("N")[..12]);
            made = true;
        }
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in recording.Header.Files)
            {
                // The names were checked as the recording was read; only plain names inside the folder are written.
                if (!RecordingFormat.IsPlainFileName(name))
                    throw new RecordingException($"The recording names a saved file \"{RecordingFormat.Show(name)}\" that is not a plain file name.");
                File.WriteAllBytes(System.IO.Path.Combine(folder, name), bytes);
            }
        }
        catch (Exception e) when (made && e is RecordingException or IOException or UnauthorizedAccessException)
        {
            TryDelete(folder);
            throw;
        }
        return new ReplayFolder(folder, temporary: requested is null);
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _signals) > 1)
        {
            // Asked again: the signal's own ending goes ahead, without the folder.
            Remove();
            return;
        }
        context.Cancel = true;
        var code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        _interruptExitCode = code;
        _interrupted = true;
        new Thread(() =>
        {
            if (_ended.Wait(GraceAfterSignal)) return;
            Console.Out.WriteLine("The replay was interrupted before its end.");
            Remove();
            Environment.Exit(code);
        })
        { IsBackground = true, Name = "Replay folder after a signal" }.Start();
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => Remove();

    private void OnProcessExit(object? sender, EventArgs e) => Remove();

    private void Remove()
    {
        if (!Temporary) return;
        // The signal's thread, the exit and the program's end may all try; one at a time, and again after a failure.
        lock (_ended)
        {
            if (_removed) return;
            _removed = TryDelete(Path, report: false) || TryDelete(Path, report: true);
        }
    }

    private static bool TryDelete(string folder, bool report = true)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (DirectoryNotFoundException) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file the game was still writing can make the first try fail.
            if (report) Console.Error.WriteLine($"The replay's folder {folder} could not be removed: {e.Message}");
            return false;
        }
    }

    /// <summary>The replay has ended: a temporary folder goes.</summary>
    public void Dispose()
    {
        Remove();
        _ended.Set();
        _onInterrupt?.Dispose();
        _onTerminate?.Dispose();
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }
}
