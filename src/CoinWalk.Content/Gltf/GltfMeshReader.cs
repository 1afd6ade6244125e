/*
 * Flattens a GLB into one vertex list and one index list: each mesh primitive's positions are
 * moved into model space by its node's world matrix, and its triangles are renumbered to fit the
 * shared list.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Gltf;

/// <summary>Reads the triangles of a GLB (every mesh of its scene, in model space), for mesh colliders and checks.</summary>
public static class GltfMeshReader
{
    public static (Vector3[] Vertices, int[] Indices) Triangles(byte[] glb)
    {
        var model = ModelRoot.ParseGLB(glb);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene is null) return ([], []);
        foreach (var node in scene.VisualChildren.SelectMany(n => n.VisualChildren.Prepend(n)))
        {
            if (node.Mesh is null) continue;
            // A mesh drawn by two nodes is emitted twice, once at each place.
            var world = node.WorldMatrix;
            foreach (var prim in node.Mesh.Primitives)
            {
                var positions = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (positions is null) continue;
                // Primitive indices start at 0, so with 24 vertices already collected, index 2
                // becomes 26.
                var offset = vertices.Count;
                foreach (var p in positions) vertices.Add(Vector3.Transform(p, world));
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    indices.Add(offset + a);
                    indices.Add(offset + b);
                    indices.Add(offset + c);
                }
            }
        }
        return ([.. vertices], [.. indices]);
    }
}
