/*
 * Converters that keep numbers finite and give vectors a fixed JSON shape.
 * JsonRecords.CreateOptions registers them all, so they apply to each double, float, vector and
 * quaternion that passes through those options. The vector converter hands its components to
 * FiniteSingleConverter, so they follow the same limits as a plain float. Bad input raises
 * JsonException, which JsonRecords.DeserializeSalvaging relies on to drop a single member and keep
 * the rest.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ragsprint.Engine.Storage;

/// <summary>
/// Doubles read back finite: a number too large for a double (1e309) reads as the largest finite value
/// of its sign, so a record read once can always be written again. Non-finite values are refused on write.
/// </summary>
sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
        double v = reader.GetDouble();
        return double.IsPositiveInfinity(v) ? double.MaxValue : double.IsNegativeInfinity(v) ? double.MinValue : v;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!double.IsFinite(value)) throw new JsonException($"cannot write the non-finite number {value}");
        writer.WriteNumberValue(value);
    }
}

/// <summary>
/// Applies the finite rule to the range of float.
/// </summary>
sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
        // Read as a double so the range can be checked before narrowing: 1e39 is finite here and
        // becomes float.MaxValue.
        double v = reader.GetDouble();
        return v > float.MaxValue ? float.MaxValue : v < float.MinValue ? float.MinValue : (float)v;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value)) throw new JsonException($"cannot write the non-finite number {value}");
        writer.WriteNumberValue(value);
    }
}

/// <summary>Vectors and quaternions as objects with lowercase keys; a missing component reads 0.</summary>
static class VectorJsonConverters
{
    public static readonly JsonConverter[] All =
    [
        new Converter<Vector2>(["x", "y"], v => [v.X, v.Y], c => new Vector2(c[0], c[1])),
        new Converter<Vector3>(["x", "y", "z"], v => [v.X, v.Y, v.Z], c => new Vector3(c[0], c[1], c[2])),
        new Converter<Vector4>(["x", "y", "z", "w"], v => [v.X, v.Y, v.Z, v.W], c => new Vector4(c[0], c[1], c[2], c[3])),
        new Converter<Quaternion>(["x", "y", "z", "w"], v => [v.X, v.Y, v.Z, v.W], c => new Quaternion(c[0], c[1], c[2], c[3])),
    ];

    /// <summary>
    /// The keys, the array from split and the array given to make must agree in length and order,
    /// because they are matched by index alone.
    /// </summary>
    sealed class Converter<T>(string[] keys, Func<T, float[]> split, Func<float[], T> make) : JsonConverter<T>
    {
        static readonly FiniteSingleConverter Single = new();

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object for {typeof(T).Name}");
            var c = new float[keys.Length];
            // Each pass starts on a key and ends on the last token of its value; Skip moves past a
            // whole nested object or array. For a Vector2, { "x": 1, "w": [5], "y": null } reads
            // as (1, 0). A repeated key overwrites the earlier value.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                reader.Read();
                int i = Array.IndexOf(keys, name);
                if (i >= 0 && reader.TokenType != JsonTokenType.Null) c[i] = Single.Read(ref reader, typeof(float), options);
                else reader.Skip();
            }
            return make(c);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var c = split(value);
            writer.WriteStartObject();
            for (int i = 0; i < keys.Length; i++)
            {
                writer.WritePropertyName(keys[i]);
                // A NaN or infinite component throws here, after part of the object has been
                // written.
                Single.Write(writer, c[i], options);
            }
            writer.WriteEndObject();
        }
    }
}
