using System.Text;
using System.Text.Json;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// Checks a glTF/GLB before raylib loads it: its loader crashes on compressed meshes (any extension a file
/// requires) and draws garbage when skinned and unskinned meshes share one model.
/// </summary>
public static class GltfCheck
{
    /// <summary>Null when the model can be loaded, else why not.</summary>
    public static string? FindProblem(ReadOnlySpan<byte> file)
    {
        string json;
        try
        {
            json = ExtractJson(file);
        }
        catch (FormatException e)
        {
            return e.Message;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("extensionsRequired", out var req) && req.ValueKind == JsonValueKind.Array && req.GetArrayLength() > 0)
                return "it requires extensions (" + string.Join(", ", req.EnumerateArray().Select(e => e.GetString())) + "), which this renderer does not support";
            if (root.TryGetProperty("nodes", out var nodes) && nodes.ValueKind == JsonValueKind.Array)
            {
                bool skinned = false, plain = false;
                foreach (var n in nodes.EnumerateArray())
                {
                    if (!n.TryGetProperty("mesh", out _)) continue;
                    if (n.TryGetProperty("skin", out _)) skinned = true;
                    else plain = true;
                }
                if (skinned && plain) return "it mixes skinned and unskinned meshes; split them into two models";
            }
            return null;
        }
        catch (JsonException e)
        {
            return "its JSON is invalid: " + e.Message;
        }
    }

    /// <summary>
    /// The name of each mesh raylib makes from the file, in its order: one per triangle primitive of every node
    /// that has a mesh, in node order, named after the node (or its mesh when the node has no name).
    /// </summary>
    public static List<string> MeshPartNames(ReadOnlySpan<byte> file)
    {
        var names = new List<string>();
        using var doc = JsonDocument.Parse(ExtractJson(file));
        var root = doc.RootElement;
        if (!root.TryGetProperty("nodes", out var nodes) || !root.TryGetProperty("meshes", out var meshes)) return names;
        foreach (var n in nodes.EnumerateArray())
        {
            if (!n.TryGetProperty("mesh", out var mi) || !mi.TryGetInt32(out var meshIndex) || meshIndex < 0 || meshIndex >= meshes.GetArrayLength()) continue;
            var mesh = meshes[meshIndex];
            var name = n.TryGetProperty("name", out var nn) ? nn.GetString() : mesh.TryGetProperty("name", out var mn) ? mn.GetString() : null;
            if (!mesh.TryGetProperty("primitives", out var prims)) continue;
            foreach (var p in prims.EnumerateArray())
            {
                var mode = p.TryGetProperty("mode", out var m) && m.TryGetInt32(out var mv) ? mv : 4;
                if (mode == 4) names.Add(name ?? "");
            }
        }
        return names;
    }

    /// <summary>A material named with this ending glows at night only (its emission is a night glow: lit windows).</summary>
    public const string NightGlowSuffix = ".night";

    /// <summary>Which of the file's materials glow at night only, in raylib's material order (its default material first).</summary>
    public static bool[] NightMaterials(ReadOnlySpan<byte> file)
    {
        using var doc = JsonDocument.Parse(ExtractJson(file));
        if (!doc.RootElement.TryGetProperty("materials", out var materials) || materials.ValueKind != JsonValueKind.Array) return [false];
        var night = new bool[materials.GetArrayLength() + 1];
        var i = 1;
        foreach (var m in materials.EnumerateArray())
        {
            night[i++] = m.ValueKind == JsonValueKind.Object && m.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                && n.GetString()!.EndsWith(NightGlowSuffix, StringComparison.OrdinalIgnoreCase);
        }
        return night;
    }

    /// <summary>
    /// Each material's metallic and roughness factors, in raylib's material order (its default material first, fully
    /// rough). raylib fills them in only for a material with a metallic-roughness picture; the others would read as
    /// mirror-smooth, so they are read here (glTF's defaults, 1 and 1, where a factor is left out).
    /// </summary>
    public static (float Metallic, float Roughness)[] MaterialFactors(ReadOnlySpan<byte> file)
    {
        using var doc = JsonDocument.Parse(ExtractJson(file));
        if (!doc.RootElement.TryGetProperty("materials", out var materials) || materials.ValueKind != JsonValueKind.Array) return [(0f, 1f)];
        var factors = new (float, float)[materials.GetArrayLength() + 1];
        factors[0] = (0f, 1f);
        var i = 1;
        foreach (var m in materials.EnumerateArray())
        {
            float metallic = 1f, roughness = 1f;
            if (m.ValueKind == JsonValueKind.Object && m.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.ValueKind == JsonValueKind.Object)
            {
                if (pbr.TryGetProperty("metallicFactor", out var mf) && mf.ValueKind == JsonValueKind.Number) metallic = mf.GetSingle();
                if (pbr.TryGetProperty("roughnessFactor", out var rf) && rf.ValueKind == JsonValueKind.Number) roughness = rf.GetSingle();
            }
            factors[i++] = (float.IsFinite(metallic) ? metallic : 1f, float.IsFinite(roughness) ? roughness : 1f);
        }
        return factors;
    }

    static string ExtractJson(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 20 && file[..4].SequenceEqual("glTF"u8))
        {
            var length = BitConverter.ToInt32(file.Slice(12, 4));
            var type = BitConverter.ToUInt32(file.Slice(16, 4));
            if (type != 0x4E4F534A || length < 0 || 20 + length > file.Length) throw new FormatException("it is not a valid GLB (no JSON chunk)");
            return Encoding.UTF8.GetString(file.Slice(20, length));
        }
        var text = Encoding.UTF8.GetString(file).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (!text.StartsWith('{')) throw new FormatException("it is neither GLB nor glTF JSON");
        return text;
    }
}
