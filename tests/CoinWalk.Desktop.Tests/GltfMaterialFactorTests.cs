/*
 * Checks GltfCheck.MaterialFactors on a small handwritten glTF text and on a generated avatar in
 * binary GLB form, whose material names are read from its JSON chunk to find the right entries.
 */
using System.Text;
using CoinWalk.Content.Generators.Characters;
using CoinWalk.Engine.Raylib;

namespace CoinWalk.Desktop.Tests;

/// <summary>How rough and how metallic a model's surfaces are, read from the file (raylib leaves most of them at zero).</summary>
public sealed class GltfMaterialFactorTests
{
    [Fact]
    public void FactorsComeInRaylibsOrderWithGltfDefaultsWhereLeftOut()
    {
        var gltf = """
            {"asset":{"version":"2.0"},"materials":[
              {"name":"Cloth","pbrMetallicRoughness":{"metallicFactor":0,"roughnessFactor":0.8}},
              {"name":"Plain"},
              {"name":"Half","pbrMetallicRoughness":{"roughnessFactor":0.25}}]}
            """;
        // Pairs are metallic, then roughness. The first is raylib's own default material, so the
        // file's materials start at index 1. "Plain" gives neither factor and gets 1 and 1; "Half"
        // leaves out only the metallic one.
        Assert.Equal([(0f, 1f), (0f, 0.8f), (1f, 1f), (1f, 0.25f)], GltfCheck.MaterialFactors(Encoding.UTF8.GetBytes(gltf)));
    }

    [Fact]
    public void AnAvatarsClothIsRoughAndItsGoldIsNot()
    {
        var glb = CharacterContentBuilder.AvatarGlb("Dorn");
        var names = System.Text.Json.JsonDocument.Parse(GlbJson(glb)).RootElement.GetProperty("materials").EnumerateArray()
            .Select(m => m.GetProperty("name").GetString()).ToList();
        var factors = GltfCheck.MaterialFactors(glb);
        // The + 1 steps over the default material. A name that is missing gives -1 + 1 = 0, the
        // default's entry, whose values fail both checks.
        Assert.Equal(0.8f, factors[names.IndexOf("Skirt_Black") + 1].Roughness, 3);
        Assert.True(factors[names.IndexOf("Necklace_Gold") + 1] is { Metallic: > 0.5f, Roughness: < 0.5f });
    }

    /// <summary>
    /// A GLB file opens with a 12-byte header; the JSON chunk's length is at 12, its type at 16 and
    /// its text at 20.
    /// </summary>
    static string GlbJson(byte[] glb) => Encoding.UTF8.GetString(glb, 20, BitConverter.ToInt32(glb, 12));
}
