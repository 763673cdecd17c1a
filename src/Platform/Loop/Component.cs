namespace Splashfield.Platform;

/// <summary>Something attached to a node: data (renderers, colliders) or logic (<see cref="Behaviour"/>).</summary>
public abstract class Component
{
    private Node? _node;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
    public Transform Transform => Node.Transform;
    public bool IsDestroyed { get; internal set; }
    public string Name => Node.Name;
    public string Tag => Node.Tag;

    internal void Attach(Node node) => _node = node;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
    public bool CompareTag(string tag) => Node.Tag == tag;

    /// <summary>Called on the copy right after <see cref="Node.Instantiate(Node, Transform?)"/> copied this component's fields.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Called when the node becomes active in the hierarchy or inactive (data components use it to join or leave systems).</summary>
    protected internal virtual void OnNodeActiveChanged(bool active) { }

    /// <summary>Called once, when the component is removed for good.</summary>
    protected internal virtual void OnComponentDestroyed() { }

    internal Component CloneFor(Node node)
    {
        var copy = (Component)MemberwiseClone();
        copy._node = node;
        copy.IsDestroyed = false;
        copy.ResetClonedState();
        return copy;
    }

    /// <summary>Clears per-instance bookkeeping that must not be shared with the original.</summary>
    private protected virtual void ResetClonedState() { }

    public override string ToString() => _node is null ? GetType().Name : $"{_node.Name} ({GetType().Name})";
}
