using System.Text.Json.Nodes;

namespace Splashfield.Platform.Sandbox;

/// <summary>One thing a stand-in received, as written to its JSON-lines file.</summary>
public sealed record SandboxRecord(DateTime Time, string Kind, string Name, JsonObject Data)
{
    /// <summary>A field of <see cref="Data"/> as text, or none.</summary>
    public string? Text(string key) => Data.TryGetPropertyValue(key, out var node) && node is not null ? node.ToString() : null;
}
