using System.Numerics;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Gltf;

/// <summary>
/// Takes one named mesh (in its own space, with its materials) out of a static GLB as a GLB of its
/// own, so that a template node can draw one part of a model while its transform comes from the node.
/// </summary>
public static class GltfSubModel
{
    /// <summary>The mesh as a GLB, or null when the model has no mesh of that name.</summary>
    public static byte[]? Extract(byte[] glb, string meshName)
    {
        var model = ModelRoot.ParseGLB(glb);
        var mesh = model.LogicalMeshes.FirstOrDefault(m => m.Name == meshName);
        if (mesh is null) return null;
        var builder = new MeshBuilder();
        foreach (var prim in mesh.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
            var positions = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (positions is null) continue;
            var normals = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uvs = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var part = builder.Part(MaterialOf(prim.Material, prim.LogicalIndex, meshName));
            var offset = part.Positions.Count;
            for (var i = 0; i < positions.Count; i++)
                part.Add(positions[i], normals is not null ? normals[i] : Vector3.UnitY, uvs is not null ? uvs[i] : Vector2.Zero);
            foreach (var (a, b, c) in prim.GetTriangleIndices())
                part.Indices.AddRange([offset + a, offset + b, offset + c]);
        }
        return builder.IsEmpty ? null : GltfWriter.SingleMesh(meshName, builder);
    }

    static GltfMaterial MaterialOf(Material? m, int index, string meshName)
    {
        if (m is null) return new GltfMaterial($"{meshName}_{index}");
        var baseColor = m.FindChannel("BaseColor");
        var emissive = m.FindChannel("Emissive");
        byte[]? texture = null;
        if (baseColor?.Texture?.PrimaryImage?.Content is { } image && !image.Content.IsEmpty) texture = image.Content.ToArray();
        return new GltfMaterial(string.IsNullOrEmpty(m.Name) ? $"{meshName}_{index}" : m.Name)
        {
            BaseColor = baseColor?.Color ?? Vector4.One,
            Emissive = emissive is { } e ? new Vector3(e.Color.X, e.Color.Y, e.Color.Z) : Vector3.Zero,
            Unlit = m.Unlit,
            DoubleSided = m.DoubleSided,
            Texture = texture,
        };
    }
}
