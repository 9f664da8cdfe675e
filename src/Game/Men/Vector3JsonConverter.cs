/*
 * Converts vectors to and from JSON: Read picks the array or object form by the current token,
 * stops on its closing token and passes the result through Finite, while any other shape throws
 * JsonException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ragsprint.Men;

/// <summary>Reads a vector as [x, y, z] (or {"x":…, "y":…, "z":…}) and writes [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            Span<float> c = stackalloc float[3];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The count is tested before the store, so [1, 2, 3, 4] throws at n = 3 instead of
                // indexing past the span.
                if (n >= 3 || reader.TokenType != JsonTokenType.Number) throw new JsonException("expected [x, y, z]");
                c[n++] = reader.GetSingle();
            }
            if (n != 3) throw new JsonException("expected [x, y, z]");
            return Finite(new Vector3(c[0], c[1], c[2]));
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            // Components left out stay 0 and a repeated one keeps its last value: {"x":1,"x":2}
            // gives (2, 0, 0).
            var v = Vector3.Zero;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"{name}: expected a number");
                float f = reader.GetSingle();
                switch (name?.ToLowerInvariant())
                {
                    case "x": v.X = f; break;
                    case "y": v.Y = f; break;
                    case "z": v.Z = f; break;
                    default: throw new JsonException($"unknown vector component \"{name}\"");
                }
            }
            return Finite(v);
        }
        throw new JsonException("expected [x, y, z]");
    }

    /// <summary>
    /// Catches numbers too large for a float, such as 1e39, which GetSingle turns into infinity
    /// instead of failing.
    /// </summary>
    static Vector3 Finite(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new JsonException("vector is not finite");

    /// <summary>
    /// Has no finite check of its own: WriteNumberValue throws ArgumentException on NaN or
    /// infinity, after the array has been opened.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
