/*
 * Keeps the scene tree and turns changes to it into component callbacks. Changes of parent or
 * active flag end in RefreshActive, which updates the cached ActiveInHierarchy down the tree and
 * tells Lifecycle about behaviours and OnNodeActiveChanged about other components. Instantiate
 * builds an inert copy, redirects references within it, then puts it in a scene and activates it.
 * Destroy only queues; DestroyNow and RemoveDestroyedComponent do the removal. Parent links live
 * in Transform, but each node stores its own Scene, which has to match its root's.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Splashfield.Platform;

/// <summary>
/// A scene object: a name, a tag, a collision layer, an active flag, a transform, and components.
/// New nodes join the active scene; templates (see <see cref="CreateTemplate"/>) stay out of every
/// scene and only serve <see cref="Instantiate(Node, Transform?)"/>.
/// </summary>
public sealed class Node
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>
    /// A node created under a template becomes a template too, so it stays out of the scenes and
    /// inactive like its parent.
    /// </summary>
    public Node(string name = "Node", Transform? parent = null) : this(name, parent, template: parent?.Node.IsTemplate ?? false) { }

    private Node(string name, Transform? parent, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplate = template;
        if (parent is not null)
        {
            // No scene is picked here, because OnParentChanged takes it over from the parent.
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else if (!template)
        {
            Scene = SceneManager.ActiveScene;
            Scene.AddRoot(this);
        }
        // The node has no components or children yet, so the flag can be set without the
        // notifications RefreshActive sends.
        ActiveInHierarchy = ComputeActive();
    }

    /// <summary>A node outside every scene, never active, used as the source of <see cref="Instantiate(Node, Transform?)"/>.</summary>
    public static Node CreateTemplate(string name) => new(name, null, template: true);

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public bool IsTemplate { get; private set; }
    public bool IsDestroyed { get; private set; }
    public Scene? Scene { get; private set; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached answer of ComputeActive. Children read it from their parent, so it has to be current
    /// here before they are refreshed.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (physics re-filters the node's colliders).</summary>
    public event Action<Node>? LayerChanged;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Under an inactive parent only the flag is stored: RefreshActive finds the effective state
    /// unchanged, and the new value counts once the parent becomes active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked before anything is created. Activator also needs a public parameterless
        // constructor and throws if there is none.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// On an active node, Awake runs inside this call, so values the caller sets on the returned
    /// component come after it. On an inactive node or a template, Awake waits for activation.
    /// </summary>
    private Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        // The component has to know its node before Lifecycle.Attach, which reads b.Node.
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour) Engine.Current.Lifecycle.Attach(behaviour);
        if (ActiveInHierarchy) component.OnNodeActiveChanged(true);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of the list. T may be an interface, and components
    /// already destroyed but still listed are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// On false, component is null although its type does not say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets CollectInChildren gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, the node itself before its children. Without includeInactive, an
    /// inactive starting node gives null even if it holds a match.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Node.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of this node and its children to <paramref name="results"/> (not cleared first), for callers that reuse a list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Stopping here loses no active node, since nothing below an inactive node can be active
        // in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Node.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at the node itself and climbs to the root, whether or not the nodes are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Node.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- creation and destruction -------------------------------------------------------------

    /// <summary>Copies <paramref name="original"/> with its children and components into the active scene (or under <paramref name="parent"/>).</summary>
    public static Node Instantiate(Node original, Transform? parent = null) => Instantiate(original, parent, null, null);

    public static Node Instantiate(Node original, Vector3 position, Quaternion rotation, Transform? parent = null) => Instantiate(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.Node, parent);
        var index = original.Node._components.IndexOf(original);
        return (T)copy._components[index];
    }

    private static Node Instantiate(Node original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        // Maps each original node, transform and component to its copy. Keys compare by reference,
        // so a component type that overrides Equals cannot be mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(original, map);
        // Waits until the whole tree is copied, because a field on the root may point to a child
        // that is cloned later.
        foreach (var (from, to) in map)
            if (to is Component c) Remap(c, map);
        // Copies drop what belonged to the original (bodies, shapes, listeners) before they go
        // live, so nothing they build on going live is thrown away.
        foreach (var (from, to) in map)
            if (to is Component c) c.OnCloned((Component)from);
        root.Name = original.Name + "(Clone)";
        root.IsTemplate = false;
        root.MakeLive(parent);
        // A clone without a parent is still inactive here, so its Awake and OnEnable, run by the
        // RefreshActive below, already see this position and rotation.
        if (position is not null) root.Transform.Position = position.Value;
        if (rotation is not null) root.Transform.Rotation = rotation.Value;
        // Forced, so the walk covers the tree even if the root's flag is already right. Nothing is
        // sent twice: Lifecycle acts only on differences, and other components are told only when
        // the flag changed.
        root.RefreshActive(force: true);
        return root;
    }

    private static Node CloneTree(Node original, Dictionary<object, object> map)
    {
        // Built as a template, so the copy joins no scene and no Awake can run on a half-copied
        // tree. The layer and active flag are written to the fields directly, which skips
        // LayerChanged and RefreshActive.
        var copy = new Node(original.Name, null, template: true) { Tag = original.Tag, _layer = original._layer, _activeSelf = original._activeSelf };
        map[original] = copy;
        // Entered beside the node, so fields that hold a Transform are redirected as well as those
        // that hold a Node.
        map[original.Transform] = copy.Transform;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var component in original._components)
        {
            if (component.IsDestroyed) continue;
            var cloned = component.CloneFor(copy);
            copy._components.Add(cloned);
            map[component] = cloned;
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CloneTree(child.Node, map);
            // Keeping world positions would overwrite the local values just copied, so the child
            // is attached with its local ones.
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }
        return copy;
    }

    // The clone starts as a detached template; this puts the whole tree into the scene.
    private void MakeLive(Transform? parent)
    {
        // ComputeActive answers false for a template, so the flag must be cleared throughout the
        // tree before activation can take hold.
        SetTemplateFlag(this, false);
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            SetScene(this, SceneManager.ActiveScene);
            Scene!.AddRoot(this);
        }
        // Gives the copied behaviours their Hooks; Lifecycle.Refresh does nothing while those are
        // null.
        foreach (var node in EnumerateTree(this))
            foreach (var c in node._components)
                if (c is Behaviour b) Engine.Current.Lifecycle.Attach(b);
    }

    private static void SetTemplateFlag(Node node, bool template)
    {
        node.IsTemplate = template;
        foreach (var child in node.Transform.Children) SetTemplateFlag(child.Node, template);
    }

    /// <summary>
    /// Reflection results kept per component type, so repeated cloning does not search the fields
    /// again. FieldsOf guards it with a lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> RemapFields = new();

    /// <summary>
    /// Redirects the fields of a copied component from the original tree to the copy. A field
    /// holding the original's child transform gets the copied child's, while a reference to
    /// something outside the tree stays shared.
    /// </summary>
    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null) continue;
            // A direct match is swapped. Otherwise arrays and List fields get a container of their
            // own, with mapped items replaced; elements are looked up one level deep only. Other
            // values, a dictionary for instance, stay as they are.
            if (map.TryGetValue(value, out var replacement)) field.SetValue(component, replacement);
            else if (value is Array array && !field.FieldType.GetElementType()!.IsValueType) field.SetValue(component, CopyArray(array, map));
            else if (value is Array valueArray) field.SetValue(component, valueArray.Clone());
            else if (value is IList list && field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>)) field.SetValue(component, CopyList(list, map));
        }
    }

    /// <summary>
    /// Items without a map entry are kept: with A copied as A2 and X outside the tree, [A, X, null]
    /// becomes [A2, X, null].
    /// </summary>
    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        var copy = (Array)source.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            var item = copy.GetValue(i);
            if (item is not null && map.TryGetValue(item, out var r)) copy.SetValue(r, i);
        }
        return copy;
    }

    private static IList CopyList(IList source, Dictionary<object, object> map)
    {
        // Count is passed as the list's capacity, not its length: the copy starts empty and fills
        // without growing.
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        foreach (var item in source) copy.Add(item is not null && map.TryGetValue(item, out var r) ? r : item);
        return copy;
    }

    // Fields a component author declared: engine bookkeeping in Component and Behaviour is left alone.
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (RemapFields)
        {
            if (RemapFields.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // Climbs the base types one by one, because GetFields does not return a base type's
            // private fields for a derived type. Readonly fields are left out unless they are
            // arrays or generic types, since a readonly list still has contents to redirect.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || f.FieldType.IsArray || f.FieldType.IsGenericType) fields.Add(f);
            return RemapFields[type] = fields.ToArray();
        }
    }

    /// <summary>Removes the node, its children and their components at the end of the frame.</summary>
    public static void Destroy(Node? node)
    {
        // Null and already destroyed nodes are ignored. Until the queue is worked off, the node
        // stays in its scene and IsDestroyed stays false.
        if (node is null || node.IsDestroyed) return;
        Engine.Current.QueueDestroy(node);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        Engine.Current.QueueDestroy(component);
    }

    /// <summary>Keeps the node (a root) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        // Scenes list only roots, so for a child node the whole tree it belongs to is moved.
        var root = node.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.Node.MoveToScene(SceneManager.PersistentScene);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Runs backwards because each child detaches itself from this transform, which shortens
        // the list.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Node.DestroyNow();
        // Remembered before the flag is cleared, since components need to hear of the deactivation
        // only if the node was active.
        var wasActive = ActiveInHierarchy;
        ActiveInHierarchy = false;
        foreach (var c in _components) DestroyComponentNow(c, wasActive);
        IsDestroyed = true;
        if (Transform.Parent is not null) Transform.SetParent(null, worldPositionStays: false);
        // Has to follow the detaching: OnParentChanged lists a node that lost its parent among its
        // scene's roots, and this takes it off again.
        Scene?.RemoveRoot(this);
        Scene = null;
    }

    internal void DestroyComponentNow(Component c, bool wasActive)
    {
        if (c.IsDestroyed) return;
        if (wasActive && c is not Behaviour) c.OnNodeActiveChanged(false);
        if (c is Behaviour b) Engine.Current.Lifecycle.Destroy(b);
        // Set only after Lifecycle.Destroy, which returns at once for a destroyed behaviour and
        // would skip OnDisable and OnDestroy.
        c.IsDestroyed = true;
        c.OnComponentDestroyed();
    }

    internal void RemoveDestroyedComponent(Component c)
    {
        DestroyComponentNow(c, ActiveInHierarchy);
        // DestroyNow leaves its components listed because it is iterating over them; here a single
        // one goes while the node lives on.
        _components.Remove(c);
    }

    // ---- hierarchy bookkeeping ----------------------------------------------------------------

    internal void OnParentChanged()
    {
        // Expects Transform.Parent to hold the new parent already. A node with a parent is no root
        // and shares the parent's scene, which is null under a template.
        var parent = Transform.Parent;
        if (parent is not null)
        {
            Scene?.RemoveRoot(this);
            SetScene(this, parent.Node.Scene);
        }
        else if (!IsTemplate && !IsDestroyed && Scene is null)
        {
            // A live node with neither parent nor scene, such as one taken out of a template tree
            // whose flag is cleared, joins the active scene.
            SetScene(this, SceneManager.ActiveScene);
            Scene!.AddRoot(this);
        }
        else if (Scene is not null && !Scene.Roots.Contains(this))
        {
            // A node detached from its parent stays in the scene it was in and becomes one of its
            // roots.
            Scene.AddRoot(this);
        }
        RefreshActive();
    }

    /// <summary>
    /// The node must have no parent, since it is listed as a root of the new scene. Activity
    /// depends on having a scene, not on which one, so a move between scenes needs no refresh.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene?.RemoveRoot(this);
        SetScene(this, scene);
        scene.AddRoot(this);
    }

    /// <summary>
    /// Descendants carry their own Scene reference, which ComputeActive and OnParentChanged read,
    /// so the whole tree is updated.
    /// </summary>
    private static void SetScene(Node node, Scene? scene)
    {
        node.Scene = scene;
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++) SetScene(children[i].Node, scene);
    }

    /// <summary>
    /// Relies on the parent's cached flag instead of climbing to the root. A node with ActiveSelf
    /// true under a parent that is switched off therefore gives false.
    /// </summary>
    private bool ComputeActive() =>
        _activeSelf && !IsTemplate && !IsDestroyed && Scene is not null && (Transform.Parent is null || Transform.Parent.Node.ActiveInHierarchy);

    internal void RefreshActive(bool force = false)
    {
        var now = ComputeActive();
        // With this node's state unchanged, its children's have no reason to change either, so the
        // walk ends here unless forced.
        if (now == ActiveInHierarchy && !force) return;
        var changed = now != ActiveInHierarchy;
        // Stored before the children are visited, because their ComputeActive reads it.
        ActiveInHierarchy = now;
        // Parents first on activation, children first on deactivation, like most engines.
        // Index loops: a foreach over the read-only child list would box an enumerator.
        var children = Transform.Children;
        if (!now)
            for (var i = 0; i < children.Count; i++) children[i].Node.RefreshActive(force);
        var lifecycle = Engine.Current.Lifecycle;
        // Count is read again on each pass: an Awake run by Refresh may add components, which
        // would break a foreach.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) lifecycle.Refresh(b);
            else if (changed) c.OnNodeActiveChanged(now);
        }
        // If an Awake above switched this node off again, the children still come out inactive, as
        // they read the current flag and not this local value.
        if (now)
            for (var i = 0; i < children.Count; i++) children[i].Node.RefreshActive(force);
    }

    /// <summary>
    /// Yields a node before its children, depth first, and lazily, so Find stops walking at its
    /// first match.
    /// </summary>
    internal static IEnumerable<Node> EnumerateTree(Node root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var n in EnumerateTree(child.Node))
                yield return n;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"The node '{Name}' has been destroyed.");
    }

    // ---- look-ups -----------------------------------------------------------------------------

    /// <summary>The first active node with this name in any loaded scene.</summary>
    public static Node? Find(string name)
    {
        // Goes through the scenes, then their roots, then each tree from the top. Templates belong
        // to no scene and are not found. The walk is repeated on each call, so its cost grows with
        // the number of nodes.
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var node in EnumerateTree(root))
                    if (node.ActiveInHierarchy && node.Name == name) return node;
        return null;
    }

    /// <summary>
    /// Same walk and order as Find: with several active nodes carrying the tag, the first one
    /// reached is returned.
    /// </summary>
    public static Node? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var node in EnumerateTree(root))
                    if (node.ActiveInHierarchy && node.Tag == tag) return node;
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        SceneManager.FindInLoadedScenes<T>(includeInactive);

    public override string ToString() => Name;
}
