using System.Numerics;
using CoinWalk.Engine.Rendering;
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// The built-in meshes, uploaded once. Sizes follow the usual engine conventions: box and sphere one unit
/// across, cylinder and capsule one across and two tall, plane ten by ten. All centred on the origin.
/// Tessellation is modest: a software GL shades vertices on the drawing thread.
/// </summary>
sealed class PrimitiveMeshes : IDisposable
{
    readonly Dictionary<PrimitiveShape, (Mesh Mesh, Matrix4x4 Offset)> meshes = [];

    public (Mesh Mesh, Matrix4x4 Offset) Get(PrimitiveShape shape)
    {
        if (meshes.TryGetValue(shape, out var m)) return m;
        m = shape switch
        {
            PrimitiveShape.Box => (Raylib_cs.Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity),
            PrimitiveShape.Plane => (Raylib_cs.Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity),
            PrimitiveShape.Sphere => (Raylib_cs.Raylib.GenMeshSphere(0.5f, 12, 18), Matrix4x4.Identity),
            // raylib's cylinder stands on y = 0; lift it so it is centred like the others.
            PrimitiveShape.Cylinder => (Raylib_cs.Raylib.GenMeshCylinder(0.5f, 2f, 18), Matrix4x4.CreateTranslation(0, -1f, 0)),
            PrimitiveShape.Capsule => (Capsule(0.5f, 2f, 18, 6), Matrix4x4.Identity),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
        meshes[shape] = m;
        return m;
    }

    /// <summary>A capsule along Y: a cylinder with half-sphere caps, counter-clockwise faces outward.</summary>
    static unsafe Mesh Capsule(float radius, float height, int slices, int capRings)
    {
        var half = Math.Max(0f, height / 2f - radius);
        var rows = new List<(float Y, float R, float Ny, float Nr)>();
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI / 2f * (1f - (float)i / capRings); // top pole to equator
            rows.Add((half + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI / 2f * i / capRings; // equator to bottom pole
            rows.Add((-half - radius * MathF.Sin(a), radius * MathF.Cos(a), -MathF.Sin(a), MathF.Cos(a)));
        }
        var cols = slices + 1;
        var vcount = rows.Count * cols;
        var positions = new float[vcount * 3];
        var normals = new float[vcount * 3];
        var uvs = new float[vcount * 2];
        var v = 0;
        for (var r = 0; r < rows.Count; r++)
        {
            for (var s = 0; s < cols; s++, v++)
            {
                var t = 2f * MathF.PI * s / slices;
                float cx = MathF.Cos(t), cz = MathF.Sin(t);
                positions[v * 3] = rows[r].R * cx;
                positions[v * 3 + 1] = rows[r].Y;
                positions[v * 3 + 2] = rows[r].R * cz;
                normals[v * 3] = rows[r].Nr * cx;
                normals[v * 3 + 1] = rows[r].Ny;
                normals[v * 3 + 2] = rows[r].Nr * cz;
                uvs[v * 2] = (float)s / slices;
                uvs[v * 2 + 1] = (float)r / (rows.Count - 1);
            }
        }
        var indices = new List<ushort>();
        for (var r = 0; r < rows.Count - 1; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)(r * cols + s);
                var b = (ushort)(a + cols);
                // Outward normals by the right-hand rule, like raylib's own meshes.
                indices.AddRange([a, (ushort)(a + 1), b, (ushort)(a + 1), (ushort)(b + 1), b]);
            }
        }
        var mesh = new Mesh(vcount, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.AsSpan().CopyTo(mesh.VerticesAs<float>());
        normals.AsSpan().CopyTo(mesh.NormalsAs<float>());
        uvs.AsSpan().CopyTo(mesh.TexCoordsAs<float>());
        indices.ToArray().AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in meshes.Values) Raylib_cs.Raylib.UnloadMesh(mesh);
        meshes.Clear();
    }
}
