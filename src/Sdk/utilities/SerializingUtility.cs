using System.Text.Json;

namespace com.brenlo.sdk.utilities;

public static class SerializingUtility
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = false };

    /// <summary>The object as compact JSON (public fields and properties); null gives "null".</summary>
    public static string ToJson(object? obj) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Options);
}
