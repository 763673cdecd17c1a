using System.Reflection;
using Splashfield.Platform.Physics;
using Splashfield.Tests.Structure;

namespace Splashfield.Platform.Tests.Structure;

/// <summary>
/// The engine's folders form layers: the core (value types, time, logging, clocks, files) at the
/// bottom, input, then the loop (engine, nodes, behaviours, routines, scenes, start-up), the small
/// services on it, the recorder and replayer, the systems that draw from the run's chance (physics,
/// rendering, animation), the retained UI, the immediate-mode GUI, and on top the hosting that
/// attaches every system and the headless host. Core, Loop and Hosting share the
/// <c>Splashfield.Platform</c> namespace, so a type's folder is the source folder its PDB names.
/// </summary>
public sealed class PlatformLayerTests
{
    private static readonly Assembly Platform = typeof(Splashfield.Platform.Engine).Assembly;
    private static readonly string Source = Path.Combine(LayerGraph.RepositoryRoot(), "src", "Platform");

    internal static readonly string[][] Layers =
    [
        ["Core"],
        ["Input"],
        ["Loop"],
        ["Haptics", "Services", "Tweening"],
        ["Replay"],
        ["Physics", "Rendering", "Animation"],
        ["UI"],
        ["Gui"],
        ["Hosting"],
    ];

    /// <summary>Uses that point up the table on purpose, each with its reason.</summary>
    internal static readonly (Type From, Type To, string Reason)[] Exempt =
    [
        (typeof(Splashfield.Platform.Engine), typeof(EngineSystems),
            "a new engine attaches every system in the one order EngineSystems gives, and that list names every folder"),
        (typeof(Behaviour), typeof(Collision),
            "a behaviour's collision messages are declared with its other messages and carry the physics types they report"),
        (typeof(Behaviour), typeof(Collider),
            "a behaviour's trigger messages are declared with its other messages and carry the collider on the other side"),
    ];

    private static readonly Lazy<Dictionary<int, SortedSet<string>>> Files = new(() => SourceDocuments.Read(Platform, Source));

    private const string Top = "the top of src/Platform";

    internal static string? FolderOf(Type type)
    {
        type = LayerGraph.Outer(type);
        if (type.Assembly != Platform || type.Namespace is not { } ns || !ns.StartsWith("Splashfield.Platform", StringComparison.Ordinal)) return null; // compiler-made
        if (!Files.Value.TryGetValue(type.MetadataToken, out var files) || files.Count == 0) return $"(no source file for {type.FullName})";
        var folders = files.Select(f => f.Contains('/', StringComparison.Ordinal) ? f[..f.IndexOf('/', StringComparison.Ordinal)] : Top).Distinct().ToList();
        if (folders.Count > 1) return $"({type.FullName} spread over {string.Join(", ", folders)})";
        return folders[0] == Top ? $"({type.FullName} in {Top})" : folders[0];
    }

    private static bool IsExempt(Type from, Type to) => Exempt.Any(e => e.From == from && e.To == to);

    [Fact]
    public void Every_folder_uses_only_the_layers_below_it()
    {
        var violations = LayerGraph.Violations(LayerGraph.Build(Platform, FolderOf, IsExempt), Layers);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    [Fact]
    public void Every_exemption_is_still_an_upward_use()
    {
        var layerOf = Layers.SelectMany((folders, i) => folders.Select(f => (f, i))).ToDictionary(p => p.f, p => p.i);
        foreach (var (from, to, _) in Exempt)
        {
            Assert.True(TypeReferences.Of(from).Contains(to), $"{from.Name} no longer uses {to.Name}: take the exemption out.");
            Assert.True(layerOf[FolderOf(from)!] < layerOf[FolderOf(to)!], $"{from.Name} -> {to.Name} no longer points up: take the exemption out.");
        }
    }

    [Fact]
    public void Types_are_placed_by_the_folder_of_their_file()
    {
        // A root-namespace type with code, one without (an enum), one nested, one from a subfolder.
        Assert.Equal("Core", FolderOf(typeof(Time)));
        Assert.Equal("Core", FolderOf(typeof(LogType)));
        Assert.Equal("Loop", FolderOf(typeof(StartupPhase)));
        Assert.Equal("Loop", FolderOf(typeof(IRunObserver)));
        Assert.Equal("Hosting", FolderOf(typeof(HeadlessHost)));
        Assert.Equal("Physics", FolderOf(typeof(RigidBody)));
        Assert.Null(FolderOf(typeof(string)));
    }

    [Fact]
    public void The_layer_table_is_the_one_the_architecture_page_states()
    {
        var rows = LayerGraph.DocumentedLayers("**Platform**");
        Assert.Equal(Enumerable.Range(0, Layers.Length), rows.Select(r => r.Layer));
        for (var i = 0; i < Layers.Length; i++) Assert.Equal(Layers[i], rows[i].Folders);
    }
}
