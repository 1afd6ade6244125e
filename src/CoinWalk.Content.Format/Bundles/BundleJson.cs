/*
 * Turns bundle records into JSON and back with shared System.Text.Json options. Create builds one
 * instance for compact and one for indented output, adds the converters and then locks it. ToNode
 * and Serialize pick an instance, while ContentBundle parses with Options or with a copy of
 * another depth. The three vector converters write their members by hand and read them through
 * ReadFloats, which takes the keys in any order.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace CoinWalk.Content.Format.Bundles;

/// <summary>JSON settings of the bundle format: camel-case keys, enums by name, vectors as {x,y,z}.</summary>
public static class BundleJson
{
    public static readonly JsonSerializerOptions Options = Create(indented: false);
    public static readonly JsonSerializerOptions Indented = Create(indented: true);

    static JsonSerializerOptions Create(bool indented)
    {
        // Property names become camel case, but dictionary keys stay as they are. Null members are
        // left out, so on reading they keep the value the type starts with.
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            DictionaryKeyPolicy = null,
            WriteIndented = indented,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            MaxDepth = 64,
        };
        // Integers are accepted as well as names, so a number outside the enum can come through;
        // ContentBundle tests asset kinds with Enum.IsDefined for that reason.
        o.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: true));
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new QuaternionConverter());
        // Locking needs a type resolver; the flag fills in the reflection-based one because none
        // was set. After this a change to the options throws, so a variant needs a copy.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static JsonNode ToNode<T>(T value) => JsonSerializer.SerializeToNode(value, Options) ?? throw new InvalidOperationException("null node");

    public static byte[] Serialize<T>(T value, bool indented = false) => JsonSerializer.SerializeToUtf8Bytes(value, indented ? Indented : Options);

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // With null as the fourth key, a "w" in the object is skipped like an unknown key, and
            // f[3] goes unused.
            var f = ReadFloats(ref reader, "x", "y", "z", null);
            return new Vector3(f[0], f[1], f[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, "x", "y", "z", "w");
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteNumber("w", value.W);
            writer.WriteEndObject();
        }
    }

    /// <summary>Vector4 in bundle records is always a colour, written as {r,g,b,a}.</summary>
    sealed class ColorConverter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, "r", "g", "b", "a");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("r", value.X);
            writer.WriteNumber("g", value.Y);
            writer.WriteNumber("b", value.Z);
            writer.WriteNumber("a", value.W);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Starts on the opening brace and ends on the closing one, as a converter must. With keys x,
    /// y, z, w, {"x":2,"w":0.5} gives 2, 0, 0, 0.5. Keys match by exact case and a repeated key
    /// keeps its last value. Unknown keys are ignored, yet their values must be numbers too.
    /// </summary>
    static float[] ReadFloats(ref Utf8JsonReader reader, string a, string b, string c, string? d)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected an object");
        // A missing w or a means 1 (identity rotation, opaque colour).
        var values = new float[] { 0, 0, 0, 1 };
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected a property");
            var name = reader.GetString();
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"'{name}' must be a number");
            var v = reader.GetSingle();
            if (name == a) values[0] = v;
            else if (name == b) values[1] = v;
            else if (name == c) values[2] = v;
            else if (d is not null && name == d) values[3] = v;
        }
        return values;
    }
}
