/*
 * Collects the tracks and events that describe one animation under a name, a length and a loop
 * flag. The typed builder methods turn time and value pairs into keyframes, wrap them in a track
 * and pass it to AddTrack. Each builder returns the same clip, so calls chain and change it in
 * place.
 */
using System.Numerics;

namespace Splashfield.Platform.Animation;

/// <summary>A clip: a length in seconds, whether it loops, property tracks and timed events. Built in code; add tracks with the builder methods.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        // NaN needs its own test because comparing it with 0 is false. A length of zero is
        // accepted.
        if (length < 0 || float.IsNaN(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip cannot have a negative length.");
        Name = name ?? string.Empty;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>
    /// A view of the live list, so tracks added later show up in it too.
    /// </summary>
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    public AnimationClip LocalPosition(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.LocalPosition, keys.Select(k => Keyframe.Of(k.Time, k.Value))));

    public AnimationClip LocalScale(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.LocalScale, keys.Select(k => Keyframe.Of(k.Time, k.Value))));

    public AnimationClip LocalEulerAngles(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.LocalEulerAngles, keys.Select(k => Keyframe.Of(k.Time, k.Value))));

    public AnimationClip Float(string path, Action<Node, float> setter, params (float Time, float Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.Float, keys.Select(k => Keyframe.Of(k.Time, k.Value)), floatSetter: setter));

    public AnimationClip Color(string path, Action<Node, Color> setter, params (float Time, Color Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.Color, keys.Select(k => Keyframe.Of(k.Time, k.Value)), colorSetter: setter));

    /// <summary>Calls <paramref name="callback"/> when playback passes <paramref name="normalizedTime"/>.</summary>
    public AnimationClip Event(float normalizedTime, Action<Animator> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Times outside the range move to the nearest end: 1.2 becomes 1 and -0.5 becomes 0.
        _events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), callback));
        // Keeps events in time order whatever the order of calls: adding 0.8 and then 0.2 gives
        // 0.2, 0.8. List.Sort is not stable, so events with equal times have no guaranteed order.
        _events.Sort((a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }
}
