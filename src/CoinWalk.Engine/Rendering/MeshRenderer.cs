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

    internal int WorldIndex { get; set; } = -1;

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    protected override Component CloneForInstance()
    {
        var copy = (MeshRenderer)base.CloneForInstance();
        copy.WorldIndex = -1;
        copy.BoneMatrices = BoneMatrices is null ? null : (Matrix4x4[])BoneMatrices.Clone();
        return copy;
    }
}
