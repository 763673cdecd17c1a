using System.Collections;
using Splashfield.Platform;

namespace Splashfield.DevTools.Console;

/// <summary>
/// The console's core. It captures every message the engine's log reports, from any thread, keeps
/// the most recent ones, and hands work to the main thread, where all interface work happens. It
/// shows itself only on devices whose advertising id is on the allow list; elsewhere it detaches
/// from the log once the id is known and drops what it collected.
/// </summary>
/// <remarks>
/// A logging thread only builds the entry and puts it into its own hand-over ring, which only it
/// writes (no lock, no atomic instruction). The main thread moves waiting entries of every ring
/// into the kept list once a frame; a logging thread that finds its ring full moves them itself,
/// so nothing is lost and memory stays bounded even when no frame runs. Each thread's entries keep
/// their order. Raising the list events is coalesced: at most one <see cref="LogCountChanged"/>
/// and one <see cref="LogsShifted"/> wait for the main thread at any time.
/// </remarks>
public sealed class InGameConsole
{
    public const int DefaultMaxTrackedLogCount = 200;
    /// <summary>Slots of each logging thread's hand-over ring.</summary>
    internal const int PendingCapacity = 256;
    private const int AllSeverities = 0b11111;
    private const int CountChangedBit = 1, ShiftedBit = 2;

    private static InGameConsole? _instance;

    private static readonly Queue<Action> _mainThreadActions = new();
    private static readonly object _mainThreadActionsMutex = new();
    private static int _pendingEvents;
    private static readonly Action RaiseListEventsAction = RaiseListEvents;

    private volatile bool _stopAfterAnyException = true;
    private volatile int _maxTrackedLogCount = DefaultMaxTrackedLogCount;
    private volatile IReadOnlySet<LogSeverity> _allowedLogs = new HashSet<LogSeverity>
        { LogSeverity.Exception, LogSeverity.Assert, LogSeverity.Log, LogSeverity.Warning, LogSeverity.Error };
    private volatile int _allowedMask = AllSeverities;
    private readonly LogRing _logs = new();
    private readonly object _queueMutex = new();
    private volatile bool _isActivelyTracking = true;
    // One ring per thread that has logged, read under _queueMutex; replaced whole (copy on write)
    // under _queueMutex, so a drain walks a stable array.
    private volatile ThreadLogRing[] _rings = [];
    [ThreadStatic] private static ThreadLogRing? t_ring;
    private volatile bool _frozen;
    // Set once the entry that froze capture is in the list: whatever is handed over later is dropped.
    private bool _closed;
    private int _attached;
    private readonly Action<string, string, LogType> _logHandler;
    private readonly Action<IReadOnlySet<LogSeverity>> _onLogTypes;
    private readonly Action<int> _onMaxCount;
    private readonly Action<bool> _onStopFlag;

    private InGameConsole()
    {
        _logHandler = OnLogMessageReceived;
        _onLogTypes = set =>
        {
            var copy = new HashSet<LogSeverity>(set);
            var mask = 0;
            foreach (var s in copy) mask |= 1 << (int)s;
            _allowedLogs = copy;
            _allowedMask = mask;
        };
        _onMaxCount = value => _maxTrackedLogCount = Math.Max(1, value);
        _onStopFlag = value => _stopAfterAnyException = value;
    }

    // Field-like events subscribe and unsubscribe with a compare-and-swap loop, safe from any thread.
    /// <summary>An Exception or Assert arrived; raised on the thread that logged it, so subscribers may only queue work.</summary>
    public static event Action? ExceptionOccured;
    /// <summary>The number of kept entries changed; raised on the main thread.</summary>
    public static event Action? LogCountChanged;
    /// <summary>Old entries were dropped to make room, so every index now holds a later entry; raised on the main thread.</summary>
    public static event Action? LogsShifted;

    internal static InGameConsole? Instance => _instance;

    /// <summary>Whether the console still captures (false once shut off for this device or frozen by an exception).</summary>
    public static bool IsCapturing => _instance is { } c && c._attached == 1 && c._isActivelyTracking;

    public static bool IsActivelyTracking => _instance?._isActivelyTracking ?? false;

    /// <summary>The running console's flag (the default, true, before start-up).</summary>
    public static bool StopAfterAnyException => _instance?._stopAfterAnyException ?? true;

    public static int MaxTrackedLogCount => _instance?._maxTrackedLogCount ?? DefaultMaxTrackedLogCount;

    public static IReadOnlySet<LogSeverity> AllowedLogs => _instance?._allowedLogs ?? new HashSet<LogSeverity>();

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Logs
    {
        get
        {
            if (_instance is not { } c) return Array.Empty<LogEntry>();
            lock (c._queueMutex) return c._logs.ToArray();
        }
    }

    public static int LogCount
    {
        get
        {
            if (_instance is not { } c) return 0;
            lock (c._queueMutex) return c._logs.Count;
        }
    }

    public static bool TryGetLogItem(int index, out LogEntry? entry)
    {
        entry = null;
        if (_instance is not { } c || index < 0) return false;
        lock (c._queueMutex)
        {
            if (index >= c._logs.Count) return false;
            entry = c._logs[index];
            return true;
        }
    }

    // ---- start-up ------------------------------------------------------------------------------

    /// <summary>Starts the console once the first scene has loaded: capture begins at once, the device check follows.</summary>
    [StartupEntry(StartupPhase.AfterSceneLoad)]
    public static void InGameConsoleInit()
    {
        // A new run in the same process (tests, a restarted engine) starts from scratch.
        if (_instance is not null) ResetState();
        var console = new InGameConsole();
        _instance = console;
        console.AttachConsole();
        InGameConsoleViewManager.EnsureHost();
        DoAfterIDGotten(console.OnAdvertisingId);
    }

    /// <summary>Asks the attribution service for the advertising id on the main thread's first chance.</summary>
    public static void DoAfterIDGotten(Action<string> onId)
    {
        ArgumentNullException.ThrowIfNull(onId);
        RunRoutineOnMainThread(() => AskForId(onId));
    }

    private static IEnumerator AskForId(Action<string> onId)
    {
        var service = Splashfield.Platform.Services.Services.Attribution;
        if (service is null)
        {
            // Without the service the id never comes; waiting for it would keep collecting for nothing.
            Debug.Log("[InGameConsole] No advertising id can be read on this device; the console stays off.");
            onId(string.Empty);
            yield break;
        }
        try
        {
            service.GetGoogleAdId(id => onId(id ?? string.Empty));
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[InGameConsole] The advertising id could not be read ({e.Message}); the console stays off.");
            onId(string.Empty);
        }
    }

    private void OnAdvertisingId(string id)
    {
        if (!ReferenceEquals(_instance, this)) return;
        if (IsAllowed(id))
        {
            Debug.Log("[InGameConsole] This device may use the console: the top-left corner opens the logs, then the commands.");
            InGameConsoleViewManager.Initialize();
            InGameConsoleViewManager.EnqueueLoopedRoutine(HasMainThreadActions, ExecuteOnMainThread);
            return;
        }
        DeAttachConsole();
        ShutOffWorker = new Thread(ShutOff) { IsBackground = true, Name = "InGameConsole shut-off" };
        ShutOffWorker.Start();
    }

    internal static bool IsAllowed(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        var digest = id.Sha256();
        foreach (var allowed in InGameConsoleConfig.AllowedUsers)
            if (string.Equals(allowed, digest, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The worker that dropped the list on a device that is not allowed (tests wait for it).</summary>
    internal Thread? ShutOffWorker { get; private set; }

    private void ShutOff()
    {
        lock (_queueMutex)
        {
            _isActivelyTracking = false;
            _logs.Clear();
            DrainRings();
        }
    }

    // ---- attaching -----------------------------------------------------------------------------

    public void AttachConsole()
    {
        if (Interlocked.Exchange(ref _attached, 1) == 1) return;
        InGameConsoleConfig.LogTypeHandlingIsChanged += _onLogTypes;
        InGameConsoleConfig.MaxTrackedLogCountIsChanged += _onMaxCount;
        InGameConsoleConfig.StopAfterAnyExceptionFlagIsChanged += _onStopFlag;
        Application.LogMessageReceivedThreaded += _logHandler;
    }

    public void DeAttachConsole()
    {
        if (Interlocked.Exchange(ref _attached, 0) == 0) return;
        Application.LogMessageReceivedThreaded -= _logHandler;
        InGameConsoleConfig.LogTypeHandlingIsChanged -= _onLogTypes;
        InGameConsoleConfig.MaxTrackedLogCountIsChanged -= _onMaxCount;
        InGameConsoleConfig.StopAfterAnyExceptionFlagIsChanged -= _onStopFlag;
    }

    // ---- capture (any thread) ------------------------------------------------------------------

    internal void OnLogMessageReceived(string condition, string stacktrace, LogType type)
    {
        if (_frozen) return;
        var severity = (LogSeverity)type;
        if (severity is LogSeverity.Exception or LogSeverity.Assert)
        {
            OnExceptionLogged(condition, stacktrace, severity);
            return;
        }
        if ((_allowedMask & (1 << (int)severity)) == 0) return;
        AddLogThreaded(new LogEntry(severity, condition, stacktrace));
    }

    // Kept out of the common path, so an ordinary line does not pay for the registers this one needs.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void OnExceptionLogged(string condition, string stacktrace, LogSeverity severity)
    {
        RaiseExceptionOccured();
        if (_stopAfterAnyException)
        {
            _frozen = true;
            AddLogThreaded(new LogEntry(severity, condition, stacktrace), freezes: true);
            DeAttachConsole();
            return;
        }
        if ((_allowedMask & (1 << (int)severity)) == 0) return;
        AddLogThreaded(new LogEntry(severity, condition, stacktrace));
    }

    private static void RaiseExceptionOccured()
    {
        var handlers = ExceptionOccured;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { ReportListenerFailure(e); }
        }
    }

    // A listener failing inside the log callback cannot be reported through the log (the engine
    // does not call a log handler for its own lines), so the entry goes straight into the list.
    private static void ReportListenerFailure(Exception e)
    {
        System.Console.Error.WriteLine($"[InGameConsole] A listener failed: {e.GetType().Name}: {e.Message}");
        _instance?.AddLogThreaded(new LogEntry(LogSeverity.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty));
    }

    /// <summary>Hands an entry over to the list through this thread's ring.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void AddLogThreaded(LogEntry entry, bool freezes = false)
    {
        var ring = t_ring;
        if (ring is null || ring.Console != this || !ring.TryWrite(entry, freezes)) AddLogSlow(entry, freezes);
    }

    // The first entry of a thread, or a full ring.
    private void AddLogSlow(LogEntry entry, bool freezes)
    {
        var ring = t_ring;
        if (ring is null || ring.Console != this) ring = t_ring = NewRing();
        while (!ring.TryWrite(entry, freezes))
        {
            // Every slot waits: move them into the list here (the main thread may be busy or absent).
            AppendPending();
        }
    }

    /// <summary>Hand-over rings held now: one per thread that has logged and not yet ended with its ring emptied.</summary>
    internal int RingCount => _rings.Length;

    private ThreadLogRing NewRing()
    {
        var ring = new ThreadLogRing(this, Thread.CurrentThread, PendingCapacity);
        lock (_queueMutex) _rings = [.. _rings, ring];
        return ring;
    }

    /// <summary>Moves the waiting entries into the kept list, each thread's oldest first, and queues the list events.</summary>
    internal void AppendPending()
    {
        if (!AnyWaiting()) return;
        var events = 0;
        lock (_queueMutex)
        {
            var before = _logs.Count;
            if (DrainRings()) events |= ShiftedBit;
            if (_logs.Count != before) events |= CountChangedBit;
            if (events != 0 && (Interlocked.Or(ref _pendingEvents, events) & (CountChangedBit | ShiftedBit)) == 0)
                RunOnMainThread(RaiseListEventsAction);
        }
    }

    private bool AnyWaiting()
    {
        foreach (var ring in _rings)
            if (ring.MaybeNonEmpty) return true;
        return false;
    }

    /// <summary>
    /// Under <see cref="_queueMutex"/>: empties every ring into the list (or drops what it holds
    /// when capture is off or closed), trimming the oldest beyond the maximum. The entry that froze
    /// capture goes in last of all, even after entries other threads handed over at the same
    /// moment; nothing goes in after it. Rings of threads that have ended go once empty.
    /// Returns whether kept entries were dropped to make room.
    /// </summary>
    private bool DrainRings()
    {
        var shifted = false;
        LogEntry? freezing = null;
        var rings = _rings;
        var ended = 0;
        foreach (var ring in rings)
        {
            var end = ring.Peek(out var first, out var second);
            if (!_closed && _isActivelyTracking)
            {
                if (ring.Freezing is { } f && (second.IsEmpty ? first : second) is { IsEmpty: false } tail && ReferenceEquals(tail[^1], f))
                {
                    // The freezing thread logs nothing after it: it is the newest of its ring.
                    freezing = f;
                    if (second.IsEmpty) first = first[..^1];
                    else second = second[..^1];
                }
                shifted |= Keep(first);
                shifted |= Keep(second);
            }
            ring.Release(end, first, second);
            if (!ring.Writer.IsAlive && !ring.MaybeNonEmpty) ended++;
        }
        if (freezing is not null && !_closed)
        {
            shifted |= Keep([freezing]);
            _closed = true;
        }
        if (ended > 0) _rings = Array.FindAll(rings, r => r.Writer.IsAlive || r.MaybeNonEmpty);
        return shifted;
    }

    // Of a run longer than the list, only its last entries can stay: the older ones never pass through it.
    private bool Keep(ReadOnlySpan<LogEntry?> entries)
    {
        if (entries.IsEmpty) return false;
        var max = _maxTrackedLogCount;
        var shifted = false;
        if (entries.Length >= max)
        {
            shifted = _logs.Count > 0 || entries.Length > max;
            _logs.Clear();
            entries = entries[^max..];
        }
        else if (_logs.Count + entries.Length > max)
        {
            _logs.RemoveFirst(_logs.Count + entries.Length - max);
            shifted = true;
        }
        _logs.AddRange(entries);
        return shifted;
    }

    /// <summary>Called once a frame by the console's host on the main thread.</summary>
    internal static void FlushPendingLogs() => _instance?.AppendPending();

    private static void RaiseListEvents()
    {
        var events = Interlocked.Exchange(ref _pendingEvents, 0);
        if ((events & ShiftedBit) != 0) Raise(LogsShifted);
        if ((events & CountChangedBit) != 0) Raise(LogCountChanged);
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- main-thread dispatch ------------------------------------------------------------------

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_mainThreadActionsMutex) _mainThreadActions.Enqueue(action);
    }

    /// <summary>Queues a routine to be started on the main thread by the console's host.</summary>
    public static void RunRoutineOnMainThread(Func<IEnumerator> routineFactory) =>
        InGameConsoleViewManager.EnqueueRoutine(routineFactory);

    internal static bool HasMainThreadActions()
    {
        lock (_mainThreadActionsMutex) return _mainThreadActions.Count > 0;
    }

    /// <summary>Runs the queued actions in order, then ends on the next frame.</summary>
    internal static IEnumerator ExecuteOnMainThread()
    {
        int count;
        lock (_mainThreadActionsMutex) count = _mainThreadActions.Count;
        // Only what was queued before this drain runs now: an action that queues another must not keep the frame from ending.
        for (var i = 0; i < count; i++)
        {
            Action action;
            lock (_mainThreadActionsMutex)
            {
                if (!_mainThreadActions.TryDequeue(out action!)) break;
            }
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        yield return null;
    }

    internal static void ResetState()
    {
        if (_instance is { } c)
        {
            c.DeAttachConsole();
            c.ShutOffWorker?.Join();
        }
        _instance = null;
        lock (_mainThreadActionsMutex) _mainThreadActions.Clear();
        _pendingEvents = 0;
        ExceptionOccured = null;
        LogCountChanged = null;
        LogsShifted = null;
    }
}
