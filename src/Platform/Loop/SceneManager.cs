namespace Splashfield.Platform;

/// <summary>
/// Scenes are built by code: a scene name maps to a builder that creates its nodes. Loading runs
/// the builder inside the new scene, which becomes the active one.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static Scene? _active;
    private static Scene? _persistent;

    /// <summary>Raised after a scene has been built, with the scene and how it was loaded.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static Scene ActiveScene => _active ??= CreateDefault();

    /// <summary>Holds the nodes that survive single loads.</summary>
    public static Scene PersistentScene => _persistent ??= new Scene("DontDestroyOnLoad") { IsLoaded = true };

    /// <summary>Every loaded scene, persistent nodes included.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var scene in Loaded) yield return scene;
            if (_persistent is not null) yield return _persistent;
        }
    }

    public static int SceneCount => Loaded.Count;

    /// <summary>
    /// The first <typeparamref name="T"/> in any loaded scene, persistent nodes last. Walks by index,
    /// without the iterator of <see cref="LoadedScenes"/>: callers ask this every frame.
    /// </summary>
    internal static T? FindInLoadedScenes<T>(bool includeInactive) where T : class
    {
        for (var i = 0; i <= Loaded.Count; i++)
        {
            var scene = i < Loaded.Count ? Loaded[i] : _persistent;
            if (scene is null) continue;
            var roots = scene.Roots;
            for (var r = 0; r < roots.Count; r++)
                if (roots[r].GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    /// <summary>Forgets a scene's builder; true when there was one.</summary>
    public static bool Unregister(string name) => Builders.Remove(name);

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static Scene? GetSceneByName(string name) => Loaded.Find(s => s.Name == name);

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene '{name}' is not registered. Known scenes: {string.Join(", ", Builders.Keys)}.", nameof(name));

        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in Loaded.ToArray()) Unload(scene);
        }
        var created = new Scene(name) { IsLoaded = true };
        Loaded.Add(created);
        _active = created;
        try
        {
            builder(created);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        SceneLoaded?.Invoke(created, mode);
        return created;
    }

    public static void UnloadScene(string name)
    {
        var scene = GetSceneByName(name) ?? throw new ArgumentException($"Scene '{name}' is not loaded.", nameof(name));
        Unload(scene);
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[^1] : null;
    }

    public static void SetActiveScene(Scene scene)
    {
        if (!Loaded.Contains(scene)) throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        _active = scene;
    }

    private static void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
    }

    private static Scene CreateDefault()
    {
        var scene = new Scene("Untitled") { IsLoaded = true };
        Loaded.Add(scene);
        return scene;
    }

    // Scene builders are registered once per process; a new engine starts with no scene loaded.
    internal static void Attach(Engine engine) => Reset(keepBuilders: true);

    internal static void Reset(bool keepBuilders)
    {
        if (!keepBuilders) Builders.Clear();
        Loaded.Clear();
        _active = null;
        _persistent = null;
        SceneLoaded = null;
    }
}
