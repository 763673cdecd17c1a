using System.Numerics;

namespace Splashfield.Platform.Tweening;

/// <summary>
/// The tween engine: start tweens of any float, Vector2, Vector3 or Color property through a
/// getter and a setter, timed calls and sequences; find, pause and kill them by id or target.
/// Tweens advance once per frame after the behaviours' Update, on game time unless told to ignore
/// the time scale. The pools hold <see cref="DefaultTweenCapacity"/> tweens and
/// <see cref="DefaultSequenceCapacity"/> sequences from the start and grow (with a warning) only
/// when a game exceeds them.
/// </summary>
public static class Tweens
{
    public const int DefaultTweenCapacity = 1000;
    public const int DefaultSequenceCapacity = 50;

    /// <summary>The curve new tweens start with.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running or waiting (sequences and their tweens included).</summary>
    public static int ActiveCount => TweenEngine.LiveCount;
    public static int SequenceCount => TweenEngine.SequencesInUse;
    public static int TweenCapacity => TweenEngine.TweenCapacity;
    public static int SequenceCapacity => TweenEngine.SequenceCapacity;

    /// <summary>Drops every tween (no callbacks) and makes pools of the given sizes.</summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tweens, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        TweenEngine.Reset(tweens, sequences);
    }

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = TweenEngine.Create(TweenKind.Float, duration);
        s.GetF = getter;
        s.SetF = setter;
        s.To = new Vector4(endValue, 0, 0, 0);
        return new Tween(s.Index, s.Id);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = TweenEngine.Create(TweenKind.Vector2, duration);
        s.GetV2 = getter;
        s.SetV2 = setter;
        s.To = new Vector4(endValue, 0, 0);
        return new Tween(s.Index, s.Id);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = TweenEngine.Create(TweenKind.Vector3, duration);
        s.GetV3 = getter;
        s.SetV3 = setter;
        s.To = new Vector4(endValue, 0);
        return new Tween(s.Index, s.Id);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = TweenEngine.Create(TweenKind.Color, duration);
        s.GetC = getter;
        s.SetC = setter;
        s.To = endValue.ToVector4();
        return new Tween(s.Index, s.Id);
    }

    /// <summary>A tween of a plain number from <paramref name="from"/> to <paramref name="to"/>, reported through <paramref name="onValue"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var s = TweenEngine.Create(TweenKind.Float, duration);
        s.From = new Vector4(from, 0, 0, 0);
        s.GetF = () => from;
        s.SetF = onValue;
        s.To = new Vector4(to, 0, 0, 0);
        return new Tween(s.Index, s.Id);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game time (or real time).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = TweenEngine.Create(TweenKind.Callback, delay);
        s.Ease = Ease.Linear;
        s.OnComplete = callback;
        s.IgnoreTimeScale = ignoreTimeScale;
        return new Tween(s.Index, s.Id);
    }

    /// <summary>An empty sequence; add tweens with Append, Join and Insert.</summary>
    public static Sequence Sequence()
    {
        var s = TweenEngine.CreateSequence();
        return new Sequence(s.Index, s.Id);
    }

    /// <summary>The live tween with this unique id, or an inactive handle.</summary>
    public static Tween Find(int uniqueId) => TweenEngine.Find(uniqueId);

    /// <summary>Kills every tween whose <see cref="Tween.SetId"/> id is <paramref name="id"/>; returns how many.</summary>
    public static int Kill(int id, bool complete = false) => TweenEngine.KillWhere(1, id, null, complete);

    /// <summary>Kills every tween of <paramref name="target"/> (a transform for the shortcuts, or a SetTarget object).</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenEngine.KillWhere(2, 0, target, complete);
    }

    public static int KillAll(bool complete = false) => TweenEngine.KillWhere(0, 0, null, complete);

    public static int Pause(int id) => TweenEngine.SetPausedWhere(1, id, null, true);
    public static int Resume(int id) => TweenEngine.SetPausedWhere(1, id, null, false);
    public static int PauseTarget(object target) => TweenEngine.SetPausedWhere(2, 0, target, true);
    public static int ResumeTarget(object target) => TweenEngine.SetPausedWhere(2, 0, target, false);
    public static int PauseAll() => TweenEngine.SetPausedWhere(0, 0, null, true);
    public static int ResumeAll() => TweenEngine.SetPausedWhere(0, 0, null, false);

    /// <summary>True while a tween of <paramref name="target"/> is active (and, with <paramref name="playingOnly"/>, not paused).</summary>
    public static bool IsTweening(object target, bool playingOnly = false) => TweenEngine.AnyWhere(2, 0, target, playingOnly);

    /// <summary>True while a tween with this SetId id is active.</summary>
    public static bool IsTweening(int id, bool playingOnly = false) => TweenEngine.AnyWhere(1, id, null, playingOnly);

    /// <summary>Advances every tween by the current frame's time; the engine calls it each frame.</summary>
    internal static void Update() => TweenEngine.Update();
}
