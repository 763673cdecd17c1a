namespace Splashfield.Platform.Tweening;

/// <summary>
/// Handle of a timeline of tweens and callbacks played as one tween. Tweens must be added before
/// they start (in the frame they were made); the sequence then drives them.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly int Slot;
    public readonly int Id;

    internal Sequence(int slot, int id)
    {
        Slot = slot;
        Id = id;
    }

    internal TweenSlot? State => TweenEngine.Get(Slot, Id);

    /// <summary>The sequence as a plain tween handle (for loops, ids, callbacks, kill, pause).</summary>
    public Tween AsTween => new(Slot, Id);

    public bool IsActive => State is not null;
    public float Duration => State?.Duration ?? 0f;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (State is { } s && tween.State is { } child) TweenEngine.SequenceAdd(s, s.Duration, child, true);
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended (or inserted) one.</summary>
    public Sequence Join(Tween tween)
    {
        if (State is { } s && tween.State is { } child) TweenEngine.SequenceAdd(s, s.Seq!.LastStart, child, false);
        return this;
    }

    /// <summary>Adds a tween at a given time of the sequence.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (State is { } s && tween.State is { } child) TweenEngine.SequenceAdd(s, Math.Max(0f, atSeconds), child, true);
        return this;
    }

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (State is { } s) s.Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a callback at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (State is { } s) TweenEngine.SequenceAddCallback(s, s.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (State is { } s) TweenEngine.SequenceAddCallback(s, Math.Max(0f, atSeconds), callback);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }
    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    public Sequence SetId(int id) { AsTween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }
    public Sequence SetUpdate(bool ignoreTimeScale) { AsTween.SetUpdate(ignoreTimeScale); return this; }
    public Sequence OnComplete(Action? action) { AsTween.OnComplete(action); return this; }
    public Sequence OnUpdate(Action? action) { AsTween.OnUpdate(action); return this; }
    public Sequence OnKill(Action? action) { AsTween.OnKill(action); return this; }
    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public Sequence Pause() { AsTween.Pause(); return this; }
    public Sequence Resume() { AsTween.Resume(); return this; }

    public static implicit operator Tween(Sequence sequence) => sequence.AsTween;

    public bool Equals(Sequence other) => Slot == other.Slot && Id == other.Id;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => Id;
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
