/*
 * Holds the state of one tween, timed call or sequence in an object that is used again. Tweens
 * gets a slot from TweenEngine, stores the accessors and end value in it, and returns a handle
 * made of Index and Id. Clear resets everything except Index, which keeps naming the same slot
 * across reuses.
 */
using System.Numerics;

namespace Splashfield.Platform.Tweening;

/// <summary>One pooled tween's state. Reused after a kill, so handles check <see cref="Id"/>.</summary>
internal sealed class TweenSlot
{
    public readonly int Index;
    public TweenSlot(int index) => Index = index;

    public int Id;
    public bool InUse;
    public bool Killed;
    public TweenKind Kind;
    public Ease Ease;
    public float Duration;
    public float Delay;
    public float DelayElapsed;
    /// <summary>Time inside the current loop, 0..Duration.</summary>
    public float Position;
    public int Loops;
    public LoopType LoopType;
    public int CompletedLoops;
    public bool IgnoreTimeScale;
    public bool Paused;
    public bool Started;
    public bool Completed;
    public bool Relative;
    public bool IsFrom;
    public RotateMode RotateMode;
    public int CustomId;
    public object? Target;
    public int CreatedFrame;
    /// <summary>Slot index of the sequence that owns this tween, or -1.</summary>
    public int Parent;
    public Action? OnComplete, OnUpdate, OnKill, OnStart;
    /// <summary>A completion action that takes <see cref="CompleteState"/>; set instead of <see cref="OnComplete"/>.</summary>
    public Action<object?>? OnCompleteWithState;
    public object? CompleteState;

    /// <summary>
    /// One shape serves several kinds: a float uses only X, a Vector2 X and Y, a Vector3 X to Z,
    /// and a colour all four.
    /// </summary>
    public Vector4 From, To;
    public Quaternion QFrom;

    public Func<float>? GetF;
    public Action<float>? SetF;
    public Func<Vector2>? GetV2;
    public Action<Vector2>? SetV2;
    public Func<Vector3>? GetV3;
    public Action<Vector3>? SetV3;
    public Func<Color>? GetC;
    public Action<Color>? SetC;
    public Transform? Transform;
    public SequenceData? Seq;

    /// <summary>Runs the completion action, whichever form it was given in.</summary>
    public void InvokeComplete()
    {
        // The form with state wins when both are set, so OnComplete is then not called.
        if (OnCompleteWithState is { } withState) withState(CompleteState);
        else OnComplete?.Invoke();
    }

    /// <summary>
    /// Negative Loops means endless. Otherwise the delay counts once, not per loop: delay 0.5,
    /// duration 2 and 3 loops give 6.5.
    /// </summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public void Clear()
    {
        Id = 0;
        InUse = Killed = false;
        Kind = TweenKind.None;
        Ease = Ease.OutQuad;
        Duration = Delay = DelayElapsed = Position = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        CompletedLoops = 0;
        IgnoreTimeScale = Paused = Started = Completed = Relative = IsFrom = false;
        RotateMode = RotateMode.Fast;
        CustomId = 0;
        Target = null;
        CreatedFrame = 0;
        // Must be -1, since 0 is a valid slot index and would name an owner.
        Parent = -1;
        // Dropping the delegates and objects keeps an idle slot from holding a finished tween's
        // targets in memory.
        OnComplete = OnUpdate = OnKill = OnStart = null;
        OnCompleteWithState = null;
        CompleteState = null;
        From = To = default;
        // A default quaternion is all zeros, which is not a rotation, so identity is set
        // explicitly.
        QFrom = Quaternion.Identity;
        GetF = null; SetF = null; GetV2 = null; SetV2 = null; GetV3 = null; SetV3 = null; GetC = null; SetC = null;
        Transform = null;
        Seq = null;
    }
}
