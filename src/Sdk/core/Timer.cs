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

    public Timer()
    {
        _update = Update;
        _onStop = OnStop;
        _onResume = OnResume;
    }

    /// <summary>Real seconds since start-up; the time scale does not touch it.</summary>
    private static float Now => Time.RealtimeSinceStartup;

    internal static int CachedCount => timerCache.Count;

    /// <summary>Makes a timer that the cache keeps alive, and starts it.</summary>
    public static Timer Create()
    {
        var timer = new Timer();
        timerCache.Add(timer);
        return timer.Start();
    }

    public float ElapsedTime => Now - _startTime - _totalStopDuration;
    public float Elapsed => ElapsedTime;
    public float Duration => _duration;

    public bool IsDone() => _isDone;

    /// <summary>Starts the clock from now and begins ticking; it keeps the done flag and background total as they are.</summary>
    public Timer Start()
    {
        _startTime = Now;
        Register();
        return this;
    }

    public Timer Restart()
    {
        _stopTimestamp = 0;
        _totalStopDuration = 0;
        _isDone = false;
        return Start();
    }

    public Timer Reset()
    {
        _stopTimestamp = 0;
        _totalStopDuration = 0;
        _isDone = false;
        return this;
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
        if (_isDone && !_isPaused) Register();
        _isDone = false;
        return this;
    }

    public Timer PauseTimer()
    {
        if (_isPaused) return this;
        _pausedElapsed = ElapsedTime;
        _totalStopDuration = 0;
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
    public void OnStop() => _stopTimestamp = Now;

    /// <summary>Foreground hook.</summary>
    public void OnResume() => _totalStopDuration += Now - _stopTimestamp;

    /// <summary>Per-frame hook.</summary>
    public void Update()
    {
        if (_isDone) return;
        if (ElapsedTime < _duration) return;
        Unregister();
        _isDone = true;
        _onComplete?.Invoke();
        if (!_retryOnFail) return;
        if (_onCompleteBool is null || _onCompleteBool()) return;
        if (_retryIntervals is not null)
        {
            _retryCount = (_retryCount + 1) % _retryIntervals.Length;
            _duration = _retryIntervals[_retryCount];
        }
        _stopTimestamp = 0;
        _totalStopDuration = 0;
        _isDone = false;
        Start();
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

    internal static void ResetState() => timerCache = new List<Timer>();
}
