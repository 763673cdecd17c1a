using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// One-shot countdown in real time that leaves out time spent in the background, with pause and
/// resume, a completion callback and optional retries. It ticks on the bus's per-frame event and
/// tracks the background and foreground events, so it needs no scene object.
/// </summary>
/// <remarks>
/// Inside a file that also imports System.Threading, refer to it as <c>com.brenlo.sdk.Timer</c> or
/// alias it: the names clash.
/// </remarks>
public sealed class Timer
{
    // Timers made by Create stay alive for the run through this list.
    private static List<Timer> timerCache = new();

    private float _duration;
    private float _pausedElapsed;
    private float _stopTimestamp;
    private float _totalStopDuration;
    private float _startTime;
    private int[]? _retryIntervals;
    private int _retryCount;
    private bool _isDone;
    private bool _retryOnFail;
    private bool _isPaused;
    private Action? _onComplete;
    private Func<bool>? _onCompleteBool;

    // The same delegate objects register and unregister, and starting again allocates nothing.
    private readonly Action _update;
    private readonly Action _onStop;
    private readonly Action _onResume;
    // Registering twice would tick twice and subtract each background stretch twice.
    private bool _registered;
    // Whether a background stretch is open for this timer (its start is in _stopTimestamp). A flag
    // rather than a zero stamp: a stamp of 0 is a real clock reading.
    private bool _stopped;

    // Whether the app is in the background now, so that a timer started, restarted or resumed there
    // leaves out the rest of that stretch too.
    private static bool _inBackground;
    private static bool _trackingBackground;
    private static readonly Action OnAppBackground = () => _inBackground = true;
    private static readonly Action OnAppForeground = () => _inBackground = false;

    public Timer()
    {
        TrackBackground();
        _update = Update;
        _onStop = OnStop;
        _onResume = OnResume;
    }

    /// <summary>Real seconds since start-up; the time scale does not touch it.</summary>
    private static float Now => Time.RealtimeSinceStartup;

    internal static int CachedCount => timerCache.Count;

    /// <summary>Follows the background and foreground events from start-up on, before any timer exists.</summary>
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void TrackBackground()
    {
        if (_trackingBackground) return;
        _trackingBackground = true;
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND, BrenloSDK.NO_FILTER_KEY, OnAppBackground, false);
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND, BrenloSDK.NO_FILTER_KEY, OnAppForeground, false);
    }

    /// <summary>Makes a timer that the cache keeps alive, and starts it.</summary>
    public static Timer Create()
    {
        var timer = new Timer();
        timerCache.Add(timer);
        return timer.Start();
    }

    /// <summary>Running time without background time; frozen while paused, and not growing during a background stretch.</summary>
    public float ElapsedTime
    {
        get
        {
            if (_isPaused) return _pausedElapsed;
            var now = Now;
            var elapsed = now - _startTime - _totalStopDuration;
            return _stopped ? elapsed - (now - _stopTimestamp) : elapsed;
        }
    }

    public float Elapsed => ElapsedTime;
    public float Duration => _duration;

    public bool IsDone() => _isDone;

    /// <summary>Starts the clock from now and begins ticking; it keeps the done flag and background total as they are.</summary>
    public Timer Start()
    {
        _startTime = Now;
        // Background time before the new start is not part of this run.
        if (_stopped) _stopTimestamp = _startTime;
        Register();
        OpenStretchIfInBackground();
        return this;
    }

    public Timer Restart()
    {
        ClearStops();
        _isDone = false;
        return Start();
    }

    public Timer Reset()
    {
        ClearStops();
        _isDone = false;
        return this;
    }

    // Forgets the background time counted so far; a stretch under way counts from now on.
    private void ClearStops()
    {
        _stopTimestamp = 0;
        _stopped = false;
        _totalStopDuration = 0;
        OpenStretchIfInBackground();
    }

    private void OpenStretchIfInBackground()
    {
        if (!_inBackground) return;
        _stopped = true;
        _stopTimestamp = Now;
    }

    public Timer SetDuration(float duration)
    {
        _duration = duration;
        return this;
    }

    /// <summary>Changes the duration; a completed timer whose elapsed time is still short of it runs again from its old start.</summary>
    public Timer AlterDuration(float newDuration)
    {
        _duration = newDuration;
        if (newDuration <= ElapsedTime) return this;
        if (_isDone && !_isPaused)
        {
            Register();
            OpenStretchIfInBackground();
        }
        _isDone = false;
        return this;
    }

    public Timer PauseTimer()
    {
        if (_isPaused) return this;
        _pausedElapsed = ElapsedTime;
        _totalStopDuration = 0;
        _stopped = false;
        _isPaused = true;
        Unregister();
        return this;
    }

    public Timer ResumeTimer()
    {
        if (!_isPaused) return this;
        _isPaused = false;
        _startTime = Now - _pausedElapsed;
        Register();
        OpenStretchIfInBackground();
        return this;
    }

    public Timer SetOnComplete(Action? onCompleteCallback)
    {
        _onComplete = onCompleteCallback;
        return this;
    }

    /// <summary>Asked at completion whether the work succeeded; only consulted with <see cref="RetryOnFail"/>.</summary>
    public Timer SetOnComplete(Func<bool>? onCompleteCallback)
    {
        _onCompleteBool = onCompleteCallback;
        return this;
    }

    public Timer RetryOnFail()
    {
        _retryOnFail = true;
        return this;
    }

    /// <summary>Retries cycle through these durations, starting with the second.</summary>
    public Timer SetRetryDurationsOnFail(int[] timeIntervals)
    {
        ArgumentNullException.ThrowIfNull(timeIntervals);
        if (timeIntervals.Length == 0) throw new ArgumentException("At least one retry interval is needed.", nameof(timeIntervals));
        _retryOnFail = true;
        _retryIntervals = timeIntervals;
        return this;
    }

    /// <summary>Background hook.</summary>
    public void OnStop()
    {
        // A second background event without a foreground one between keeps the first stamp.
        if (_stopped) return;
        _stopped = true;
        _stopTimestamp = Now;
    }

    /// <summary>Foreground hook. Without a background stretch under way there is nothing to leave out.</summary>
    public void OnResume()
    {
        if (!_stopped) return;
        _stopped = false;
        _totalStopDuration += Now - _stopTimestamp;
    }

    /// <summary>Per-frame hook.</summary>
    public void Update()
    {
        if (_isDone) return;
        if (ElapsedTime < _duration) return;
        Unregister();
        CloseStretch();
        _isDone = true;
        _onComplete?.Invoke();
        if (!_retryOnFail) return;
        if (_onCompleteBool is null || _onCompleteBool()) return;
        if (_retryIntervals is not null)
        {
            _retryCount = (_retryCount + 1) % _retryIntervals.Length;
            _duration = _retryIntervals[_retryCount];
        }
        ClearStops();
        _isDone = false;
        Start();
    }

    // A done timer no longer hears the foreground event: count a stretch under way up to now.
    private void CloseStretch()
    {
        if (!_stopped) return;
        _stopped = false;
        _totalStopDuration += Now - _stopTimestamp;
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, BrenloSDK.NO_FILTER_KEY, _update, false);
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND, BrenloSDK.NO_FILTER_KEY, _onStop, false);
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND, BrenloSDK.NO_FILTER_KEY, _onResume, false);
    }

    private void Unregister()
    {
        _registered = false;
        BrenloSDK.RemoveListenerIfPresent(BrenloEvent.Koral.ON_UPDATE, _update);
        BrenloSDK.RemoveListenerIfPresent(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND, _onStop);
        BrenloSDK.RemoveListenerIfPresent(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND, _onResume);
    }

    internal static void ResetState()
    {
        timerCache = new List<Timer>();
        _inBackground = false;
        _trackingBackground = false;
    }
}
