using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// The not-responding detector: a watchdog thread that sees when the main thread has not finished
/// a frame for the configured time, and reports each such stall once, when it ends, with its length,
/// the frame's stage and what was running, to the crash reporter and as a line in <c>anr.jsonl</c>.
/// The main thread only keeps its frame heartbeat; time in the background and time the whole
/// process stood still (a debugger's break) do not count.
/// </summary>
public sealed class SandboxAnrDetector : IAnrDetector, IDisposable
{
    public const string FileName = "anr.jsonl";

    private readonly SandboxSettings.AnrSettings _settings;
    private readonly ICrashReporter? _crashReporter;
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile bool _stopping;
    private int _stalls;

    public SandboxAnrDetector(SandboxSettings.AnrSettings settings, string dataPath, ICrashReporter? crashReporter)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _crashReporter = crashReporter;
        Entries = new SandboxLog(Path.Combine(dataPath, FileName));
    }

    public bool Created { get; private set; }
    public bool Started { get; private set; }
    public SandboxLog Entries { get; }
    public int StallsReported => Volatile.Read(ref _stalls);

    public void Create() => Created = true;

    public void Start()
    {
        if (!Created) Debug.LogError("[Sandbox ANR] start was called before create.");
        lock (_gate)
        {
            if (Started) return;
            Started = true;
            if (!_settings.Enabled)
            {
                Debug.Log("[Sandbox ANR] The stall watchdog is off (anr.enabled is false).");
                return;
            }
            _thread = new Thread(Watch) { IsBackground = true, Name = "Stall watchdog", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }
    }

    private void Watch()
    {
        var watch = new StallWatch(_settings.StallSeconds, Report);
        // Often enough to measure a stall to a tenth of a second; a thread waking ten times a second costs nothing.
        var poll = TimeSpan.FromSeconds(Math.Clamp(_settings.StallSeconds / 20, 0.02, 0.1));
        try
        {
            // A newer installation (a test, a restarted host) takes over watching.
            while (!_stopping && ReferenceEquals(Services.Services.AnrDetector, this))
            {
                Thread.Sleep(poll);
                watch.Poll(StallWatch.Seconds(Stopwatch.GetTimestamp()), FrameWatch.FrameStartedAt, FrameWatch.InFrame, Application.IsPaused,
                    static () => (FrameWatch.Stage, FrameWatch.DescribeRunning()));
            }
            watch.Flush(StallWatch.Seconds(Stopwatch.GetTimestamp()));
        }
        catch (Exception e)
        {
            // The watchdog must never take the game down with it.
            Debug.LogError($"[Sandbox ANR] The stall watchdog stopped: {e.Message}");
        }
    }

    private void Report(StallReport stall)
    {
        Interlocked.Increment(ref _stalls);
        var seconds = stall.Seconds.ToString("0.0", CultureInfo.InvariantCulture);
        var message = $"Application not responding: the main thread took {seconds} s for one frame, in {stall.Stage}, running {stall.Running}.";
        Debug.LogError("[Sandbox ANR] " + message);
        Entries.Append("stall", stall.Running, new JsonObject
        {
            ["seconds"] = stall.Seconds,
            ["stage"] = stall.Stage.ToString(),
            ["running"] = stall.Running,
            ["thresholdSeconds"] = _settings.StallSeconds,
        });
        try { _crashReporter?.RecordException(new ApplicationNotRespondingException(message)); }
        catch (Exception e) { Debug.LogError($"[Sandbox ANR] The crash reporter refused the stall: {e.Message}"); }
    }

    /// <summary>Stops the watchdog; a stall still in progress is reported first.</summary>
    public void Dispose()
    {
        _stopping = true;
        _thread?.Join(TimeSpan.FromSeconds(2));
    }
}
