/*
 * Builds the System.Text.Json options for plain records and supplies the converters they rely on.
 * CreateOptions registers one converter each for float, Vector3 and Quaternion, and the serializer
 * picks them by the declared type of a field. Every write path ends in WriteFloat, so a lone float
 * and a vector component get the same text. Reading goes through GetSingle instead, which takes
 * numbers with or without a decimal point.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinWalk.Module.Platform;

/// <summary>
/// The JSON serializer for plain records: public fields are the keys in declared order, no white space,
/// unknown keys ignored, missing keys keep their defaults, vectors and quaternions as x/y/z(/w) objects,
/// floats always written with a decimal point ("0.0", "-4.0", "1.5") as stored data already has them.
/// </summary>
public static class ModuleJson
{
    /// <summary>
    /// Each call builds a new instance; the serializer caches type metadata per instance, so
    /// callers that serialize often should keep one. The relaxed encoder leaves characters such as
    /// &amp; and &lt; unescaped in strings.
    /// </summary>
    public static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        WriteIndented = false,
        AllowTrailingCommas = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new FloatConverter(), new Vector3Converter(), new QuaternionConverter() },
    };

    /// <summary>Writes a float the way the stored files have it; non-finite values become 0.0 so the text stays JSON.</summary>
    public static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        // Must come before formatting: NaN or Infinity would otherwise be written raw as text that
        // is not JSON.
        if (!float.IsFinite(value)) value = 0f;
        Span<char> text = stackalloc char[40];
        if (!value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture))
        {
            writer.WriteNumberValue(value);
            return;
        }
        // "R" gives the shortest text that reads back to the same float, so 4 becomes "4" and
        // needs ".0", while "1.5" and "1E+10" pass unchanged.
        if (text[..n].IndexOfAny('.', 'E', 'e') < 0)
        {
            text[n++] = '.';
            text[n++] = '0';
        }
        // Written raw because WriteNumberValue would drop the added ".0".
        writer.WriteRawValue(text[..n], skipInputValidation: true);
    }

    public sealed class FloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
            WriteFloat(writer, value);
    }

    public sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Axes missing from the object stay 0; a repeated key keeps its last value.
            var v = Vector3.Zero;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a vector object");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "x": v.X = reader.GetSingle(); break;
                    case "y": v.Y = reader.GetSingle(); break;
                    case "z": v.Z = reader.GetSingle(); break;
                    // Steps over a nested object or array whole, so its closing brace is not taken
                    // for the end of the vector.
                    default: reader.Skip(); break;
                }
            }
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x"); WriteFloat(writer, value.X);
            writer.WritePropertyName("y"); WriteFloat(writer, value.Y);
            writer.WritePropertyName("z"); WriteFloat(writer, value.Z);
            writer.WriteEndObject();
        }
    }

    public sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Starts from identity, so a missing w stays 1 while missing x, y or z stay 0: {}
            // reads as no rotation.
            var q = Quaternion.Identity;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a quaternion object");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "x": q.X = reader.GetSingle(); break;
                    case "y": q.Y = reader.GetSingle(); break;
                    case "z": q.Z = reader.GetSingle(); break;
                    case "w": q.W = reader.GetSingle(); break;
                    default: reader.Skip(); break;
                }
            }
            return q;
        }

        /// <summary>
        /// Components are written as they stand, without normalizing.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x"); WriteFloat(writer, value.X);
            writer.WritePropertyName("y"); WriteFloat(writer, value.Y);
            writer.WritePropertyName("z"); WriteFloat(writer, value.Z);
            writer.WritePropertyName("w"); WriteFloat(writer, value.W);
            writer.WriteEndObject();
        }
    }
}
