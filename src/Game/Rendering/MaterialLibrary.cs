using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Rendering;

/// <summary>
/// Materials by key: level records name their looks by colour ("#RRGGBB"), and every ball of one
/// colour shares one material so the renderer can draw them in one batch.
/// </summary>
public static class MaterialLibrary
{
    private static readonly Dictionary<string, Material> Cache = new(StringComparer.OrdinalIgnoreCase);
    // By base key, so a ball lighting up every delivery does not build its "+shine" name each time.
    private static readonly Dictionary<string, Material> Shining = new(StringComparer.OrdinalIgnoreCase);

    public static Material Get(string key)
    {
        if (Cache.TryGetValue(key, out var material)) return material;
        material = new Material(Color.TryParseHex(key, out var c) ? c : Color.White, key);
        Cache[key] = material;
        return material;
    }

    /// <summary>
    /// The shining look: the key's colour, lit from within. The glow is kept gentle so that, added to the light,
    /// light colours (yellow, pink) still read as their colour and not as white.
    /// </summary>
    public static Material GetShining(string key)
    {
        if (Shining.TryGetValue(key, out var material)) return material;
        var name = key + "+shine";
        if (!Cache.TryGetValue(name, out material))
        {
            material = Get(key).CreateShining(strength: 0.3f);
            material.Name = name;
            Cache[name] = material;
        }
        Shining[key] = material;
        return material;
    }

    internal static void ResetState()
    {
        Cache.Clear();
        Shining.Clear();
    }
}
