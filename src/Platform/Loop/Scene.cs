/*
 * Keeps a named scene's root nodes, without duplicates, for SceneManager to search and, on unload,
 * destroy.
 */
namespace Splashfield.Platform;

/// <summary>A loaded set of root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>
    /// A live view, not a copy: snapshot it before a loop that may remove roots.
    /// </summary>
    public IReadOnlyList<Node> Roots => _roots;

    internal void AddRoot(Node node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    public override string ToString() => Name;
}
