using System.Numerics;

namespace CoinWalk.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform: a built-in primitive or a glTF model, with a material.
/// A model's own materials are used unless <see cref="OverrideModelMaterials"/> is set.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Primitive { get; set; } = PrimitiveShape.Box;

    /// <summary>A model to draw instead of the primitive.</summary>
    public ModelAsset? Model { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Tint the model's meshes with <see cref="Material"/> instead of their own colours and textures.</summary>
    public bool OverrideModelMaterials { get; set; }

    /// <summary>
    /// Skinning matrices of a skinned model, one per joint in the model's joint order (joint world matrix times
    /// its inverse bind matrix, in model space). The animation system writes them each frame; null draws the
    /// bind pose.
    /// </summary>
    public Matrix4x4[]? BoneMatrices { get; set; }

    HashSet<string>? hiddenParts;

    internal int WorldIndex { get; set; } = -1;

    /// <summary>Parts of the model (its mesh nodes, by name) that are not drawn.</summary>
    public IReadOnlyCollection<string> HiddenParts => hiddenParts ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    /// <summary>Shows or hides one part of the model by its node name (a garment of an avatar, say).</summary>
    public void SetPartVisible(string part, bool visible)
    {
        if (visible ? hiddenParts?.Remove(part) == true : (hiddenParts ??= new HashSet<string>(StringComparer.Ordinal)).Add(part)) PartsVersion++;
    }

    /// <summary>Bumped whenever a part is shown, hidden or given a material, so a renderer re-merges only then.</summary>
    public int PartsVersion { get; private set; }

    public bool IsPartVisible(string part) => hiddenParts is null || !hiddenParts.Contains(part);

    Dictionary<string, Material>? partMaterials;

    /// <summary>Parts drawn with a material of their own instead of the model's (a garment's colour, say).</summary>
    public IReadOnlyDictionary<string, Material> PartMaterials =>
        partMaterials ?? (IReadOnlyDictionary<string, Material>)noPartMaterials;

    static readonly Dictionary<string, Material> noPartMaterials = [];

    /// <summary>
    /// Draws one part of the model (a mesh node, by name) with <paramref name="material"/> in place of the model's
    /// own (a material without a texture keeps the part's texture under its colour); null gives the part its own
    /// material back. Takes effect in the next frame drawn.
    /// </summary>
    public void SetPartMaterial(string part, Material? material)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (material is null)
        {
            if (partMaterials?.Remove(part) == true) PartsVersion++;
            return;
        }
        partMaterials ??= new Dictionary<string, Material>(StringComparer.Ordinal);
        if (partMaterials.TryGetValue(part, out var old) && ReferenceEquals(old, material)) return;
        partMaterials[part] = material;
        PartsVersion++;
    }

    /// <summary>The material a part is drawn with instead of the model's own, if one was set.</summary>
    public Material? PartMaterial(string part) => partMaterials is not null && partMaterials.TryGetValue(part, out var m) ? m : null;

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    protected override Component CloneForInstance()
    {
        var copy = (MeshRenderer)base.CloneForInstance();
        copy.WorldIndex = -1;
        copy.BoneMatrices = BoneMatrices is null ? null : (Matrix4x4[])BoneMatrices.Clone();
        copy.hiddenParts = hiddenParts is null ? null : new HashSet<string>(hiddenParts, StringComparer.Ordinal);
        copy.partMaterials = partMaterials is null ? null : new Dictionary<string, Material>(partMaterials, StringComparer.Ordinal);
        return copy;
    }
}
