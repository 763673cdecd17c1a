using System.Numerics;

namespace Splashfield.Platform;

/// <summary>What a headless run starts with.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Seed for shuffling the entries inside each start-up phase; random (and logged) when null.</summary>
    public int? StartupSeed { get; init; }
    /// <summary>Run the start-up entries of the loaded assemblies (off for tests of the engine alone).</summary>
    public bool RunStartup { get; init; } = true;
    /// <summary>Limit start-up discovery to these assemblies (all loaded ones when null).</summary>
    public IReadOnlyList<System.Reflection.Assembly>? Assemblies { get; init; }
    /// <summary>The first scene to load; a registered scene name, or none for an empty scene.</summary>
    public string? FirstScene { get; init; }
    public string? DataPath { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Length of one frame in <see cref="HeadlessHost.Step"/>.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;
    /// <summary>
    /// Solve physics contacts in their repeatable order. On by default: the regular solver gives
    /// another result in every process, so a test of what the physics does must not depend on it.
    /// Benchmarks of the shipped headless mode turn it off.
    /// </summary>
    public bool DeterministicPhysics { get; init; } = true;
}

/// <summary>
/// Runs the engine without a window on a manual clock: tests and automatic play step frames,
/// move real time, leave and re-enter the app, and touch the screen.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HeadlessOptions _options;
    private readonly IReadOnlyList<(StartupPhase Phase, System.Reflection.MethodInfo Method)> _entries;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        _options = options ?? new HeadlessOptions();
        Clock = new ManualClock();
        if (_options.DataPath is not null) Application.SetDataPath(_options.DataPath);
        Engine = new Engine(Clock);
        Physics.Physics.SolveRepeatablyInThisRun = _options.DeterministicPhysics;
        Application.IsHeadless = true;
        Screen.SetSize(_options.ScreenWidth, _options.ScreenHeight);
        Screen.SetDpi(96f);
        Seed = _options.StartupSeed ?? Random.Shared.Next();
        _entries = _options.RunStartup ? Startup.Discover(_options.Assemblies) : Array.Empty<(StartupPhase, System.Reflection.MethodInfo)>();
        if (_options.RunStartup) Debug.Log($"Start-up entries run shuffled with seed {Seed}.");
        Boot(_entries, Seed, _options.FirstScene);
    }

    public ManualClock Clock { get; }
    public Engine Engine { get; }
    /// <summary>The seed the start-up entries were shuffled with; pass it back to repeat an order.</summary>
    public int Seed { get; }

    /// <summary>Runs the start-up phases around the first scene load, as every host does.</summary>
    public static void Boot(IReadOnlyList<(StartupPhase Phase, System.Reflection.MethodInfo Method)> entries, int? seed, string? firstScene) =>
        Boot(entries, seed, () => firstScene);

    /// <summary>As above, choosing the first scene once the earlier phases have registered theirs.</summary>
    public static void Boot(IReadOnlyList<(StartupPhase Phase, System.Reflection.MethodInfo Method)> entries, int? seed, Func<string?> chooseFirstScene)
    {
        Startup.RunPhase(entries, StartupPhase.SubsystemRegistration, seed);
        Startup.RunPhase(entries, StartupPhase.AfterAssembliesLoaded, seed);
        Startup.RunPhase(entries, StartupPhase.BeforeSplashScreen, seed);
        Startup.RunPhase(entries, StartupPhase.BeforeSceneLoad, seed);
        var firstScene = chooseFirstScene();
        if (firstScene is not null) SceneManager.LoadScene(firstScene);
        else _ = SceneManager.ActiveScene;
        Startup.RunPhase(entries, StartupPhase.AfterSceneLoad, seed);
    }

    /// <summary>Runs <paramref name="frames"/> frames, moving the clock one frame length before each.</summary>
    public void Step(int frames = 1, float? frameSeconds = null)
    {
        var dt = frameSeconds ?? _options.FrameSeconds;
        for (var i = 0; i < frames; i++)
        {
            if (Application.IsPaused) { Clock.Advance(dt); continue; }
            Clock.Advance(dt);
            Engine.Frame();
            if (Application.QuitRequested) { Engine.NotifyQuit(); return; }
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(float seconds, float? frameSeconds = null)
    {
        var dt = frameSeconds ?? _options.FrameSeconds;
        Step(Math.Max(1, (int)MathF.Ceiling(seconds / dt - 1e-4f)), dt);
    }

    /// <summary>Moves real time without running a frame (the next frame sees the gap, capped).</summary>
    public void Advance(double seconds) => Clock.Advance(seconds);

    public void SetFocus(bool focused) => Engine.SetFocus(focused);

    /// <summary>Goes to the background: focus lost, then paused.</summary>
    public void Pause()
    {
        Engine.SetFocus(false);
        Engine.SetPaused(true);
    }

    /// <summary>Comes back: unpaused, then focused.</summary>
    public void Resume()
    {
        Engine.SetPaused(false);
        Engine.SetFocus(true);
    }

    /// <summary>Spends <paramref name="seconds"/> in the background.</summary>
    public void Background(double seconds)
    {
        Pause();
        Advance(seconds);
        Resume();
    }

    public void Quit()
    {
        Application.Quit();
        Engine.NotifyQuit();
    }

    // ---- touches (screen pixels, origin bottom-left) ------------------------------------------

    public void TouchDown(Vector2 position, int finger = 0) => Input.Touch.SetPointer(finger, true, position);
    public void TouchMove(Vector2 position, int finger = 0) => Input.Touch.SetPointer(finger, true, position);
    public void TouchUp(Vector2 position, int finger = 0) => Input.Touch.SetPointer(finger, false, position);

    /// <summary>A press and release one frame apart.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        TouchDown(position, finger);
        Step();
        TouchUp(position, finger);
        Step();
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames, then lifts.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int finger = 0)
    {
        TouchDown(from, finger);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            TouchMove(Vector2.Lerp(from, to, i / (float)frames), finger);
            Step();
        }
        TouchUp(to, finger);
        Step();
    }
}
