namespace Splashfield.Platform.Tweening;

/// <summary>
/// Handle of one running tween. Settings return the handle so they chain
/// (<c>Tweens.To(...).SetEase(Ease.OutSine).OnComplete(done)</c>). Once the tween completes or is
/// killed the handle goes stale: its queries report inactive and its commands do nothing, so a
/// handle kept after the fact is harmless.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly int Slot;

    /// <summary>Unique id of this tween for the whole run (0 for the empty handle).</summary>
    public readonly int Id;

    internal Tween(int slot, int id)
    {
        Slot = slot;
        Id = id;
    }

    internal TweenSlot? State => TweenEngine.Get(Slot, Id);

    /// <summary>Still running or waiting (not completed, not killed).</summary>
    public bool IsActive => State is not null;
    public bool IsPlaying => State is { Paused: false };
    public bool IsPaused => State is { Paused: true };
    /// <summary>Past its delay and moving.</summary>
    public bool HasStarted => State is { Started: true };
    public float Duration => State?.Duration ?? 0f;
    public float Delay => State?.Delay ?? 0f;
    /// <summary>Time played inside the current loop.</summary>
    public float Elapsed => State?.Position ?? 0f;
    /// <summary>Fraction of the current loop played, 0..1.</summary>
    public float ElapsedPercentage => State is { } s ? (s.Duration > 0f ? s.Position / s.Duration : (s.Started ? 1f : 0f)) : 0f;
    public int CompletedLoops => State?.CompletedLoops ?? 0;
    /// <summary>The id given with <see cref="SetId"/> (0 when none).</summary>
    public int CustomId => State?.CustomId ?? 0;
    public object? Target => State?.Target;

    public Tween SetEase(Ease ease) { if (State is { } s) s.Ease = ease; return this; }

    /// <summary>Waits this many seconds before taking the start value and moving.</summary>
    public Tween SetDelay(float seconds) { if (State is { Started: false } s) s.Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (State is { } s)
        {
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>Groups tweens under an id for <see cref="Tweens.Kill(int, bool)"/>, Pause and Resume.</summary>
    public Tween SetId(int id) { if (State is { } s) s.CustomId = id; return this; }

    /// <summary>The object the tween animates, for <see cref="Tweens.KillTarget"/>; transform shortcuts set it themselves.</summary>
    public Tween SetTarget(object? target) { if (State is { } s) s.Target = target; return this; }

    /// <summary>With true the tween runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { if (State is { } s) s.IgnoreTimeScale = ignoreTimeScale; return this; }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { if (State is { Started: false } s) s.Relative = relative; return this; }

    /// <summary>Plays backwards: from the given end value to the value the property has when the tween starts (a pop-in from zero scale, say).</summary>
    public Tween From() { if (State is { Started: false } s) s.IsFrom = true; return this; }

    /// <summary>Runs once when the last loop ends (also on Kill(true)).</summary>
    public Tween OnComplete(Action? action)
    {
        if (State is { } s)
        {
            s.OnComplete = action;
            s.OnCompleteWithState = null;
            s.CompleteState = null;
        }
        return this;
    }

    /// <summary>
    /// Like <see cref="OnComplete(Action?)"/>, with <paramref name="state"/> handed to the action: a cached
    /// delegate and a state object start a tween without allocating a closure. Replaces any completion action.
    /// </summary>
    public Tween OnComplete(Action<object?>? action, object? state)
    {
        if (State is { } s)
        {
            s.OnComplete = null;
            s.OnCompleteWithState = action;
            s.CompleteState = action is null ? null : state;
        }
        return this;
    }

    /// <summary>Runs every time the tween's value changes.</summary>
    public Tween OnUpdate(Action? action) { if (State is { } s) s.OnUpdate = action; return this; }

    /// <summary>Runs once, when the delay has passed and the start value is taken.</summary>
    public Tween OnStart(Action? action) { if (State is { } s) s.OnStart = action; return this; }

    /// <summary>Runs once when the tween ends for any reason.</summary>
    public Tween OnKill(Action? action) { if (State is { } s) s.OnKill = action; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end and runs its completion action.</summary>
    public void Kill(bool complete = false) { if (State is { } s) TweenEngine.KillSlot(s, complete); }

    public Tween Pause() { if (State is { } s) s.Paused = true; return this; }

    public Tween Resume() { if (State is { } s) s.Paused = false; return this; }

    /// <summary>Gives the tween a new duration, keeping the fraction already played.</summary>
    public Tween ChangeDuration(float seconds) { if (State is { } s) TweenEngine.ChangeDuration(s, seconds); return this; }

    public bool Equals(Tween other) => Slot == other.Slot && Id == other.Id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => Id;
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
    public override string ToString() => IsActive ? $"Tween #{Id}" : $"Tween #{Id} (inactive)";
}
