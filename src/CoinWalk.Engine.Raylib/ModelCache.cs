using System.Security.Cryptography;
using CoinWalk.Engine.Rendering;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>glTF/GLB models loaded once per asset, checked first, with their materials moved to our shaders.</summary>
sealed class ModelCache(ILogger logger) : IDisposable
{
    readonly Dictionary<ModelAsset, LoadedModel?> models = new(ReferenceEqualityComparer.Instance);
    readonly string tempDir = Path.Combine(Path.GetTempPath(), "coinwalk-models-" + Environment.ProcessId);

    public LoadedModel? Get(ModelAsset asset, LitShader lit, LitShader skinned)
    {
        if (models.TryGetValue(asset, out var m)) return m;
        m = Load(asset, lit, skinned);
        models[asset] = m;
        return m;
    }

    unsafe LoadedModel? Load(ModelAsset asset, LitShader lit, LitShader skinned)
    {
        try
        {
            string path;
            byte[] bytes;
            if (asset.Data is { } data)
            {
                bytes = data;
                Directory.CreateDirectory(tempDir);
                // raylib loads models from files only; name the copy by content so repeats share it.
                path = Path.Combine(tempDir, Convert.ToHexString(SHA256.HashData(data))[..24] + ".glb");
                if (!File.Exists(path)) File.WriteAllBytes(path, data);
            }
            else if (asset.FilePath is { } file)
            {
                if (!File.Exists(file)) throw new FileNotFoundException("no such file", file);
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".glb" or ".gltf")) throw new NotSupportedException($"'{ext}' models are not supported (glTF/GLB only)");
                bytes = File.ReadAllBytes(file);
                path = file;
            }
            else
            {
                return null;
            }
            if (GltfCheck.FindProblem(bytes) is { } problem) throw new InvalidDataException(problem);
            var model = Raylib_cs.Raylib.LoadModel(path);
            if (model.MeshCount == 0 || model.Meshes == null) throw new InvalidDataException("no meshes could be read");
            var isSkinned = model.BoneCount > 0;
            var surfaces = new SurfaceLook[model.MaterialCount];
            var defaultTexture = Rlgl.GetTextureIdDefault();
            var nightOnly = GltfCheck.NightMaterials(bytes);
            var factors = GltfCheck.MaterialFactors(bytes);
            for (var i = 0; i < model.MaterialCount; i++)
            {
                model.Materials[i].Shader = isSkinned ? skinned.Shader : lit.Shader;
                // glTF colour factors are linear; engine colours (and the shader's input) are sRGB.
                var map = &model.Materials[i].Maps[(int)MaterialMapIndex.Albedo];
                map->Color = new Raylib_cs.Color(ToSrgb(map->Color.R), ToSrgb(map->Color.G), ToSrgb(map->Color.B), map->Color.A);
                // Mipmaps keep facades from shimmering in the distance, and let the texture reduction start lower.
                if (map->Texture.Id != 0 && map->Texture.Id != defaultTexture && map->Texture.Mipmaps <= 1)
                {
                    Raylib_cs.Raylib.GenTextureMipmaps(ref map->Texture);
                    Raylib_cs.Raylib.SetTextureFilter(map->Texture, Raylib_cs.TextureFilter.Trilinear);
                }
                if (map->Texture.Id != defaultTexture && map->Texture.Mipmaps > 1 && Reduction > 0)
                    GlExtras.SetBaseLevel(map->Texture.Id, Math.Min(Reduction, map->Texture.Mipmaps - 1));
                var (fileMetal, fileRoughness) = i < factors.Length ? factors[i] : (0f, 1f);
                var roughness = Math.Clamp(fileRoughness, 0f, 1f);
                var metal = Math.Clamp(fileMetal, 0f, 1f);
                var smooth = 1f - roughness;
                var strength = smooth * smooth * smooth * smooth * 2f * (1f + metal * 0.5f);
                var glow = model.Materials[i].Maps[(int)MaterialMapIndex.Emission].Color;
                surfaces[i] = new SurfaceLook(strength < 0.08f ? 0f : Math.Min(strength, 1f), smooth,
                    new System.Numerics.Vector3(ToSrgb(glow.R), ToSrgb(glow.G), ToSrgb(glow.B)) / 255f,
                    i < nightOnly.Length && nightOnly[i]);
            }
            var parts = GltfCheck.MeshPartNames(bytes);
            if (parts.Count != model.MeshCount) parts = [.. Enumerable.Range(0, model.MeshCount).Select(i => $"mesh{i}")];
            var box = Raylib_cs.Raylib.GetModelBoundingBox(model);
            // Floors (ground, roads, paving) lie flat at the bottom: they take shadows but cast none worth a pass that
            // would fill the whole shadow map with them.
            var floors = new bool[model.MeshCount];
            for (var i = 0; i < model.MeshCount && !isSkinned; i++)
            {
                var b = Raylib_cs.Raylib.GetMeshBoundingBox(model.Meshes[i]);
                floors[i] = b.Max.Y - b.Min.Y < 0.25f && b.Min.Y <= box.Min.Y + 0.3f;
            }
            return new LoadedModel(model, isSkinned, (box.Min + box.Max) / 2f, (box.Max - box.Min).Length() / 2f, [.. parts]) { Surfaces = surfaces, Floors = floors };
        }
        catch (Exception e)
        {
            Log.ModelFailed(logger, asset.Name, e.Message);
            return null;
        }
    }

    int reduction;

    /// <summary>Halvings of what the models' textures sample; changing it applies to every loaded model at once.</summary>
    public unsafe int Reduction
    {
        get => reduction;
        set
        {
            reduction = value;
            var defaultTexture = Rlgl.GetTextureIdDefault();
            foreach (var m in models.Values)
            {
                if (m is null) continue;
                for (var i = 0; i < m.Model.MaterialCount; i++)
                {
                    var t = m.Model.Materials[i].Maps[(int)MaterialMapIndex.Albedo].Texture;
                    if (t.Id != 0 && t.Id != defaultTexture && t.Mipmaps > 1) GlExtras.SetBaseLevel(t.Id, Math.Min(value, t.Mipmaps - 1));
                }
            }
        }
    }

    static byte ToSrgb(byte linear)
    {
        var c = linear / 255f;
        var s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp((int)MathF.Round(s * 255f), 0, 255);
    }

    public void Dispose()
    {
        foreach (var m in models.Values)
            if (m is not null) Raylib_cs.Raylib.UnloadModel(m.Model);
        models.Clear();
        try
        {
            if (Directory.Exists(tempDir)) Directory.Delete(tempDir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A loaded model; <see cref="PartNames"/> names each of its meshes (for hiding parts).</summary>
/// Compared by reference: it keys the per-frame batches, and hashing the native model struct would box it.
sealed record LoadedModel(Model Model, bool Skinned, System.Numerics.Vector3 BoundsCenter, float BoundsRadius, string[] PartNames)
{
    /// <summary>Highlight and glow of each of the model's materials, by material index.</summary>
    public SurfaceLook[] Surfaces { get; init; } = [];

    /// <summary>Meshes that are flat floors at the model's bottom (cast no shadow), by mesh index.</summary>
    public bool[] Floors { get; init; } = [];

    public bool Equals(LoadedModel? other) => ReferenceEquals(this, other);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

/// <summary>How a model material shines: highlight strength, smoothness and its own glow (sRGB), shown always or at night only.</summary>
readonly record struct SurfaceLook(float Specular, float Smoothness, System.Numerics.Vector3 Emissive, bool NightOnly = false);
