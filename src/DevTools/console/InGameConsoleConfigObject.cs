using System.Text.Json;

namespace Splashfield.DevTools.Console;

/// <summary>
/// The allow list: SHA-256 digests (64 lowercase hexadecimal digits) of the advertising ids of the
/// devices that may see the console. Shipped as a JSON text resource, one object whose member
/// "_hashedIDFAs" is an array of digests; the deployment supplies the contents.
/// </summary>
public sealed class InGameConsoleConfigObject
{
    public const string HashedIdsMember = "_hashedIDFAs";

    private readonly List<string> _hashedIDFAs = new();

    public IReadOnlyList<string> AllowedUserAdIds => _hashedIDFAs;

    /// <summary>Parses the resource text; a text that is not such an object raises <see cref="JsonException"/>.</summary>
    public static InGameConsoleConfigObject Deserialize(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var record = new InGameConsoleConfigObject();
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the allow list must be a JSON object.");
        if (!document.RootElement.TryGetProperty(HashedIdsMember, out var ids)) return record;
        if (ids.ValueKind != JsonValueKind.Array)
            throw new JsonException($"\"{HashedIdsMember}\" must be an array of digests.");
        foreach (var id in ids.EnumerateArray())
        {
            if (id.ValueKind != JsonValueKind.String)
                throw new JsonException($"\"{HashedIdsMember}\" holds a {id.ValueKind} where a digest text belongs.");
            record._hashedIDFAs.Add(id.GetString()!);
        }
        return record;
    }

    public string Serialize() =>
        JsonSerializer.Serialize(new Dictionary<string, List<string>> { [HashedIdsMember] = _hashedIDFAs });

    public static InGameConsoleConfigObject Of(IEnumerable<string> digests)
    {
        var record = new InGameConsoleConfigObject();
        record._hashedIDFAs.AddRange(digests);
        return record;
    }
}
