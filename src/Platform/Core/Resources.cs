namespace Splashfield.Platform;

/// <summary>
/// Loads content by path (without extension) from the "content" folder beside the executable.
/// Text and bytes load directly; other types (textures, fonts) through loaders the host registers.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();

    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static void RegisterLoader<T>(Func<string, T?> loadFromFile) where T : class =>
        Loaders[typeof(T)] = path => loadFromFile(path);

    /// <summary>The full file path of a resource, trying the path as given and then with any extension.</summary>
    public static string? Locate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var full = Path.Combine(ContentRoot, path);
        if (File.Exists(full)) return full;
        var directory = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(directory)) return null;
        var name = Path.GetFileName(full);
        foreach (var file in Directory.EnumerateFiles(directory, name + ".*").OrderBy(f => f, StringComparer.Ordinal))
            return file;
        return null;
    }

    public static string? LoadText(string path)
    {
        var file = Locate(path);
        return file is null ? null : File.ReadAllText(file);
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = Locate(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>Loads a resource of type <typeparamref name="T"/>; null when it is missing.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(string)) return LoadText(path) as T;
        if (typeof(T) == typeof(byte[])) return LoadBytes(path) as T;
        if (typeof(T) == typeof(TextAsset))
        {
            var text = LoadText(path);
            return text is null ? null : new TextAsset(path, text) as T;
        }
        var file = Locate(path);
        if (file is null) return null;
        if (!Loaders.TryGetValue(typeof(T), out var loader))
            throw new NotSupportedException($"No loader for {typeof(T).Name} resources is registered.");
        return loader(file) as T;
    }
}
