/*
 * Builds and reads the small JSON objects that stand for typed values in component fields. The
 * builders return fresh nodes, while the TryGet readers recognise a value purely by its keys and
 * report a mismatch, including null, by returning false with a default result instead of throwing.
 * All numeric readers go through TryFloat, and the reference and asset readers share TryGetString.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace CoinWalk.Content.Format.Bundles;

/// <summary>
/// Encodings of component field values in templates. Plain JSON values stay as they are; vectors are
/// {x,y,z}, quaternions {x,y,z,w}, colours {r,g,b,a}; <c>{"$ref": id}</c> points at a node of the same
/// template, <c>{"$asset": name}</c> at an asset of the bundle, <c>{"$material": {...}}</c> is a material.
/// </summary>
public static class TemplateValue
{
    public const string RefKey = "$ref";
    public const string AssetKey = "$asset";
    public const string MaterialKey = "$material";

    public static JsonNode Of(Vector3 v) => new JsonObject { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };
    public static JsonNode Of(Quaternion q) => new JsonObject { ["x"] = q.X, ["y"] = q.Y, ["z"] = q.Z, ["w"] = q.W };
    public static JsonNode Color(float r, float g, float b, float a = 1f) => new JsonObject { ["r"] = r, ["g"] = g, ["b"] = b, ["a"] = a };
    public static JsonNode Ref(string id) => new JsonObject { [RefKey] = id };
    /// <summary>
    /// The node needs its Id set beforehand; a null Id throws here, and Refs fails the same way.
    /// </summary>
    public static JsonNode Ref(TemplateNode node) => Ref(node.Id ?? throw new InvalidOperationException($"node '{node.Name}' has no id"));
    public static JsonNode Asset(string name) => new JsonObject { [AssetKey] = name };
    public static JsonNode Material(TemplateMaterial material) => new JsonObject { [MaterialKey] = BundleJson.ToNode(material) };
    public static JsonArray Refs(IEnumerable<TemplateNode> nodes) => [.. nodes.Select(n => (JsonNode?)Ref(n))];
    /// <summary>
    /// A JsonNode can have only one parent, so items already placed in another object or array must
    /// be cloned first.
    /// </summary>
    public static JsonArray List(IEnumerable<JsonNode?> items) => [.. items];

    public static bool TryGetRef(JsonNode? node, out string id) => TryGetString(node, RefKey, out id);
    public static bool TryGetAsset(JsonNode? node, out string name) => TryGetString(node, AssetKey, out name);

    public static bool TryGetVector3(JsonNode? node, out Vector3 v)
    {
        v = default;
        // The count of exactly 3 keeps a quaternion, which also has x, y and z, from being read as
        // a vector.
        if (node is not JsonObject o || o.Count != 3 || !TryFloat(o, "x", out var x) || !TryFloat(o, "y", out var y) || !TryFloat(o, "z", out var z))
            return false;
        v = new Vector3(x, y, z);
        return true;
    }

    public static bool TryGetQuaternion(JsonNode? node, out Quaternion q)
    {
        q = default;
        if (node is not JsonObject o || !TryFloat(o, "x", out var x) || !TryFloat(o, "y", out var y) || !TryFloat(o, "z", out var z) || !TryFloat(o, "w", out var w))
            return false;
        q = new Quaternion(x, y, z, w);
        return true;
    }

    public static bool TryGetColor(JsonNode? node, out Vector4 c)
    {
        c = default;
        if (node is not JsonObject o || !TryFloat(o, "r", out var r) || !TryFloat(o, "g", out var g) || !TryFloat(o, "b", out var b))
            return false;
        // Alpha is optional: a missing or unreadable "a" gives 1, so {r,g,b} is opaque.
        var a = TryFloat(o, "a", out var alpha) ? alpha : 1f;
        c = new Vector4(r, g, b, a);
        return true;
    }

    static bool TryGetString(JsonNode? node, string key, out string value)
    {
        value = "";
        // Requiring a single key means an object that merely contains "$ref" among other fields is
        // not taken for a reference.
        if (node is not JsonObject o || o.Count != 1 || o[key] is not JsonValue v || !v.TryGetValue(out string? s)) return false;
        value = s;
        return true;
    }

    static bool TryFloat(JsonObject o, string key, out float value)
    {
        value = 0;
        if (o[key] is not JsonValue v) return false;
        // A value built in memory answers only to the type it was created with, unlike one parsed
        // from text, so float, double and int are each tried. A field set from the int 3 fails the
        // first two and is read by the third.
        if (v.TryGetValue(out float f)) { value = f; return true; }
        if (v.TryGetValue(out double d)) { value = (float)d; return true; }
        if (v.TryGetValue(out int i)) { value = i; return true; }
        // Numbers written as strings count too, read with the invariant culture so "1.5" gives 1.5
        // whatever the machine's locale.
        if (v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f)) { value = f; return true; }
        return false;
    }
}
