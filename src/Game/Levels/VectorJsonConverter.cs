/*
 * Lets System.Text.Json read and write Vector3 and Vector2 as arrays of exactly three or two
 * numbers. The serializer asks the factory for a converter by type; both converters share one
 * strict array reader and one rounding number writer.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Splashfield.Game.Levels;

/// <summary>Writes vectors as short number arrays ([x, y, z]) so that level files stay compact and readable.</summary>
public sealed class VectorJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(Vector3) || typeToConvert == typeof(Vector2);

    /// <summary>
    /// Anything but Vector3 gets the Vector2 converter, which holds only while CanConvert admits
    /// just these two types; a further type needs its own branch here.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        typeToConvert == typeof(Vector3) ? new Vector3Converter() : new Vector2Converter();

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// serializer requires a converter to stop.
    /// </summary>
    private static float[] ReadArray(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected an array of {count} numbers");
        var values = new float[count];
        var i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before storing: with count 3, a fourth element arrives at i = 3, past the
            // array's end.
            if (i >= count) throw new JsonException($"expected {count} numbers, found more");
            values[i++] = reader.GetSingle();
        }
        // Without this, [1, 2] read as a Vector3 would silently get z = 0.
        if (i != count) throw new JsonException($"expected {count} numbers, found {i}");
        return values;
    }

    // Three decimals are plenty for positions in world units and keep the files small.
    private static void WriteNumber(Utf8JsonWriter writer, float value) => writer.WriteNumberValue(Math.Round((double)value, 3));

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadArray(ref reader, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Component order must match Read. Rounding makes 0.12345 come back as 0.123, and a NaN or
        /// infinite component makes the writer throw.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            WriteNumber(writer, value.X);
            WriteNumber(writer, value.Y);
            WriteNumber(writer, value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadArray(ref reader, 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            WriteNumber(writer, value.X);
            WriteNumber(writer, value.Y);
            writer.WriteEndArray();
        }
    }
}
