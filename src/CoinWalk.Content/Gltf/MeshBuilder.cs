/*
 * Turns simple shapes into indexed triangles, gathered in one MeshPart per material name. Boxes,
 * floors, pyramids and cylinder sides go through AddQuad or AddTriangle, which give each face its
 * own vertices and a flat normal; spheres, domes and cylinder caps write vertices and indices
 * directly. Indices count from the start of their own part, so each shape notes the part's vertex
 * count before adding to it. Append merges one builder into another, and GltfWriter reads the
 * finished Parts.
 */
using System.Numerics;

namespace CoinWalk.Content.Gltf;

/// <summary>
/// Collects triangles grouped by material. Static geometry of a whole map goes into one builder, so each
/// material becomes one primitive (one draw call) in the written model.
/// </summary>
public sealed class MeshBuilder
{
    readonly Dictionary<string, MeshPart> parts = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the order in which materials were first used, so the written primitives come out in a
    /// stable order.
    /// </summary>
    readonly List<string> order = [];

    /// <summary>
    /// Builds a new list on each read, but the parts in it are the live ones.
    /// </summary>
    public IReadOnlyList<MeshPart> Parts => [.. order.Select(n => parts[n])];
    public int TriangleCount => parts.Values.Sum(p => p.Indices.Count / 3);
    public int VertexCount => parts.Values.Sum(p => p.Positions.Count);
    /// <summary>
    /// Looks at indices, not parts, so a builder whose parts hold no triangles also counts as
    /// empty.
    /// </summary>
    public bool IsEmpty => parts.Values.All(p => p.Indices.Count == 0);

    /// <summary>
    /// Finds the part by material name only; if the name is known, the material stored first stays
    /// and the one passed in is ignored.
    /// </summary>
    public MeshPart Part(GltfMaterial material)
    {
        if (!parts.TryGetValue(material.Name, out var part))
        {
            part = new MeshPart(material);
            parts[material.Name] = part;
            order.Add(material.Name);
        }
        return part;
    }

    /// <summary>A quad from four corners in counter-clockwise order seen from the front (glTF winding).</summary>
    public void AddQuad(GltfMaterial material, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale = default)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Normalizing a zero cross product gives NaN, which happens when a, b and c lie on one
        // line. The quad is then dropped before its part is created.
        if (float.IsNaN(n.X)) return;
        // A zero scale means the caller gave none, so the picture is stretched once over the quad.
        var uv = uvScale == default ? Vector2.One : uvScale;
        var p = Part(material);
        var i = p.Positions.Count;
        p.Add(a, n, new Vector2(0, uv.Y));
        p.Add(b, n, new Vector2(uv.X, uv.Y));
        p.Add(c, n, new Vector2(uv.X, 0));
        p.Add(d, n, new Vector2(0, 0));
        // Two triangles share the diagonal from a to c. The normal comes from the first one, so d
        // should lie in the same plane.
        p.Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A box of the given size centred at the origin of <paramref name="transform"/>.</summary>
    public void AddBox(GltfMaterial material, Matrix4x4 transform, Vector3 size, bool bottom = false, GltfMaterial? top = null)
    {
        var h = size / 2;
        // Maps a corner given as signs to a transformed point: for size (4, 2, 6), P(1, -1, 1)
        // starts as (2, -1, 3).
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), transform);
        // Side pictures repeat once per 4 units but at least once: a side 12 wide and 3 high gets
        // (3, 1).
        var uvSide = new Vector2(MathF.Max(1, size.X / 4), MathF.Max(1, size.Y / 4));
        var uvSideZ = new Vector2(MathF.Max(1, size.Z / 4), MathF.Max(1, size.Y / 4));
        // Faces wound counter-clockwise seen from outside; glTF front faces are counter-clockwise.
        AddQuad(material, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), uvSide);        // +Z
        AddQuad(material, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), uvSide);     // -Z
        AddQuad(material, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), uvSideZ);        // +X
        AddQuad(material, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), uvSideZ);    // -X
        AddQuad(top ?? material, P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));          // +Y
        if (bottom) AddQuad(material, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -Y
    }

    /// <summary>
    /// The rotation stands first because System.Numerics applies the left matrix first; swapped,
    /// the box would swing around the world origin instead of turning in place. A yaw of 90 turns
    /// its +Z side to +X.
    /// </summary>
    public void AddBox(GltfMaterial material, Vector3 center, Vector3 size, float yawDegrees = 0, bool bottom = false, GltfMaterial? top = null) =>
        AddBox(material, Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center), size, bottom, top);

    /// <summary>A horizontal rectangle facing up.</summary>
    public void AddFloor(GltfMaterial material, Vector3 center, Vector2 size, float uvTile = 4f)
    {
        // The size's Y runs along the Z axis. With the default tile, a 20 by 2 floor repeats its
        // picture (5, 1) times.
        var h = new Vector3(size.X / 2, 0, size.Y / 2);
        var uv = new Vector2(MathF.Max(1, size.X / uvTile), MathF.Max(1, size.Y / uvTile));
        AddQuad(material, center + new Vector3(-h.X, 0, h.Z), center + new Vector3(h.X, 0, h.Z),
            center + new Vector3(h.X, 0, -h.Z), center + new Vector3(-h.X, 0, -h.Z), uv);
    }

    /// <summary>A vertical cylinder (or cone when the radii differ) standing on <paramref name="baseCenter"/>.</summary>
    public void AddCylinder(GltfMaterial material, Vector3 baseCenter, float radius, float height, int segments = 8, float topRadius = -1, bool cap = true)
    {
        // A negative top radius means "same as the base"; zero makes a cone, whose cap is skipped
        // below.
        if (topRadius < 0) topRadius = radius;
        var p = Part(material);
        for (var s = 0; s < segments; s++)
        {
            var a0 = s * MathF.Tau / segments;
            var a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Going from the later angle d1 to the earlier d0 makes the face normal point
            // outwards.
            AddQuad(material, baseCenter + d1 * radius, baseCenter + d0 * radius,
                baseCenter + d0 * topRadius + Vector3.UnitY * height, baseCenter + d1 * topRadius + Vector3.UnitY * height);
        }
        if (!cap || topRadius <= 0) return;
        var top = baseCenter + Vector3.UnitY * height;
        // Read only now, after the sides have added their vertices to the same part. The cap is a
        // fan: its centre at c, then segments + 1 rim points from c + 1, the last repeating the
        // first.
        var c = p.Positions.Count;
        p.Add(top, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var a = s * MathF.Tau / segments;
            p.Add(top + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * topRadius, Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        // The later rim point comes first so that the cap faces up: for s = 0 the triangle is c, c
        // + 2, c + 1.
        for (var s = 0; s < segments; s++) p.Indices.AddRange([c, c + s + 2, c + s + 1]);
    }

    /// <summary>A low sphere (for lamp globes, tree crowns).</summary>
    public void AddSphere(GltfMaterial material, Vector3 center, float radius, int rings = 4, int segments = 8)
    {
        // Vertices form a grid from the top pole down, with the first column repeated at the end
        // so that the texture can run from 0 to 1 without a seam. The defaults give 5 rows of 9,
        // 45 vertices.
        var p = Part(material);
        var start = p.Positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                p.Add(center + n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // a is a grid point and b the one directly below it, a row of segments + 1 further
                // on. With 8 segments the first cell uses start, start + 1, start + 9 and start +
                // 10.
                var a = start + r * (segments + 1) + s;
                var b = a + segments + 1;
                p.Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
    }

    public void AddTriangle(GltfMaterial material, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Triangles without area have no normal and are dropped, as in AddQuad.
        if (float.IsNaN(n.X)) return;
        var p = Part(material);
        var i = p.Positions.Count;
        p.Add(a, n, new Vector2(0, 1));
        p.Add(b, n, new Vector2(1, 1));
        p.Add(c, n, new Vector2(0.5f, 0));
        p.Indices.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>A four-sided pyramid (or hip roof) on a rectangle at <paramref name="baseCenter"/>.</summary>
    public void AddPyramid(GltfMaterial material, Vector3 baseCenter, Vector2 size, float height)
    {
        var hx = size.X / 2;
        var hz = size.Y / 2;
        var apex = baseCenter + Vector3.UnitY * height;
        var a = baseCenter + new Vector3(-hx, 0, hz);
        var b = baseCenter + new Vector3(hx, 0, hz);
        var c = baseCenter + new Vector3(hx, 0, -hz);
        var d = baseCenter + new Vector3(-hx, 0, -hz);
        // The sides run around the base so that each normal points outwards; the base itself gets
        // no face.
        AddTriangle(material, a, b, apex);
        AddTriangle(material, b, c, apex);
        AddTriangle(material, c, d, apex);
        AddTriangle(material, d, a, apex);
    }

    /// <summary>The upper half of a sphere standing on <paramref name="baseCenter"/>.</summary>
    public void AddDome(GltfMaterial material, Vector3 baseCenter, float radius, int rings = 4, int segments = 12)
    {
        var p = Part(material);
        var start = p.Positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            // Same grid as AddSphere, but the angle stops at a quarter turn, so the last row lies
            // on the base circle and the underside stays open.
            var phi = MathF.PI / 2 * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                p.Add(baseCenter + n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = start + r * (segments + 1) + s;
                var b = a + segments + 1;
                p.Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
    }

    /// <summary>Appends another builder's triangles, moved by <paramref name="transform"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        var normalTransform = transform;
        normalTransform.Translation = Vector3.Zero;
        foreach (var src in other.Parts)
        {
            var dst = Part(src.Material);
            // Taken before copying, so that source indices can be shifted past the vertices
            // already there: with 24 present, source index 0 becomes 24.
            var offset = dst.Positions.Count;
            for (var i = 0; i < src.Positions.Count; i++)
            {
                // Normals use the same matrix as positions, which keeps them perpendicular under
                // rotation and uniform scale. They are normalized again because scale changes
                // their length, except zero ones, which would become NaN.
                var n = Vector3.TransformNormal(src.Normals[i], normalTransform);
                dst.Add(Vector3.Transform(src.Positions[i], transform), n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, src.Uvs[i]);
            }
            dst.Indices.AddRange(src.Indices.Select(i => i + offset));
        }
    }
}

/// <summary>The triangles of one material.</summary>
public sealed class MeshPart(GltfMaterial material)
{
    public GltfMaterial Material { get; } = material;
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<int> Indices { get; } = [];

    /// <summary>
    /// Keeps the three lists in step, so one index addresses position, normal and texture
    /// coordinate alike. Indices are added separately by the caller, three per triangle.
    /// </summary>
    public void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
    }
}
