namespace Splashfield.Platform.Animation;

/// <summary>One layer of a controller: its states and the one it starts in.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();

    public AnimatorControllerLayer(string name) => Name = name ?? string.Empty;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>The state played when the animator starts; the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Find(state.Hash) is not null) throw new ArgumentException($"Layer '{Name}' already has a state '{state.Name}'.", nameof(state));
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? Find(int hash)
    {
        foreach (var s in _states)
            if (s.Hash == hash) return s;
        return null;
    }
}
