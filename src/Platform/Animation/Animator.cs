/*
 * Keeps one playback record per controller layer and turns its clip time into values written to
 * nodes. Play and CrossFade look a state up by hash, restart the layer's record and sample it at
 * once. Advance then moves each layer's time, samples the pose and fires the events passed, in
 * that order, so a callback sees the new pose. Both paths meet in Sample, which finds each track's
 * node through a path cache shared by the layers. Callbacks may start another state midway, which
 * a per-layer play count detects.
 */
using System.Numerics;

namespace Splashfield.Platform.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its node and the node's children.
/// Each layer plays one state at a time; <see cref="Play(string, int, float)"/> switches at once
/// (the new pose is applied right away), <see cref="CrossFade"/> blends transform tracks from the
/// current pose. Advanced once per frame after the behaviours' Update, on game time unless
/// <see cref="IgnoreTimeScale"/> is set. Reactivating the node starts the layers' default states again.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// The mutable playback position of one layer; its index in _layers matches the layer's index
    /// in the controller.
    /// </summary>
    private sealed class LayerPlayback
    {
        public AnimatorState? State;
        /// <summary>Seconds of clip time since the state started (not wrapped).</summary>
        public float Time;
        /// <summary>
        /// True from Start until the next Advance, so an event lying exactly at the start time can
        /// fire.
        /// </summary>
        public bool JustStarted;
        /// <summary>
        /// Goes up at every start, even of the same state, so event firing can tell that a callback
        /// restarted the layer.
        /// </summary>
        public int PlayCount;
        public float FadeDuration, FadeElapsed;
        /// <summary>
        /// The pose a cross-fade starts from, indexed like the new clip's tracks; null means no
        /// fade is running.
        /// </summary>
        public Vector4[]? FadeFrom;
        /// <summary>
        /// Marks the tracks whose start value could be read; the others take the new clip's value
        /// without blending.
        /// </summary>
        public bool[]? FadeHas;
    }

    private AnimatorController? _controller;
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    private Dictionary<string, Node> _paths = new();
    private bool _enabled = true;
    /// <summary>
    /// Set when the node goes inactive, so only a reactivation restarts the default states, not the
    /// first activation.
    /// </summary>
    private bool _deactivated;
    internal bool Registered;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Playback starts over even when the same controller is assigned again. No pose is
            // written here; the default states show at the next Advance.
            ResetLayers();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on real frame time, so a time scale of 0 does not stop it (menus, pop-ups).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>
    /// While false, Advance leaves time and fades where they are, so playback later resumes from
    /// there. Play and CrossFade still apply their pose.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public int LayerCount => _layers.Length;

    /// <summary>A stable 32-bit hash of a state name (FNV-1a over UTF-16 units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name ?? string.Empty)
            {
                // Each UTF-16 unit is fed as two bytes, low then high. States are looked up by
                // this value, so changing the order changes every non-empty name's hash. A null
                // name hashes like an empty one.
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    public bool HasState(int layer, int stateHash) =>
        _controller is not null && layer >= 0 && layer < _controller.Layers.Count && _controller.Layers[layer].Find(stateHash) is not null;

    /// <summary>Starts <paramref name="stateName"/> on <paramref name="layer"/> (-1: the first layer that has it) at a normalized time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Resolve(hash, layer, out var layerIndex, out var state))
        {
            Debug.LogWarning($"Animator.Play: state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' could not be found on '{Node.Name}'.");
            return;
        }
        var p = _layers[layerIndex];
        Start(p, state, normalizedTime);
        // Drops any running fade before sampling, because its saved pose is indexed by the
        // previous clip's tracks.
        p.FadeDuration = 0;
        p.FadeFrom = null;
        Sample(p, 1f);
    }

    /// <summary>Starts a state and blends transform tracks from the current pose over <paramref name="normalizedTransitionDuration"/> of the new state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Resolve(StringToHash(stateName), layer, out var layerIndex, out var state))
        {
            Debug.LogWarning($"Animator.CrossFade: state '{stateName}' could not be found on '{Node.Name}'.");
            return;
        }
        var p = _layers[layerIndex];
        Start(p, state, normalizedTimeOffset);
        var length = state.Clip?.Length ?? 0f;
        // The fade length is in seconds: 0.25 of a 2-second clip gives 0.5 s. State speed does not
        // shorten it, as Advance adds plain frame time to FadeElapsed.
        p.FadeDuration = Math.Max(0f, normalizedTransitionDuration) * length;
        p.FadeElapsed = 0f;
        var tracks = state.Clip?.Tracks;
        if (p.FadeDuration <= 0f || tracks is null || tracks.Count == 0)
        {
            p.FadeFrom = null;
            Sample(p, 1f);
            return;
        }
        p.FadeFrom = new Vector4[tracks.Count];
        p.FadeHas = new bool[tracks.Count];
        // Reads the nodes before Sample writes to them. A fade begun during another one therefore
        // starts from the blended pose on screen.
        for (var i = 0; i < tracks.Count; i++)
            if (Target(tracks[i].Path) is { } node) p.FadeHas[i] = tracks[i].TryRead(node, out p.FadeFrom[i]);
        // At weight 0 the tracks that were read stay at the saved pose, while float and colour
        // tracks jump to the new clip's values.
        Sample(p, 0f);
    }

    /// <summary>The state a layer plays now (an empty info when it plays none).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animator has no such layer.");
        var p = _layers[layer];
        var layerName = _controller!.Layers[layer].Name;
        if (p.State is not { } s) return new AnimatorStateInfo(string.Empty, layerName, 0, 0f, 0f, false, 0f);
        var clipLength = s.Clip?.Length ?? 0f;
        var speed = s.Speed * Speed;
        // Playing time at the current speed: a 2-second clip at speed -0.5 reports 4 s, and a
        // stopped one reports infinity.
        var length = clipLength <= 0f ? 0f : speed == 0f ? float.PositiveInfinity : clipLength / Math.Abs(speed);
        // Not wrapped, so 2.5 on a looping clip is halfway through its third pass. Without a clip
        // length it is 0 until the first Advance, then 1.
        var normalized = clipLength > 0f ? p.Time / clipLength : (p.JustStarted ? 0f : 1f);
        return new AnimatorStateInfo(s.Name, layerName, s.Hash, length, normalized, s.Clip?.Loop ?? false, speed);
    }

    /// <summary>True while a cross-fade is blending on the layer.</summary>
    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].FadeFrom is not null;

    // ---- engine side ---------------------------------------------------------------------------

    internal void Advance(float unscaled, float scaled)
    {
        if (!_enabled || _layers.Length == 0) return;
        var dt = IgnoreTimeScale ? unscaled : scaled;
        for (var i = 0; i < _layers.Length; i++)
        {
            var p = _layers[i];
            if (p.State is not { } state) continue;
            var previous = p.Time;
            var wasJustStarted = p.JustStarted;
            // Cleared before the callbacks run; clearing it later would wipe the flag of a state
            // that a callback has just started.
            p.JustStarted = false;
            p.Time += dt * state.Speed * Speed;
            var weight = 1f;
            if (p.FadeFrom is not null)
            {
                p.FadeElapsed += dt;
                // Ending the fade leaves weight at 1, so this same frame already shows the pure
                // new pose.
                if (p.FadeElapsed >= p.FadeDuration) p.FadeFrom = null;
                else weight = p.FadeElapsed / p.FadeDuration;
            }
            Sample(p, weight);
            FireEvents(p, state, previous, wasJustStarted);
        }
    }

    private void FireEvents(LayerPlayback p, AnimatorState state, float previous, bool inclusiveStart)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0 || clip.Length <= 0f) return;
        var from = previous / clip.Length;
        var to = p.Time / clip.Length;
        if (to < from) return; // playing backwards fires nothing
        var playCount = p.PlayCount;
        if (!clip.Loop)
        {
            // Time keeps growing after a non-looping clip ends. Capping at 1 lets an event at 1
            // fire as the end is crossed, and later frames give an empty range.
            FireRange(p, clip, from, Math.Min(to, 1f), inclusiveStart || from == 0f && to > 0f && previous == 0f, playCount);
            return;
        }
        var cycle = (int)MathF.Floor(from);
        var last = (int)MathF.Floor(to);
        // Splits the step at loop boundaries. Going from 0.9 to 1.1 fires 0.9 (exclusive) to 1,
        // then 0 to 0.1 with 0 included. The loop stops once a callback has started another state
        // on this layer.
        for (var c = cycle; c <= last && p.PlayCount == playCount; c++)
        {
            var start = c == cycle ? from - c : 0f;
            var end = c == last ? to - c : 1f;
            FireRange(p, clip, start, end, c != cycle || inclusiveStart, playCount);
            if (c - cycle > 1000) break; // a huge step must not spin forever
        }
    }

    private void FireRange(LayerPlayback p, AnimationClip clip, float from, float to, bool inclusiveStart, int playCount)
    {
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (p.PlayCount != playCount) return; // the callback switched states
            var t = e.NormalizedTime;
            // The start is normally exclusive and the end inclusive, so an event that one frame
            // lands on exactly is not fired again by the next.
            if ((t > from || (inclusiveStart && t >= from)) && t <= to)
            {
                // A throwing callback is logged, and the remaining events and layers still run.
                try { e.Callback(this); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
    }

    private void Start(LayerPlayback p, AnimatorState state, float normalizedTime)
    {
        p.State = state;
        // A NaN or infinite start time counts as 0, since it would otherwise stay in Time for
        // good. A state without a clip starts at 0 too.
        p.Time = (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * (state.Clip?.Length ?? 0f);
        p.JustStarted = true;
        p.PlayCount++;
    }

    private void Sample(LayerPlayback p, float weight)
    {
        var clip = p.State?.Clip;
        if (clip is null || clip.Tracks.Count == 0) return;
        float t;
        if (clip.Length <= 0f) t = 0f;
        else if (clip.Loop)
        {
            t = p.Time % clip.Length;
            // The remainder keeps the sign of Time, so backward play needs the shift: -0.5 s in a
            // 2-second clip becomes 1.5 s.
            if (t < 0) t += clip.Length;
        }
        else t = Math.Clamp(p.Time, 0f, clip.Length);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (Target(track.Path) is not { } node) continue;
            var v = track.Evaluate(t);
            // FadeFrom holds raw vectors, so rotations blend as Euler degrees per axis, not along
            // the shortest arc.
            if (weight < 1f && p.FadeFrom is not null && p.FadeHas![i]) v = Vector4.Lerp(p.FadeFrom[i], v, weight);
            try { track.Apply(node, v); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private Node? Target(string path)
    {
        if (path.Length == 0) return Node;
        // A destroyed node is looked up again. Failed look-ups are not cached, so a child added
        // later is found at the next sample.
        if (_paths.TryGetValue(path, out var cached) && !cached.IsDestroyed) return cached;
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        _paths[path] = t.Node;
        return t.Node;
    }

    /// <summary>
    /// Finds the first layer holding the state; a negative layer searches them in order, and an
    /// index past the end matches none. The out values are usable only when this returns true.
    /// </summary>
    private bool Resolve(int hash, int layer, out int layerIndex, out AnimatorState state)
    {
        layerIndex = -1;
        state = null!;
        if (_controller is null) return false;
        // The controller's layer count may differ from when the records were built; indexing needs
        // one record per layer, so they are rebuilt and all layers restart.
        if (_layers.Length != _controller.Layers.Count) ResetLayers();
        for (var i = 0; i < _controller.Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_controller.Layers[i].Find(hash) is { } s)
            {
                layerIndex = i;
                state = s;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Replaces the records, dropping fades and play counts. A layer without a default state stays
    /// idle until Play or CrossFade.
    /// </summary>
    private void ResetLayers()
    {
        var count = _controller?.Layers.Count ?? 0;
        _layers = new LayerPlayback[count];
        for (var i = 0; i < count; i++)
        {
            _layers[i] = new LayerPlayback();
            if (_controller!.Layers[i].DefaultState is { } d) Start(_layers[i], d, 0f);
        }
    }

    protected internal override void OnNodeActiveChanged(bool active)
    {
        if (active)
        {
            // Must run before the flag is cleared. On a first activation it is skipped, which
            // keeps a state started by an earlier Play.
            if (_deactivated) ResetLayers();
            _deactivated = false;
            AnimatorSystem.Add(this);
        }
        else
        {
            _deactivated = true;
            AnimatorSystem.Remove(this);
        }
    }

    protected internal override void OnComponentDestroyed() => AnimatorSystem.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        Registered = false;
        // A fresh cache makes the copy resolve paths below its own node instead of driving the
        // original's children.
        _paths = new Dictionary<string, Node>();
        _deactivated = false;
        var source = (Animator)original;
        _layers = new LayerPlayback[source._layers.Length];
        for (var i = 0; i < _layers.Length; i++)
        {
            var s = source._layers[i];
            // The copy continues at the same state and time with its own record. A running fade is
            // not carried over, so it shows the full pose at its next Advance.
            _layers[i] = new LayerPlayback { State = s.State, Time = s.Time, JustStarted = s.JustStarted };
        }
    }
}
