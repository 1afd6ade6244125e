using System.Text.Json.Nodes;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// The material folder of an avatar as one index file: name, colour (linear RGBA, as in glTF), metallic, roughness and the
/// pattern texture next to it, in the order dressing searches them.
/// </summary>
public static class MaterialSetJson
{
    public const string IndexFile = "materials.json";

    public static string Write(string avatarName, IEnumerable<MaterialSpec> materials)
    {
        var list = new JsonArray();
        foreach (var m in materials)
        {
            var o = new JsonObject
            {
                ["name"] = m.Name,
                ["baseColor"] = new JsonArray(m.LinearBaseColor.X, m.LinearBaseColor.Y, m.LinearBaseColor.Z, m.LinearBaseColor.W),
                ["metallic"] = m.Metallic,
                ["roughness"] = m.Roughness,
            };
            if (m.TextureFile is { } t) o["texture"] = t;
            list.Add(o);
        }
        return new JsonObject { ["avatar"] = avatarName, ["materials"] = list }.ToJsonString(new() { WriteIndented = true });
    }

    /// <summary>Material names of an index file, in order.</summary>
    public static IReadOnlyList<string> Names(string json) =>
        JsonNode.Parse(json)?["materials"]?.AsArray().Select(m => m?["name"]?.GetValue<string>() ?? "").ToList() ?? [];
}
