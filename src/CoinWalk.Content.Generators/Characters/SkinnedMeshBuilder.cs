using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>Up to four bone influences of one vertex.</summary>
public readonly record struct BoneWeights(Bone B0, float W0, Bone B1 = Bone.Hips, float W1 = 0, Bone B2 = Bone.Hips, float W2 = 0)
{
    public static BoneWeights Rigid(Bone b) => new(b, 1);

    public static BoneWeights Blend(Bone a, Bone b, float wb) =>
        wb <= 0 ? Rigid(a) : wb >= 1 ? Rigid(b) : new BoneWeights(a, 1 - wb, b, wb);
}

/// <summary>
/// A chain of joints along a straight rest line (a leg, an arm, the spine) that gives smooth weights: each
/// bone owns the stretch between its joint and the next, and neighbours blend over <see cref="Blend"/> metres
/// around every joint so the mesh bends instead of tearing.
/// </summary>
public sealed class BoneChain(Vector3 origin, Vector3 direction, float[] jointDistances, Bone[] bones, float blend = 0.05f)
{
    // bones[0] owns everything before the first joint (the chain's parent), bones[i + 1] the stretch after joint i.
    public float Blend { get; } = blend;

    public BoneWeights Weigh(Vector3 p)
    {
        float s = Vector3.Dot(p - origin, direction);
        for (int i = 0; i < jointDistances.Length; i++)
        {
            float j = jointDistances[i];
            if (s < j - Blend) return BoneWeights.Rigid(bones[i]);
            if (s <= j + Blend)
            {
                float t = (s - (j - Blend)) / (2 * Blend);
                return BoneWeights.Blend(bones[i], bones[i + 1], t * t * (3 - 2 * t));
            }
        }
        return BoneWeights.Rigid(bones[^1]);
    }
}

/// <summary>Collects triangles with normals, UVs and bone weights; one builder makes one mesh primitive.</summary>
public sealed class SkinnedMeshBuilder
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<BoneWeights> Weights { get; } = [];
    public List<int> Indices { get; } = [];

    public int VertexCount => Positions.Count;

    /// <summary>Adds one vertex; returns its index.</summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, BoneWeights w) => Add(p, n, uv, w);

    int Add(Vector3 p, Vector3 n, Vector2 uv, BoneWeights w)
    {
        Positions.Add(p);
        Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        Uvs.Add(uv);
        Weights.Add(w);
        return Positions.Count - 1;
    }

    void Quad(int a, int b, int c, int d)
    {
        Indices.AddRange([a, b, c, a, c, d]);
    }

    /// <summary>
    /// A tube with elliptical cross-sections along a straight line from <paramref name="a"/> to <paramref name="b"/>.
    /// <paramref name="radius"/> gives (x radius, z radius) at t in 0..1; ends are closed with caps.
    /// </summary>
    public void Tube(Vector3 a, Vector3 b, Func<float, Vector2> radius, Func<Vector3, BoneWeights> weigh,
        int segments = 12, int rings = 8, bool capStart = true, bool capEnd = true, Vector3? offsetDir = null)
    {
        var axis = Vector3.Normalize(b - a);
        // Cross-section axes: x stays model X where possible so ellipses stay wide across the body.
        var side = MathF.Abs(Vector3.Dot(axis, Vector3.UnitX)) > 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(side - Vector3.Dot(side, axis) * axis);
        var v = Vector3.Cross(axis, u);
        if (Vector3.Dot(v, Vector3.UnitZ) < 0 && MathF.Abs(axis.Y) > 0.5f) v = -v;
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float t = (float)r / rings;
            var c = Vector3.Lerp(a, b, t);
            var rad = radius(t);
            // Slope of the radius gives the normal its tilt along the axis.
            float dt = 0.01f;
            var r2 = radius(Math.Clamp(t + dt, 0, 1));
            var r1 = radius(Math.Clamp(t - dt, 0, 1));
            float len = (b - a).Length();
            for (int s = 0; s <= segments; s++)
            {
                float ang = MathF.Tau * s / segments;
                float cx = MathF.Cos(ang), cz = MathF.Sin(ang);
                var p = c + u * (cx * rad.X) + v * (cz * rad.Y);
                var slope = ((r2.X - r1.X) * cx * cx + (r2.Y - r1.Y) * cz * cz) / (2 * dt * len + 1e-6f);
                var n = u * (cx / MathF.Max(rad.X, 1e-4f)) + v * (cz / MathF.Max(rad.Y, 1e-4f));
                n = Vector3.Normalize(n) - axis * slope;
                Add(p, n, new Vector2((float)s / segments, t), weigh(p));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + r * stride + s;
                Quad(i0, i0 + 1, i0 + stride + 1, i0 + stride);
            }
        if (capStart) Cap(a, -axis, u, v, radius(0), weigh, segments);
        if (capEnd) Cap(b, axis, u, v, radius(1), weigh, segments);
    }

    /// <summary>Closes a tube end with a shallow dome so shoulders, wrists and hems read round.</summary>
    void Cap(Vector3 c, Vector3 n, Vector3 u, Vector3 v, Vector2 rad, Func<Vector3, BoneWeights> weigh, int segments)
    {
        if (rad.X <= 1e-4f && rad.Y <= 1e-4f) return;
        const int Rings = 3;
        float height = MathF.Min(rad.X, rad.Y) * DomeHeight;
        int prev = -1;
        for (int k = 0; k <= Rings; k++)
        {
            float phi = MathF.PI / 2 * k / Rings;
            float scale = MathF.Cos(phi);
            var centre = c + n * (height * MathF.Sin(phi));
            int first = VertexCount;
            if (k == Rings)
            {
                Add(centre, n, new Vector2(0.5f, 0.5f), weigh(centre));
                for (int s = 0; s < segments; s++) Indices.AddRange([prev + s, prev + s + 1, first]);
                break;
            }
            for (int s = 0; s <= segments; s++)
            {
                float ang = MathF.Tau * s / segments;
                var radial = u * (MathF.Cos(ang) * rad.X) + v * (MathF.Sin(ang) * rad.Y);
                var p = centre + radial * scale;
                var normal = Vector3.Normalize(radial / MathF.Max(MathF.Min(rad.X, rad.Y), 1e-4f)) * scale + n * MathF.Sin(phi) + n * 0.15f;
                Add(p, normal, new Vector2(0.5f + 0.5f * MathF.Cos(ang) * scale, 0.5f + 0.5f * MathF.Sin(ang) * scale), weigh(p));
            }
            if (prev >= 0)
                for (int s = 0; s < segments; s++) Quad(prev + s, prev + s + 1, first + s + 1, first + s);
            prev = first;
        }
    }

    /// <summary>Dome height of tube caps as a fraction of the smaller end radius (0 = flat).</summary>
    public float DomeHeight { get; set; } = 0.6f;

    /// <summary>An ellipsoid; <paramref name="keep"/> can drop parts of it (a cap, a visor) by unit-sphere direction.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, Func<Vector3, BoneWeights> weigh, int segments = 14, int rings = 10,
        Func<Vector3, bool>? keep = null, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        int start = VertexCount;
        var map = new int[(rings + 1) * (segments + 1)];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = centre + Vector3.Transform(d * radii, rot);
                var n = Vector3.Transform(d / radii, rot);
                map[r * (segments + 1) + s] = Add(p, n, new Vector2((float)s / segments, (float)r / rings), weigh(p));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = map[r * (segments + 1) + s], i1 = map[r * (segments + 1) + s + 1];
                int i2 = map[(r + 1) * (segments + 1) + s + 1], i3 = map[(r + 1) * (segments + 1) + s];
                if (keep is not null)
                {
                    var mid = (Positions[i0] + Positions[i2]) * 0.5f - centre;
                    var local = Vector3.Transform(mid, Quaternion.Inverse(rot)) / radii;
                    if (!keep(Vector3.Normalize(local))) continue;
                }
                Quad(i0, i1, i2, i3);
            }
        _ = start;
    }

    /// <summary>A box with flat faces; <paramref name="rotation"/> turns it about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Func<Vector3, BoneWeights> weigh, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        var h = size / 2;
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var fc = n * h;
            var hu = u * h;
            var hv = v * h;
            var wn = Vector3.Transform(n, rot);
            int i0 = Add(centre + Vector3.Transform(fc - hu - hv, rot), wn, new Vector2(0, 0), default);
            int i1 = Add(centre + Vector3.Transform(fc + hu - hv, rot), wn, new Vector2(1, 0), default);
            int i2 = Add(centre + Vector3.Transform(fc + hu + hv, rot), wn, new Vector2(1, 1), default);
            int i3 = Add(centre + Vector3.Transform(fc - hu + hv, rot), wn, new Vector2(0, 1), default);
            for (int i = i0; i <= i3; i++) Weights[i] = weigh(Positions[i]);
            Quad(i0, i1, i2, i3);
        }
    }

    /// <summary>Appends another builder's geometry.</summary>
    public void Append(SkinnedMeshBuilder other)
    {
        int o = VertexCount;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        Weights.AddRange(other.Weights);
        foreach (var i in other.Indices) Indices.Add(i + o);
    }
}
