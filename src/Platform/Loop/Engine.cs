namespace Splashfield.Platform;

/// <summary>
/// The frame loop: input → fixed steps → Update → routines → LateUpdate → render → GUI pass →
/// end-of-frame routines. One engine runs at a time; creating one attaches the engine-wide systems
/// afresh (<see cref="EngineSystems"/>).
/// </summary>
public sealed class Engine
{
    /// <summary>Most fixed steps run in one frame; after a stall the rest of the backlog is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 4;

    private static Engine? _current;

    private readonly List<(FramePhase Phase, int Order, Action Call)> _systems = new();
    private Action[][] _byPhase = new Action[Enum.GetValues<FramePhase>().Length][];
    private readonly List<Node> _destroyNodes = new();
    private readonly List<Component> _destroyComponents = new();
    private double _lastFrameTime;
    private float _fixedAccumulator;
    // Simulation time dropped by the step cap since the last report, and when that report was.
    private float _droppedSinceReport;
    private double _lastDropReport = double.NegativeInfinity;
    // After the engine starts or the app comes back to the foreground, a backlog is the load, the
    // first drawing (meshes, atlases, code compiled on first use) or the time away, not play falling
    // behind: play has settled once frames have kept up for a while.
    private bool _settled;
    private double _settlingFor;
    private double _keptUpFor;
    private bool _inFrame;

    internal readonly Lifecycle Lifecycle = new();
    internal readonly CoroutineScheduler Coroutines = new();

    public Engine(IClock clock)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _current = this;
        _lastFrameTime = clock.Now;
        for (var i = 0; i < _byPhase.Length; i++) _byPhase[i] = Array.Empty<Action>();
        EngineSystems.AttachAll(this);
    }

    /// <summary>The running engine. Creates a default one (real clock) when none exists yet.</summary>
    public static Engine Current => _current ??= new Engine(new RealClock());

    public static bool HasCurrent => _current is not null;

    /// <summary>The running engine, or null; never creates one (safe from other threads).</summary>
    internal static Engine? CurrentOrNull => Volatile.Read(ref _current);

    public IClock Clock { get; }

    /// <summary>What is told of the run's frames and the host's events (the active run recorder), or none.</summary>
    public static IRunObserver? Observer { get; set; }

    /// <summary>Called between LateUpdate and the GUI pass; the desktop host draws the scene here.</summary>
    public Action? Render { get; set; }

    public bool InFrame => Volatile.Read(ref _inFrame);

    /// <summary>Adds a system call at a frame phase; lower order runs first (the engine's own slots are in <see cref="FrameOrder"/>).</summary>
    public void AddSystem(FramePhase phase, int order, Action call)
    {
        _systems.Add((phase, order, call));
        RebuildPhases();
    }

    public void RemoveSystem(Action call)
    {
        _systems.RemoveAll(s => s.Call == call);
        RebuildPhases();
    }

    private void RebuildPhases()
    {
        var phases = new Action[_byPhase.Length][];
        for (var p = 0; p < phases.Length; p++)
            phases[p] = _systems.Where(s => (int)s.Phase == p).OrderBy(s => s.Order).Select(s => s.Call).ToArray();
        _byPhase = phases;
    }

    /// <summary>The system calls of one phase with their order, in the order they run.</summary>
    internal IReadOnlyList<(int Order, Action Call)> SystemsOf(FramePhase phase) =>
        _systems.Where(s => s.Phase == phase).OrderBy(s => s.Order).Select(s => (s.Order, s.Call)).ToList();

    private void RunSystems(FramePhase phase)
    {
        var calls = _byPhase[(int)phase];
        for (var i = 0; i < calls.Length; i++)
        {
            FrameWatch.Running(calls[i]);
            try { calls[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        if (_inFrame) throw new InvalidOperationException("Frame() was called from inside a frame.");
        _inFrame = true;
        // The stall watchdog's heartbeat: when this frame began.
        FrameWatch.BeginFrame();
        var observer = Observer;
        try
        {
            observer?.FrameBegan(Clock.Now);
            FrameWatch.Enter(FrameStage.Input);
            AdvanceTime();
            Input.Touch.BeginFrame(Time.UnscaledDeltaTime);
            RunSystems(FramePhase.Input);
            FrameWatch.Enter(FrameStage.Start);
            Lifecycle.RunPendingStarts();

            FixedSteps();

            FrameWatch.Enter(FrameStage.Start);
            Lifecycle.RunPendingStarts();
            FrameWatch.Enter(FrameStage.Update);
            Lifecycle.Update.ForEach(static b => b.Update());
            RunSystems(FramePhase.Update);
            FrameWatch.Enter(FrameStage.Routines);
            Coroutines.RunFramePhase();
            FrameWatch.Enter(FrameStage.LateUpdate);
            Lifecycle.LateUpdate.ForEach(static b => b.LateUpdate());
            RunSystems(FramePhase.LateUpdate);

            if (Render is { } render)
            {
                FrameWatch.Enter(FrameStage.Render);
                FrameWatch.Running(render);
                try { render(); }
                catch (Exception e) { Debug.LogException(e); }
            }

            FrameWatch.Enter(FrameStage.Gui);
            RunSystems(FramePhase.GuiBegin);
            Lifecycle.OnGui.ForEach(static b => b.OnGUI());
            RunSystems(FramePhase.GuiEnd);

            FrameWatch.Enter(FrameStage.EndOfFrame);
            Coroutines.RunEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            FrameWatch.Enter(FrameStage.Destroy);
            FlushDestroyed();
            observer?.FrameEnded();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void AdvanceTime()
    {
        var now = Clock.Now;
        var real = (float)(now - _lastFrameTime);
        _lastFrameTime = now;
        var unscaled = Math.Min(real, Time.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTimeAsDouble += unscaled;
        Time.GameTimeAsDouble += Time.DeltaTime;
    }

    private void FixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        var fixedDelta = Time.FixedDeltaTime;
        var steps = 0;
        var frameDelta = Time.DeltaTime;
        // The tolerance keeps float rounding from skipping a step when frames are exact multiples.
        while (_fixedAccumulator >= fixedDelta - 1e-5f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDelta;
            steps++;
            FrameWatch.Enter(FrameStage.FixedStep);
            Time.InFixedTimeStep = true;
            Time.DeltaTime = fixedDelta;
            Time.FixedTimeAsDouble += fixedDelta;
            Lifecycle.FixedUpdate.ForEach(static b => b.FixedUpdate());
            RunSystems(FramePhase.FixedStep);
            Coroutines.RunFixedStep();
            Time.InFixedTimeStep = false;
            Time.DeltaTime = frameDelta;
        }
        var dropped = 0f;
        if (_fixedAccumulator >= fixedDelta)
        {
            var kept = _fixedAccumulator % fixedDelta;
            dropped = _fixedAccumulator - kept;
            _fixedAccumulator = kept;
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        if (!_settled)
        {
            _settlingFor += Time.UnscaledDeltaTime;
            _keptUpFor = dropped > 0 ? 0 : _keptUpFor + Time.UnscaledDeltaTime;
            // A machine that never keeps up is still told, once settling has taken long enough.
            _settled = _keptUpFor >= SettledAfterSeconds || _settlingFor > SettlingSeconds;
            if (!_settled) dropped = 0;
        }
        if (dropped > 0)
        {
            _droppedSinceReport += dropped;
            ReportDroppedTime();
        }
    }

    /// <summary>How long frames must keep up, after the start or a return to the foreground, before dropped time is reported.</summary>
    public const double SettledAfterSeconds = 1.0;

    /// <summary>Longest settling, in frame time: after it dropped time is reported even if frames never kept up.</summary>
    public const double SettlingSeconds = 5.0;

    /// <summary>Shortest gap between two reports of dropped simulation time, in real seconds.</summary>
    public const double DroppedTimeReportInterval = 1.0;

    // A slow machine would drop time every frame: one line a second says so without flooding the log.
    private void ReportDroppedTime()
    {
        var now = Clock.Now;
        if (now - _lastDropReport < DroppedTimeReportInterval) return;
        Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "The simulation fell behind: {0:0.###} s of physics time dropped (at most {1} fixed steps run in a frame).", _droppedSinceReport, MaxFixedStepsPerFrame));
        _lastDropReport = now;
        _droppedSinceReport = 0;
    }

    internal void QueueDestroy(Node node)
    {
        if (_inFrame) { if (!_destroyNodes.Contains(node)) _destroyNodes.Add(node); }
        else node.DestroyNow();
    }

    internal void QueueDestroy(Component component)
    {
        if (_inFrame) { if (!_destroyComponents.Contains(component)) _destroyComponents.Add(component); }
        else component.Node.RemoveDestroyedComponent(component);
    }

    private void FlushDestroyed()
    {
        if (_destroyComponents.Count > 0)
        {
            foreach (var c in _destroyComponents.ToArray())
                if (!c.IsDestroyed) c.Node.RemoveDestroyedComponent(c);
            _destroyComponents.Clear();
        }
        if (_destroyNodes.Count > 0)
        {
            foreach (var n in _destroyNodes.ToArray()) n.DestroyNow();
            _destroyNodes.Clear();
        }
    }

    // ---- application events from the host ----------------------------------------------------

    public void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Observer?.FocusChanged(focused);
        Application.IsFocused = focused;
        Lifecycle.Focus.ForEach(b => b.OnApplicationFocus(focused));
    }

    public void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Observer?.PauseChanged(paused);
        Application.IsPaused = paused;
        if (!paused)
        {
            _settled = false;
            _settlingFor = _keptUpFor = 0;
        }
        Lifecycle.Pause.ForEach(b => b.OnApplicationPause(paused));
        if (paused) PreferenceStore.Save();
    }

    /// <summary>Tells behaviours the application is quitting; the host stops after this.</summary>
    public void NotifyQuit()
    {
        if (Application.IsQuitting) return;
        Application.IsQuitting = true;
        Lifecycle.Quit.ForEach(static b => b.OnApplicationQuit());
        PreferenceStore.Save();
    }
}
