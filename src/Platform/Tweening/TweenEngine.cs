/*
 * Runs tweens from pools of reusable slots: an active list in update order, a stack of free slots
 * and a stack of sequence timelines, held in static fields shared by the methods here. Create and
 * CreateSequence fill a slot, Update moves it on each frame through Advance, Start, Apply and
 * Finish, and a sequence drives its children through SequenceGoto and NestedGoto instead. Killing
 * only marks a slot; Compact frees it later, and runs only while _iterating is 0, so callbacks may
 * create and kill tweens in the middle of a walk. Handles carry a slot index and an id, which Get
 * checks against the slot.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Splashfield.Platform.Tweening;

/// <summary>
/// Pooled storage and the per-frame update of every tween. Slots and sequence timelines are made
/// up front, so starting, running and killing tweens allocates nothing once the pools are warm.
/// </summary>
internal static class TweenEngine
{
    /// <summary>
    /// A slot's position here equals its Index. Growing copies the references, so a TweenSlot held
    /// by a running method stays the same object.
    /// </summary>
    private static TweenSlot[] _slots = Array.Empty<TweenSlot>();
    /// <summary>
    /// Stack of free slot indices; the first _freeCount entries count and the top is the last of
    /// them.
    /// </summary>
    private static int[] _free = Array.Empty<int>();
    private static int _freeCount;
    /// <summary>
    /// Slot indices in order of creation, which is also the update order. Killed slots stay among
    /// the first _activeCount entries until Compact.
    /// </summary>
    private static int[] _active = Array.Empty<int>();
    private static int _activeCount;
    private static readonly Stack<SequenceData> FreeSequences = new();
    private static int _sequenceCapacity;
    /// <summary>
    /// Timelines popped from FreeSequences; those of killed sequences count until Compact hands
    /// them back.
    /// </summary>
    private static int _sequencesInUse;
    private static int _nextId;
    /// <summary>
    /// Slots created and not yet killed, so it can be lower than _activeCount.
    /// </summary>
    private static int _live;
    /// <summary>
    /// Depth of nested walks and kills. Above 0 the active list may only grow at its end, since
    /// Compact would shift entries under a running loop.
    /// </summary>
    private static int _iterating;
    /// <summary>Time slack for float sums of frame times, so a 1 s tween ends in the 60th frame of 1/60 s.</summary>
    private const float Epsilon = 1e-5f;
    /// <summary>
    /// Set by each kill, so Compact is skipped when there is nothing to free.
    /// </summary>
    private static bool _needsCompact;
    private static bool _warnedTweens, _warnedSequences;

    public static int TweenCapacity => _slots.Length;
    public static int SequenceCapacity => _sequenceCapacity;
    public static int LiveCount => _live;
    public static int SequencesInUse
    {
        get
        {
            // Killed sequences hold their timelines until compaction, so they are freed first to
            // keep them out of the count.
            if (_needsCompact && _iterating == 0) Compact();
            return _sequencesInUse;
        }
    }

    internal static void Attach(Engine engine)
    {
        Tweens.DefaultEase = Ease.OutQuad;
        // The pools are static and outlive an engine, so a new one starts by dropping whatever
        // tweens were left.
        Reset(Tweens.DefaultTweenCapacity, Tweens.DefaultSequenceCapacity);
        engine.AddSystem(FramePhase.Update, FrameOrder.Tweens, Update);
    }

    /// <summary>Drops every tween without callbacks and makes fresh pools.</summary>
    public static void Reset(int tweenCapacity, int sequenceCapacity)
    {
        // _nextId is left running on purpose of uniqueness: a handle from before the reset carries
        // an older id and does not match a new tween in the same slot.
        _slots = new TweenSlot[tweenCapacity];
        _free = new int[tweenCapacity];
        _active = new int[tweenCapacity];
        for (var i = 0; i < tweenCapacity; i++)
        {
            _slots[i] = new TweenSlot(i);
            _slots[i].Clear();
            // Filled backwards so that slot 0 is popped first: a capacity of 4 stores 3, 2, 1, 0.
            _free[i] = tweenCapacity - 1 - i;
        }
        _freeCount = tweenCapacity;
        _activeCount = 0;
        FreeSequences.Clear();
        for (var i = 0; i < sequenceCapacity; i++) FreeSequences.Push(new SequenceData());
        _sequenceCapacity = sequenceCapacity;
        _sequencesInUse = 0;
        _live = 0;
        _iterating = 0;
        _needsCompact = false;
        _warnedTweens = _warnedSequences = false;
    }

    private static void EnsureInitialised()
    {
        // Lets tweens be created before Attach has run.
        if (_slots.Length == 0) Reset(Tweens.DefaultTweenCapacity, Tweens.DefaultSequenceCapacity);
    }

    // ---- creation ------------------------------------------------------------------------------

    public static TweenSlot Create(TweenKind kind, float duration)
    {
        EnsureInitialised();
        // Killed slots are reclaimed before the pool grows, but not inside a walk or a kill, where
        // growing is the only way to get a slot.
        if (_freeCount == 0 && _needsCompact && _iterating == 0) Compact();
        if (_freeCount == 0) GrowTweens();
        var index = _free[--_freeCount];
        var s = _slots[index];
        s.Clear();
        s.InUse = true;
        s.Id = ++_nextId;
        // Wraps before the counter overflows. The next id is then 1, because 0 marks the empty
        // handle and Get rejects it.
        if (_nextId == int.MaxValue) _nextId = 0;
        s.Kind = kind;
        s.Duration = Math.Max(0f, duration);
        s.Ease = Tweens.DefaultEase;
        // Update skips a tween in the frame that made it, which leaves time to chain settings or
        // add it to a sequence. Outside a frame there is nothing to skip, hence -1.
        s.CreatedFrame = Engine.HasCurrent && Engine.Current.InFrame ? Time.FrameCount : -1;
        _active[_activeCount++] = index;
        _live++;
        return s;
    }

    public static TweenSlot CreateSequence()
    {
        // Compacting returns timelines as well as slots, so it is tried before a new timeline is
        // made.
        if (FreeSequences.Count == 0 && _needsCompact && _iterating == 0) Compact();
        // Comes before the pool is checked, because the first Create may build the pools and fill
        // FreeSequences. The duration starts at 0 and grows as items are added.
        var s = Create(TweenKind.Sequence, 0f);
        s.Ease = Ease.Linear;
        if (FreeSequences.Count == 0)
        {
            if (!_warnedSequences)
            {
                _warnedSequences = true;
                Debug.LogWarning($"More than {_sequenceCapacity} sequences are running; the sequence pool grows.");
            }
            FreeSequences.Push(new SequenceData());
            _sequenceCapacity++;
        }
        s.Seq = FreeSequences.Pop();
        s.Seq.Clear();
        _sequencesInUse++;
        return s;
    }

    private static void GrowTweens()
    {
        var old = _slots.Length;
        // Doubles the pool, with a minimum of 16 that also covers a pool created with capacity 0.
        var size = Math.Max(16, old * 2);
        if (!_warnedTweens)
        {
            _warnedTweens = true;
            Debug.LogWarning($"More than {old} tweens are running; the tween pool grows to {size}.");
        }
        Array.Resize(ref _slots, size);
        Array.Resize(ref _active, size);
        Array.Resize(ref _free, size);
        for (var i = old; i < size; i++)
        {
            _slots[i] = new TweenSlot(i);
            _slots[i].Clear();
        }
        // Runs only when the free stack is empty. Growing from 16 to 32 pushes 31 down to 16, so
        // slot 16 is handed out next.
        for (var i = size - 1; i >= old; i--) _free[_freeCount++] = i;
    }

    // ---- lookup --------------------------------------------------------------------------------

    public static TweenSlot? Get(int slot, int id)
    {
        // The unsigned comparison turns a negative slot into a huge number, so one test covers
        // both ends of the range.
        if (id == 0 || (uint)slot >= (uint)_slots.Length) return null;
        var s = _slots[slot];
        // The id differs once the slot has been reused. A killed slot keeps its id until Compact,
        // so Killed is tested too.
        return s.Id == id && s.InUse && !s.Killed ? s : null;
    }

    public static TweenSlot Require(int slot, int id) =>
        Get(slot, id) ?? throw new InvalidOperationException("The tween is no longer active (it completed or was killed).");

    public static Tween Find(int uniqueId)
    {
        for (var i = 0; i < _activeCount; i++)
        {
            var s = _slots[_active[i]];
            // Ids are matched by walking the active list, as only the id is known here; without a
            // match the empty handle is returned.
            if (s.Id == uniqueId && !s.Killed) return new Tween(s.Index, s.Id);
        }
        return default;
    }

    // ---- the frame update ----------------------------------------------------------------------

    public static void Update()
    {
        if (_activeCount == 0) return;
        _iterating++;
        try
        {
            // Taken once, so tweens started by callbacks during this walk wait for a later update.
            var count = _activeCount;
            var frame = Time.FrameCount;
            var scaled = Time.DeltaTime;
            var unscaled = Time.UnscaledDeltaTime;
            for (var i = 0; i < count; i++)
            {
                // Both arrays are read through their fields on each pass, because a callback that
                // creates tweens can replace them with larger ones.
                var s = _slots[_active[i]];
                // A tween with a parent is moved by its sequence; advancing it here as well would
                // count its time twice.
                if (s.Killed || s.Paused || s.Parent >= 0 || s.CreatedFrame == frame) continue;
                // Caught per tween, so one throwing callback does not stop the others from moving
                // this frame.
                try { Advance(s, s.IgnoreTimeScale ? unscaled : scaled); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            _iterating--;
        }
        if (_needsCompact && _iterating == 0) Compact();
    }

    private static void Advance(TweenSlot s, float dt)
    {
        if (!s.Started)
        {
            if (s.DelayElapsed + dt < s.Delay - Epsilon)
            {
                s.DelayElapsed += dt;
                return;
            }
            // The part of the frame beyond the delay is played at once. With a delay of 0.5, 0.49
            // elapsed and a frame of 0.016, the tween starts 0.006 s in.
            dt = Math.Max(0f, dt - (s.Delay - s.DelayElapsed));
            s.DelayElapsed = s.Delay;
            Start(s);
            if (s.Killed) return;
        }
        s.Position += dt;
        // A zero duration ends here even when loops are endless, since the loop that follows would
        // subtract 0 and never leave.
        if (s.Duration <= 0f)
        {
            // Set to the last loop so that Apply sees the right Yoyo direction: with 2 loops it is
            // 1, and the value ends at its start.
            if (s.Loops >= 0) s.CompletedLoops = Math.Max(0, s.Loops - 1);
            s.Position = 0f;
            Finish(s);
            return;
        }
        // A long frame can cover several loops. With duration 1, 3 loops and position 2.3, it
        // leaves position 0.3 and 2 completed loops.
        while (s.Position >= s.Duration - Epsilon)
        {
            if (s.Loops >= 0 && s.CompletedLoops + 1 >= s.Loops)
            {
                // Apply ignores sequences, so the children and the remaining callbacks must be
                // brought to the end before Finish.
                if (s.Kind == TweenKind.Sequence) SequenceGoto(s, s.Duration);
                s.Position = s.Duration;
                Finish(s);
                return;
            }
            if (s.Kind == TweenKind.Sequence)
            {
                // Plays the tail of this loop first; rewinding straight away would lose callbacks
                // between the last position and the end.
                SequenceGoto(s, s.Duration);
                if (s.Killed) return;
                RewindSequence(s);
            }
            s.Position -= s.Duration;
            s.CompletedLoops++;
        }
        if (s.Kind == TweenKind.Sequence) SequenceGoto(s, s.Position);
        else Apply(s);
        if (!s.Killed) s.OnUpdate?.Invoke();
    }

    /// <summary>Takes the start value; from here on the tween moves.</summary>
    private static void Start(TweenSlot s)
    {
        // Set before the start value is read, because Apply does nothing on a tween that has not
        // started.
        s.Started = true;
        switch (s.Kind)
        {
            case TweenKind.Float: s.From = new Vector4(s.GetF!(), 0, 0, 0); break;
            case TweenKind.Vector2: { var v = s.GetV2!(); s.From = new Vector4(v, 0, 0); break; }
            case TweenKind.Vector3: s.From = new Vector4(s.GetV3!(), 0); break;
            case TweenKind.Color: s.From = s.GetC!().ToVector4(); break;
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            case TweenKind.LocalScale:
                if (TargetGone(s)) { KillSlot(s, false); return; }
                s.From = new Vector4(s.Kind switch
                {
                    TweenKind.Position => s.Transform!.Position,
                    TweenKind.LocalPosition => s.Transform!.LocalPosition,
                    _ => s.Transform!.LocalScale,
                }, 0);
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                if (TargetGone(s)) { KillSlot(s, false); return; }
                s.QFrom = s.Kind == TweenKind.Rotation ? s.Transform!.Rotation : s.Transform!.LocalRotation;
                // Both forms are kept: FastBeyond360 interpolates the Euler angles in From, while
                // the other modes turn from QFrom.
                s.From = new Vector4(MathUtil.ToEuler(s.QFrom), 0);
                break;
        }
        // Turns an offset into an absolute end value. LocalAxisAdd is left out because its angles
        // already are an offset from the start rotation.
        if (s.Relative && s.Kind is not (TweenKind.Callback or TweenKind.Sequence) && s.RotateMode != RotateMode.LocalAxisAdd)
            s.To += s.From;
        // Follows the relative step, so both can combine: value 2 with a relative end of 3 plays
        // from 5 to 2.
        if (s.IsFrom && s.Kind is not (TweenKind.Callback or TweenKind.Sequence) && s.RotateMode != RotateMode.LocalAxisAdd)
        {
            (s.From, s.To) = (s.To, s.From);
            if (s.Kind is TweenKind.Rotation or TweenKind.LocalRotation)
            {
                // Fast rotations slerp from QFrom, so the start rotation swaps too.
                s.QFrom = MathUtil.FromEuler(new Vector3(s.From.X, s.From.Y, s.From.Z));
            }
            // Shows the swapped start value before OnStart runs, when the duration is above zero.
            Apply(s);
        }
        s.OnStart?.Invoke();
    }

    /// <summary>
    /// The callers kill the tween without completing it, so OnKill runs but the completion action
    /// does not.
    /// </summary>
    private static bool TargetGone(TweenSlot s) => s.Transform is null || s.Transform.Node.IsDestroyed;

    /// <summary>Puts the value where the tween's time says.</summary>
    private static void Apply(TweenSlot s)
    {
        if (s.Kind is TweenKind.Callback or TweenKind.Sequence || !s.Started) return;
        // A zero duration has no fraction to compute and counts as finished.
        var t = s.Duration > 0f ? s.Position / s.Duration : 1f;
        // Odd loops run backwards. Time is flipped before easing, so the way back retraces the
        // same curve: 0.25 into the second loop is eased as 0.75.
        if (s.LoopType == LoopType.Yoyo && (s.CompletedLoops & 1) == 1) t = 1f - t;
        var e = Easing.Evaluate(s.Ease, t);
        var v = s.From + (s.To - s.From) * e;
        switch (s.Kind)
        {
            case TweenKind.Float: s.SetF!(v.X); break;
            case TweenKind.Vector2: s.SetV2!(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: s.SetV3!(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Color: s.SetC!(Color.FromVector4(v)); break;
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            case TweenKind.LocalScale:
                if (TargetGone(s)) { KillSlot(s, false); return; }
                var p = new Vector3(v.X, v.Y, v.Z);
                if (s.Kind == TweenKind.Position) s.Transform!.Position = p;
                else if (s.Kind == TweenKind.LocalPosition) s.Transform!.LocalPosition = p;
                else s.Transform!.LocalScale = p;
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                if (TargetGone(s)) { KillSlot(s, false); return; }
                // Fast takes the slerp between two rotations, so full turns vanish. LocalAxisAdd
                // scales the angles first: 720 degrees at an eased 0.25 is a turn of 180 degrees
                // from QFrom.
                var q = s.RotateMode switch
                {
                    RotateMode.Fast => Quaternion.Slerp(s.QFrom, MathUtil.FromEuler(new Vector3(s.To.X, s.To.Y, s.To.Z)), e),
                    RotateMode.FastBeyond360 => MathUtil.FromEuler(new Vector3(v.X, v.Y, v.Z)),
                    _ => Quaternion.Normalize(s.QFrom * MathUtil.FromEuler(new Vector3(s.To.X, s.To.Y, s.To.Z) * e)),
                };
                if (s.Kind == TweenKind.Rotation) s.Transform!.Rotation = q;
                else s.Transform!.LocalRotation = q;
                break;
        }
    }

    /// <summary>The last loop ended: the end value, the completion action, then the kill.</summary>
    private static void Finish(TweenSlot s)
    {
        Apply(s);
        if (s.Killed) return;
        s.OnUpdate?.Invoke();
        if (s.Killed) return;
        // Set before the action runs, so a Kill(true) made inside it does not run the completion a
        // second time.
        s.Completed = true;
        try { s.InvokeComplete(); }
        finally
        {
            // In the finally block so that a throwing completion action still ends the tween.
            if (!s.Killed) KillSlot(s, false);
        }
    }

    // ---- sequences -----------------------------------------------------------------------------

    /// <summary>Moves a sequence's timeline to <paramref name="to"/>; callbacks fire once per loop, going forward.</summary>
    private static void SequenceGoto(TweenSlot seq, float to)
    {
        var data = seq.Seq!;
        var mirrored = seq.LoopType == LoopType.Yoyo && (seq.CompletedLoops & 1) == 1;
        // On a Yoyo way back the timeline is mirrored: a 3 s sequence moved to 1 s places its
        // children at 2 s.
        var time = mirrored ? seq.Duration - to : to;
        var entries = data.Entries;
        // Entries run in the order they were added, so when two started children write the same
        // property, the later one wins.
        for (var i = 0; i < entries.Count; i++)
        {
            if (seq.Killed) return;
            var entry = entries[i];
            if (entry.Slot < 0)
            {
                if (!mirrored && !entry.Fired && entry.Time <= to + Epsilon)
                {
                    // Entry is a struct copy, so it is stored back, and before the call, so that a
                    // callback that throws or moves the sequence again does not fire twice.
                    entry.Fired = true;
                    entries[i] = entry;
                    try { entry.Callback?.Invoke(); }
                    catch (Exception e) { Debug.LogException(e); }
                }
                continue;
            }
            // A child killed on its own, or whose slot now holds another tween, gives null and is
            // skipped.
            var child = Get(entry.Slot, entry.TweenId);
            if (child is null) continue;
            var local = time - entry.Time;
            // Children not reached yet keep their start value unread. Started ones go on to time
            // 0, which returns them to their start on the way back.
            if (local < 0f && !child.Started) continue;
            try { NestedGoto(child, Math.Max(0f, local)); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Sets a tween inside a sequence to a time measured from its own start (delay included).</summary>
    private static void NestedGoto(TweenSlot s, float time)
    {
        if (time < s.Delay && !s.Started) return;
        if (!s.Started)
        {
            Start(s);
            if (s.Killed) return;
        }
        // With delay 0.5, duration 1 and 2 loops, time 2 gives an inner time of 1.5: one completed
        // loop and position 0.5.
        var inner = Math.Max(0f, time - s.Delay);
        var loops = Math.Max(1, s.Loops);
        var end = s.Duration * loops;
        if (inner >= end - Epsilon)
        {
            s.CompletedLoops = loops - 1;
            s.Position = s.Duration;
            Apply(s);
            if (s.Killed) return;
            s.OnUpdate?.Invoke();
            // A finished child is not killed, since a looping sequence needs it again. Completed
            // keeps the action to one run until RewindSequence clears the flag.
            if (!s.Completed && !s.Killed)
            {
                s.Completed = true;
                s.InvokeComplete();
            }
            return;
        }
        s.CompletedLoops = s.Duration > 0 ? (int)(inner / s.Duration) : 0;
        s.Position = inner - s.CompletedLoops * s.Duration;
        Apply(s);
        if (!s.Killed) s.OnUpdate?.Invoke();
    }

    /// <summary>A sequence loop restarts: its tweens go back to their start values, its callbacks arm again.</summary>
    private static void RewindSequence(TweenSlot seq)
    {
        var entries = seq.Seq!.Entries;
        // Goes backwards so that the earliest tween writes last. For a property moved 0 to 1 and
        // then 1 to 5, the writes are 1, then 0, which is where the loop begins.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (entry.Slot < 0)
            {
                entry.Fired = false;
                entries[i] = entry;
                continue;
            }
            var child = Get(entry.Slot, entry.TweenId);
            if (child is null || !child.Started) continue;
            child.Completed = false;
            child.CompletedLoops = 0;
            child.Position = 0f;
            // Only Restart jumps back to the start values; a Yoyo loop goes on from where the last
            // one ended.
            if (seq.LoopType == LoopType.Restart) Apply(child);
        }
    }

    public static void SequenceAdd(TweenSlot seq, float at, TweenSlot child, bool setLast)
    {
        // These checks run before anything is changed, so a rejected tween and the sequence stay
        // as they were.
        if (child.Parent >= 0) throw new InvalidOperationException("The tween is already part of a sequence.");
        if (child.Kind == TweenKind.Sequence) throw new InvalidOperationException("Sequences cannot be nested.");
        if (child.Started) throw new InvalidOperationException("A tween that has started cannot join a sequence.");
        if (child.Loops < 0) child.Loops = 1; // an endless tween would never let the sequence end
        // From now on Update leaves the child to its sequence.
        child.Parent = seq.Index;
        var data = seq.Seq!;
        data.Entries.Add(new SequenceData.Entry { Time = at, Slot = child.Index, TweenId = child.Id });
        // Join passes false, so several joined tweens share the start of the last appended or
        // inserted one.
        if (setLast) data.LastStart = at;
        // The child's delay and loops are counted as they are now, so set them before adding it.
        // Appending 1 s to a 2 s sequence starts at 2 and makes it 3 s long.
        seq.Duration = Math.Max(seq.Duration, at + child.FullDuration);
    }

    public static void SequenceAddCallback(TweenSlot seq, float at, Action callback)
    {
        seq.Seq!.Entries.Add(new SequenceData.Entry { Time = at, Slot = -1, Callback = callback });
        // Stretches the sequence if needed so that playback reaches the callback; LastStart stays,
        // so a following Join ignores it.
        seq.Duration = Math.Max(seq.Duration, at);
    }

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Stops a tween; with <paramref name="complete"/> it first jumps to its end and runs its completion action.</summary>
    public static void KillSlot(TweenSlot s, bool complete)
    {
        if (s.Killed || !s.InUse) return;
        // Killed slots stay in the active list (skipped) until the next update or a full pool compacts
        // it, so killing many tweens one by one stays linear.
        _iterating++;
        try { KillCore(s, complete); }
        finally { _iterating--; }
    }

    private static void KillCore(TweenSlot s, bool complete)
    {
        if (complete && !s.Completed)
        {
            // An exception from a callback is logged, and the kill still goes through.
            try { CompleteNow(s); }
            catch (Exception e) { Debug.LogException(e); }
            if (s.Killed) return;
        }
        // Set before other callbacks run: Get stops returning the tween, so an OnKill action
        // cannot kill it again or add entries to the timeline while it is being enumerated.
        s.Killed = true;
        _live--;
        if (s.Seq is { } data)
        {
            foreach (var entry in data.Entries)
            {
                if (entry.Slot < 0) continue;
                var child = Get(entry.Slot, entry.TweenId);
                // Children end without completing, so their OnKill actions run, before that of the
                // sequence.
                if (child is not null) KillSlot(child, false);
            }
        }
        var onKill = s.OnKill;
        _needsCompact = true;
        if (onKill is not null)
        {
            try { onKill(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void CompleteNow(TweenSlot s)
    {
        if (!s.Started)
        {
            s.DelayElapsed = s.Delay;
            Start(s);
            if (s.Killed) return;
        }
        // Jumps to the last loop. An endless tween has none and ends with the loop it is in.
        if (s.Loops >= 0) s.CompletedLoops = Math.Max(0, s.Loops - 1);
        if (s.Kind == TweenKind.Sequence)
        {
            s.Position = s.Duration;
            // Moves the children to the end of that loop and, on a forward loop, fires the
            // callbacks still waiting.
            SequenceGoto(s, s.Duration);
            if (s.Killed) return;
        }
        s.Position = s.Duration;
        Apply(s);
        if (s.Killed) return;
        s.OnUpdate?.Invoke();
        if (s.Killed) return;
        s.Completed = true;
        s.InvokeComplete();
    }

    /// <summary>Changes the duration, keeping the fraction already played so the value does not jump.</summary>
    public static void ChangeDuration(TweenSlot s, float duration)
    {
        if (s.Kind == TweenKind.Sequence) throw new InvalidOperationException("A sequence's duration follows its contents.");
        duration = Math.Max(0f, duration);
        // With duration 2 and position 0.5 the fraction is 0.25, so a new duration of 4 puts the
        // position at 1.
        var fraction = s.Duration > 0f ? s.Position / s.Duration : 0f;
        s.Duration = duration;
        s.Position = fraction * duration;
        // The child stores only its parent's slot index, so the id is read from that slot; Get
        // then gives null if the sequence was killed.
        if (s.Parent >= 0 && Get(s.Parent, _slots[s.Parent].Id) is { } seq) RecomputeDuration(seq);
    }

    private static void RecomputeDuration(TweenSlot seq)
    {
        var d = 0f;
        foreach (var entry in seq.Seq!.Entries)
        {
            if (entry.Slot < 0) { d = Math.Max(d, entry.Time); continue; }
            // The latest end among callbacks and live children sets the length; killed children no
            // longer count.
            if (Get(entry.Slot, entry.TweenId) is { } child) d = Math.Max(d, entry.Time + child.FullDuration);
        }
        seq.Duration = d;
    }

    /// <summary>Kills matching tweens; the match reads a tween's custom id, target or nothing.</summary>
    public static int KillWhere(int mode, int id, object? target, bool complete)
    {
        var n = 0;
        // Keeps Compact out while completion and kill actions run, as it would shift the entries
        // being walked.
        _iterating++;
        try
        {
            // Tweens started by completion actions join the end of the list and are left alone.
            var count = _activeCount;
            for (var i = 0; i < count; i++)
            {
                var s = _slots[_active[i]];
                // Children that already died with their sequence earlier in this walk are skipped
                // and not counted.
                if (s.Killed || !Matches(s, mode, id, target)) continue;
                KillSlot(s, complete);
                n++;
            }
        }
        finally { _iterating--; }
        return n;
    }

    public static int SetPausedWhere(int mode, int id, object? target, bool paused)
    {
        var n = 0;
        for (var i = 0; i < _activeCount; i++)
        {
            var s = _slots[_active[i]];
            if (s.Killed || !Matches(s, mode, id, target)) continue;
            // Counts matches, including tweens that were already in the requested state.
            s.Paused = paused;
            n++;
        }
        return n;
    }

    public static bool AnyWhere(int mode, int id, object? target, bool playingOnly)
    {
        for (var i = 0; i < _activeCount; i++)
        {
            var s = _slots[_active[i]];
            // A sequence's child that has finished still matches, because it stays alive until it
            // or the sequence is killed.
            if (!s.Killed && Matches(s, mode, id, target) && (!playingOnly || !s.Paused)) return true;
        }
        return false;
    }

    /// <summary>Mode 0: every tween; 1: custom id; 2: target.</summary>
    private static bool Matches(TweenSlot s, int mode, int id, object? target) => mode switch
    {
        0 => true,
        1 => s.CustomId == id,
        _ => ReferenceEquals(s.Target, target),
    };

    /// <summary>Removes killed tweens from the active list, keeping the update order, and frees their slots.</summary>
    private static void Compact()
    {
        _needsCompact = false;
        // Shifts survivors down in place: 4, 7, 2 with 7 killed becomes 4, 2, and 7 goes on top of
        // the free stack.
        var w = 0;
        for (var r = 0; r < _activeCount; r++)
        {
            var index = _active[r];
            var s = _slots[index];
            if (s.Killed)
            {
                if (s.Seq is { } data)
                {
                    // The timeline is emptied and returned before the slot that refers to it is
                    // cleared.
                    data.Clear();
                    FreeSequences.Push(data);
                    _sequencesInUse--;
                }
                s.Clear();
                _free[_freeCount++] = index;
                continue;
            }
            _active[w++] = index;
        }
        _activeCount = w;
    }
}
