/*
 * Moves behaviours between their states and files the running ones into one list per hook. The
 * state sits in flags on the behaviour, so Refresh can be called after any change: it compares
 * what the enabled flag and node ask for with Running and acts only on a difference. Attach must
 * come first, because Refresh ignores a behaviour without Hooks. Start is deferred to
 * RunPendingStarts, and Destroy must run before IsDestroyed is set.
 */
namespace Splashfield.Platform;

/// <summary>Drives Awake/OnEnable/Start/OnDisable/OnDestroy and keeps the per-hook lists of running behaviours.</summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// A behaviour disabled before its Start stays queued, is skipped for not running, and is
    /// queued again when next enabled.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    /// <summary>
    /// Start may enable other behaviours, which grows _pendingStart, so the loop walks this copy
    /// instead.
    /// </summary>
    private readonly List<Behaviour> _startBatch = new();

    public readonly BehaviourList Update = new();
    public readonly BehaviourList FixedUpdate = new();
    public readonly BehaviourList LateUpdate = new();
    public readonly BehaviourList OnGui = new();
    public readonly BehaviourList Pause = new();
    public readonly BehaviourList Focus = new();
    public readonly BehaviourList Quit = new();

    public void Attach(Behaviour b)
    {
        b.Hooks = BehaviourHooks.For(b.GetType());
        Refresh(b);
    }

    /// <summary>Brings a behaviour's running state in line with its enabled flag and its node.</summary>
    public void Refresh(Behaviour b)
    {
        if (b.IsDestroyed || b.Hooks is null) return;
        var node = b.Node;
        if (node.ActiveInHierarchy && !b.Awoken)
        {
            // Set before the call, so an Awake that leads back into Refresh, say through
            // SetActive, does not run twice.
            b.Awoken = true;
            Invoke(b, static x => x.Awake());
            if (b.IsDestroyed) return;
        }
        // Worked out after Awake, which may have disabled the behaviour or its node.
        var want = b.Enabled && node.ActiveInHierarchy;
        if (want && !b.Running)
        {
            b.Running = true;
            Register(b);
            Invoke(b, static x => x.OnEnable());
            if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
        else if (!want && b.Running)
        {
            b.Running = false;
            Unregister(b);
            Engine.Current.Coroutines.StopAll(b);
            Invoke(b, static x => x.OnDisable());
        }
    }

    public void Destroy(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.Running)
        {
            b.Running = false;
            Unregister(b);
            Engine.Current.Coroutines.StopAll(b);
            Invoke(b, static x => x.OnDisable());
        }
        _pendingStart.Remove(b);
        // A behaviour whose node was never active had no Awake, so it gets no OnDestroy either.
        if (b.Awoken) Invoke(b, static x => x.OnDestroy());
    }

    /// <summary>Runs Start for every behaviour that became running since the last call.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                if (!b.Running || b.Started) continue;
                b.Started = true;
                Invoke(b, static x => x.Start());
            }
        }
        _startBatch.Clear();
    }

    private void Register(Behaviour b)
    {
        var h = b.Hooks;
        if (h.Update) Update.Add(b);
        if (h.FixedUpdate) FixedUpdate.Add(b);
        if (h.LateUpdate) LateUpdate.Add(b);
        if (h.OnGui) OnGui.Add(b);
        if (h.Pause) Pause.Add(b);
        if (h.Focus) Focus.Add(b);
        if (h.Quit) Quit.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        Update.Remove(b);
        FixedUpdate.Remove(b);
        LateUpdate.Remove(b);
        OnGui.Remove(b);
        Pause.Remove(b);
        Focus.Remove(b);
        Quit.Remove(b);
    }

    /// <summary>
    /// Exceptions are logged and go no further, so one failing hook does not stop the others. The
    /// callers' flags stay set: a behaviour whose Awake threw still counts as awoken.
    /// </summary>
    private static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        FrameWatch.Running(b);
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
