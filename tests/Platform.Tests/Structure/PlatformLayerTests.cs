using System.Reflection;
using Splashfield.Tests.Structure;

namespace Splashfield.Platform.Tests.Structure;

/// <summary>
/// The engine's folders form layers: input and the small services at the bottom, the recorder and
/// replayer (which feed input back), the systems that draw from the run's chance (physics, rendering,
/// animation), the retained UI, then the immediate-mode GUI over it. The root namespace (the loop,
/// nodes, behaviours, time and logging) is used by all of them and is left out of the table.
/// </summary>
public sealed class PlatformLayerTests
{
    private static readonly Assembly Platform = typeof(Splashfield.Platform.Engine).Assembly;

    internal static readonly string[][] Layers =
    [
        ["Input", "Haptics", "Services", "Tweening"],
        ["Replay"],
        ["Physics", "Rendering", "Animation"],
        ["UI"],
        ["Gui"],
    ];

    private static string? FolderOf(Type type)
    {
        type = LayerGraph.Outer(type);
        if (type.Assembly != Platform || type.Namespace is not { } ns || !ns.StartsWith("Splashfield.Platform.", StringComparison.Ordinal)) return null;
        return ns["Splashfield.Platform.".Length..].Split('.')[0];
    }

    [Fact]
    public void Every_folder_uses_only_the_layers_below_it()
    {
        var violations = LayerGraph.Violations(LayerGraph.Build(Platform, FolderOf), Layers);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }
}
