/*
 * Builds a glTF model in memory and turns it into GLB bytes. AddMesh copies a MeshBuilder's parts
 * into vertex and index accessors and registers the mesh by name, while UseMaterial creates or
 * reuses the material of each part. AddNode looks meshes up by that name, so a mesh has to be
 * added before the nodes that draw it, and ToGlb comes last. SingleMesh runs the whole sequence
 * for one builder.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace CoinWalk.Content.Gltf;

/// <summary>
/// Writes static glTF 2.0 models with SharpGLTF.Core: one mesh per builder with one primitive per
/// material, TRS nodes, embedded pictures, no compression extensions (every loader can read them).
/// Positions are in engine space (Y up, +Z forward); normals follow the triangle winding.
/// </summary>
public sealed class GltfWriter
{
    readonly ModelRoot model = ModelRoot.CreateModel();
    readonly Scene scene;
    /// <summary>
    /// Keyed by name alone: the first material written under a name wins, and a later one with
    /// other values is not compared with it.
    /// </summary>
    readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    readonly Dictionary<string, SharpGLTF.Schema2.Mesh> meshes = new(StringComparer.Ordinal);

    public GltfWriter(string sceneName = "Scene")
    {
        scene = model.UseScene(sceneName);
        model.Asset.Generator = "CoinWalk content tools";
    }

    /// <summary>
    /// Both counts grow once per mesh written, however many nodes draw it.
    /// </summary>
    public int PrimitiveCount { get; private set; }
    public int TriangleCount { get; private set; }

    /// <summary>Adds the builder's triangles as one mesh; returns false when it holds none.</summary>
    public bool AddMesh(string name, MeshBuilder builder)
    {
        if (meshes.ContainsKey(name)) throw new ArgumentException($"mesh '{name}' added twice", nameof(name));
        // A part can exist without triangles, because some shapes request it before they know
        // whether a face survives. A mesh left with no parts is not registered, so naming it in
        // AddNode throws.
        var parts = builder.Parts.Where(p => p.Indices.Count > 0).ToList();
        if (parts.Count == 0) return false;
        var mesh = model.CreateMesh(name);
        foreach (var part in parts)
        {
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", VertexAccessor(part.Positions));
            prim.SetVertexAccessor("NORMAL", VertexAccessor(part.Normals));
            prim.SetVertexAccessor("TEXCOORD_0", VertexAccessor(part.Uvs));
            prim.SetIndexAccessor(IndexAccessor(part.Indices));
            prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            prim.Material = UseMaterial(part.Material);
            PrimitiveCount++;
            TriangleCount += part.Indices.Count / 3;
        }
        meshes[name] = mesh;
        return true;
    }

    /// <summary>Adds a node that draws <paramref name="meshName"/> (or nothing) with a TRS transform.</summary>
    public GltfNodeHandle AddNode(string name, string? meshName, Vector3 translation, Quaternion? rotation = null, Vector3? scale = null, GltfNodeHandle? parent = null)
    {
        // The child is created inside the parent's own model, so the handle must come from this
        // same writer.
        var node = parent is { } p ? p.Node.CreateNode(name) : scene.CreateNode(name);
        if (meshName is not null)
            node.Mesh = meshes.TryGetValue(meshName, out var m) ? m : throw new ArgumentException($"no mesh '{meshName}'", nameof(meshName));
        // The transform is relative to the parent node, or to the scene when there is none.
        node.LocalTransform = new AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, translation);
        return new GltfNodeHandle(node);
    }

    /// <summary>Convenience: one builder, one node at the origin.</summary>
    public static byte[] SingleMesh(string name, MeshBuilder builder)
    {
        var w = new GltfWriter();
        // An empty builder gets no node, since AddNode would throw for the unregistered mesh.
        if (w.AddMesh(name, builder)) w.AddNode(name, name, Vector3.Zero);
        return w.ToGlb();
    }

    public byte[] ToGlb()
    {
        // A GLB carries one binary chunk, while each accessor below was given its own buffer, so
        // they are joined before writing.
        model.MergeBuffers();
        return model.WriteGLB().ToArray();
    }

    Material UseMaterial(GltfMaterial m)
    {
        if (materials.TryGetValue(m.Name, out var existing)) return existing;
        var mat = model.CreateMaterial(m.Name);
        // This choice comes first because it decides which channels FindChannel can return
        // afterwards.
        if (m.Unlit) mat.InitializeUnlit();
        else mat.InitializePBRMetallicRoughness();
        mat.DoubleSided = m.DoubleSided;
        // The margin below 1 keeps rounding noise opaque: an alpha of 0.9995 stays OPAQUE, 0.5
        // becomes BLEND.
        mat.Alpha = m.BaseColor.W < 0.999f ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        var baseColor = mat.FindChannel("BaseColor") ?? throw new InvalidOperationException("material has no base colour");
        baseColor.Color = m.BaseColor;
        if (m.Texture is not null)
        {
            var image = model.CreateImage(m.Name);
            image.Content = new SharpGLTF.Memory.MemoryImage(m.Texture);
            // Wrapping must repeat because MeshBuilder writes texture coordinates above 1 to tile
            // a picture over large faces.
            var sampler = model.UseTextureSampler(TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            baseColor.SetTexture(0, model.UseTexture(image, sampler));
        }
        // Unlit materials have only a base colour, so metallic, roughness and emission are written
        // for lit ones alone.
        if (!m.Unlit)
        {
            var mr = mat.FindChannel("MetallicRoughness");
            if (mr is { } channel)
            {
                channel.SetFactor("MetallicFactor", m.Metallic);
                channel.SetFactor("RoughnessFactor", m.Roughness);
            }
            if (m.Emissive != Vector3.Zero && mat.FindChannel("Emissive") is { } emissive)
                emissive.Color = new Vector4(m.Emissive, 1);
        }
        materials[m.Name] = mat;
        return mat;
    }

    Accessor VertexAccessor(List<Vector3> values)
    {
        // Reinterprets the list's storage as raw floats; ToArray copies it, so later changes to
        // the builder do not reach the model. The stride of 12 is three 4-byte floats.
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return acc;
    }

    Accessor VertexAccessor(List<Vector2> values)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 8, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return acc;
    }

    Accessor IndexAccessor(List<int> indices)
    {
        // Max throws on an empty sequence, hence the guard.
        var max = indices.Count == 0 ? 0 : indices.Max();
        Accessor acc = model.CreateAccessor();
        // Indices take 2 bytes each when they fit. The comparison is strict because 65535 is the
        // 16-bit primitive restart value: a highest index of 65534 still uses shorts, 65535
        // switches to 32 bits.
        if (max < ushort.MaxValue)
        {
            var shorts = indices.Select(i => (ushort)i).ToArray();
            var view = model.UseBufferView(MemoryMarshal.AsBytes(shorts.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            acc.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        }
        else
        {
            var ints = indices.Select(i => (uint)i).ToArray();
            var view = model.UseBufferView(MemoryMarshal.AsBytes(ints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            acc.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        }
        return acc;
    }
}

/// <summary>A node written by <see cref="GltfWriter"/>, for parenting further nodes.</summary>
public readonly record struct GltfNodeHandle(Node Node);
