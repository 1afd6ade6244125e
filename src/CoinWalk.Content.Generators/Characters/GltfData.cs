using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// The content files hold engine space as it is (Y up, +Z forward, +X right), like every other generated model;
/// the one place to change if that convention ever moves.
/// </summary>
public static class GltfSpace
{
    public static Vector3 Position(Vector3 v) => v;

    public static Quaternion Rotation(Quaternion q) => q;
}

/// <summary>Low-level accessor writing on top of SharpGLTF's schema objects.</summary>
internal static class GltfData
{
    static BufferView View<T>(ModelRoot model, T[] data, BufferMode mode, int stride = 0) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        return model.UseBufferView(bytes, stride, null, 0, mode);
    }

    public static Accessor Vec3(ModelRoot model, Vector3[] data)
    {
        var a = model.CreateAccessor();
        a.SetVertexData(View(model, data, BufferMode.ARRAY_BUFFER), 0, data.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        a.UpdateBounds();
        return a;
    }

    public static Accessor Vec2(ModelRoot model, Vector2[] data)
    {
        var a = model.CreateAccessor();
        a.SetVertexData(View(model, data, BufferMode.ARRAY_BUFFER), 0, data.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return a;
    }

    public static Accessor Vec4(ModelRoot model, Vector4[] data)
    {
        var a = model.CreateAccessor();
        a.SetVertexData(View(model, data, BufferMode.ARRAY_BUFFER), 0, data.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        return a;
    }

    public static Accessor Joints(ModelRoot model, byte[] data)
    {
        var a = model.CreateAccessor();
        a.SetVertexData(View(model, data, BufferMode.ARRAY_BUFFER), 0, data.Length / 4, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        return a;
    }

    public static Accessor Indices(ModelRoot model, int[] data)
    {
        var a = model.CreateAccessor();
        if (data.Length > 0 && data.Max() < ushort.MaxValue)
        {
            var shorts = data.Select(i => (ushort)i).ToArray();
            a.SetIndexData(View(model, shorts, BufferMode.ELEMENT_ARRAY_BUFFER), 0, shorts.Length, IndexEncodingType.UNSIGNED_SHORT);
        }
        else
        {
            var ints = data.Select(i => (uint)i).ToArray();
            a.SetIndexData(View(model, ints, BufferMode.ELEMENT_ARRAY_BUFFER), 0, ints.Length, IndexEncodingType.UNSIGNED_INT);
        }
        return a;
    }

    /// <summary>
    /// Converts engine-space geometry to glTF space and orders every triangle so its front faces along the
    /// vertex normals (the axis flip would otherwise turn the faces inside out).
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals, int[] Indices) ToGltf(IReadOnlyList<Vector3> positions,
        IReadOnlyList<Vector3> normals, IReadOnlyList<int> indices)
    {
        var p = positions.Select(GltfSpace.Position).ToArray();
        var n = normals.Select(GltfSpace.Position).ToArray();
        var idx = indices.ToArray();
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var face = Vector3.Cross(p[idx[i + 1]] - a, p[idx[i + 2]] - a);
            var avg = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
            if (Vector3.Dot(face, avg) < 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return (p, n, idx);
    }

    public static Material CreateMaterial(ModelRoot model, MaterialSpec spec, byte[]? texturePng)
    {
        var m = model.CreateMaterial(spec.Name);
        m.InitializePBRMetallicRoughness();
        var baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Color = spec.LinearBaseColor;
        if (texturePng is not null)
        {
            var img = model.CreateImage(spec.Name);
            img.Content = new SharpGLTF.Memory.MemoryImage(texturePng);
            baseColor.SetTexture(0, img, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            // the texture carries the colours; keep the factor white so it is not tinted twice
            baseColor.Color = Vector4.One;
        }
        var mr = m.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", spec.Metallic);
        mr.SetFactor("RoughnessFactor", spec.Roughness);
        return m;
    }
}
