namespace Splashfield.Platform;

/// <summary>Frame timing, read from the running engine's clock.</summary>
public static class Time
{
    /// <summary>Longest frame the game is told about; a longer stall is not replayed as game time.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    // The clocks add up in double: a float sum stops moving once a frame is less than half its
    // precision (a 1/60 s frame at about 145 hours, a 0.02 s physics step sooner), and every
    // wait for game time would then last for ever.
    private static double _gameTime, _unscaledTime, _fixedTime;

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game time since start-up: scaled, and frozen while the time scale is 0.</summary>
    public static float GameTime { get => (float)_gameTime; internal set => _gameTime = value; }
    public static double GameTimeAsDouble { get => _gameTime; internal set => _gameTime = value; }
    public static float UnscaledTime { get => (float)_unscaledTime; internal set => _unscaledTime = value; }
    public static double UnscaledTimeAsDouble { get => _unscaledTime; internal set => _unscaledTime = value; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float FixedTime { get => (float)_fixedTime; internal set => _fixedTime = value; }
    public static double FixedTimeAsDouble { get => _fixedTime; internal set => _fixedTime = value; }
    public static int FrameCount { get; internal set; }
    /// <summary>True while the engine runs fixed steps, so <see cref="DeltaTime"/> reads the fixed delta.</summary>
    public static bool InFixedTimeStep { get; internal set; }

    public static IClock Clock { get; internal set; } = new RealClock();
    internal static double StartupTime { get; set; }

    /// <summary>Real seconds since start-up, background time included; the time scale does not touch it.</summary>
    public static float RealtimeSinceStartup => (float)(Clock.Now - StartupTime);

    public static double RealtimeSinceStartupAsDouble => Clock.Now - StartupTime;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Starts the count again on a new engine's clock (time sits below the loop, so it takes only the clock).</summary>
    internal static void Attach(IClock clock)
    {
        Clock = clock;
        StartupTime = clock.Now;
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = FixedTime = 0;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        InFixedTimeStep = false;
    }
}
