using System.Numerics;

namespace Splashfield.Platform.Animation;

/// <summary>
/// One animated property of a clip: the node it drives (a path of child names below the animator's
/// node, "" for the node itself), the property, and keyframes sorted by time.
/// </summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    public AnimationTrack(string path, AnimationProperty property, IEnumerable<Keyframe> keys,
        Action<Node, float>? floatSetter = null, Action<Node, Color>? colorSetter = null)
    {
        Path = path ?? string.Empty;
        Property = property;
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("A track needs at least one keyframe.", nameof(keys));
        if (property == AnimationProperty.Float && floatSetter is null) throw new ArgumentNullException(nameof(floatSetter));
        if (property == AnimationProperty.Color && colorSetter is null) throw new ArgumentNullException(nameof(colorSetter));
        FloatSetter = floatSetter;
        ColorSetter = colorSetter;
    }

    public string Path { get; }
    public AnimationProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public Action<Node, float>? FloatSetter { get; }
    public Action<Node, Color>? ColorSetter { get; }

    /// <summary>The value at <paramref name="time"/> seconds: held before the first and after the last key, interpolated between.</summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Value;
        var last = _keys[^1];
        if (time >= last.Time) return last.Value;
        var i = 1;
        while (_keys[i].Time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var span = b.Time - a.Time;
        var t = span > 0 ? (time - a.Time) / span : 1f;
        var e = Tweening.Easing.Evaluate(b.Ease, t);
        return a.Value + (b.Value - a.Value) * e;
    }

    /// <summary>Reads the property's current value on a node (setter tracks cannot be read).</summary>
    internal bool TryRead(Node node, out Vector4 value)
    {
        switch (Property)
        {
            case AnimationProperty.LocalPosition: value = new Vector4(node.Transform.LocalPosition, 0); return true;
            case AnimationProperty.LocalScale: value = new Vector4(node.Transform.LocalScale, 0); return true;
            case AnimationProperty.LocalEulerAngles: value = new Vector4(node.Transform.LocalEulerAngles, 0); return true;
            default: value = default; return false;
        }
    }

    internal void Apply(Node node, Vector4 v)
    {
        switch (Property)
        {
            case AnimationProperty.LocalPosition: node.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimationProperty.LocalScale: node.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimationProperty.LocalEulerAngles: node.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(v.X, v.Y, v.Z)); break;
            case AnimationProperty.Float: FloatSetter!(node, v.X); break;
            case AnimationProperty.Color: ColorSetter!(node, Color.FromVector4(v)); break;
        }
    }
}
