namespace Splashfield.Platform.Animation;

/// <summary>A set of layers with named states, built in code and shared by any number of animators.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name = "")
    {
        Name = name ?? string.Empty;
        _layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> to a layer (the base layer by default).</summary>
    public AnimatorController AddState(string name, AnimationClip? clip, int layer = 0, float speed = 1f)
    {
        _layers[layer].AddState(new AnimatorState(name, clip, speed));
        return this;
    }

    /// <summary>Adds states named after their clips.</summary>
    public AnimatorController AddStates(params AnimationClip[] clips)
    {
        foreach (var clip in clips) AddState(clip.Name, clip);
        return this;
    }
}
