using System.Text.Json;
using System.Text.Json.Serialization;

namespace Splashfield.Platform.Services;

/// <summary>What the mediation service reports about one ad.</summary>
public sealed class MediationAdInfo : MediationAdFacts
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // A network may report NaN or infinity; the saved copy must still be written and read back.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Reads what <see cref="ToJson"/> wrote; none for text that is not such an object.</summary>
    public static MediationAdInfo? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize<MediationAdInfo>(json, JsonOptions); }
        catch (JsonException) { return null; }
    }
}
