/*
 * Builds small parts as CageMesh objects. Each method adds vertices with bone weights, keeps the
 * returned indices and joins them into faces, so neighbouring faces share vertices instead of
 * repeating them. Frame supplies the cross-section axes for shapes that follow a direction. Loops
 * that get bridged have the same number of points in the same angular order, which keeps partners
 * aligned. Box, Cylinder and Ring set Levels to 0 and crease their edges; Capsule, Cone, Arc and
 * Slab leave Levels at its default.
 */
using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>Small closed cages for hair pieces, accessories and props: every one is watertight before subdivision.</summary>
public static class Shapes
{
    static (Vector3 U, Vector3 V) Frame(Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        // The helper switches to Z when the axis is within about 26 degrees of X; otherwise the
        // projection below could shrink to nothing and not normalise. For axis Y the result is u =
        // X and v = -Z. A zero axis has no valid frame.
        var side = MathF.Abs(axis.X) > 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(side - Vector3.Dot(side, axis) * axis);
        return (u, Vector3.Cross(axis, u));
    }

    /// <summary>An ellipsoid: rings of 8 between two poles.</summary>
    public static CageMesh Ellipsoid(Vector3 centre, Vector3 radii, BoneWeights w, Quaternion? rotation = null, bool smooth = false)
    {
        // small features keep their built shape; larger volumes (a bun, curls) are rounded by one step
        int around = smooth ? 6 : 8, rings = smooth ? 2 : 3;
        var m = new CageMesh { Levels = smooth ? null : 0 };
        var rot = rotation ?? Quaternion.Identity;
        int bottom = m.Add(centre + Vector3.Transform(new Vector3(0, -radii.Y, 0), rot), w);
        int[]? prev = null;
        for (int r = 1; r <= rings; r++)
        {
            // Dividing by rings + 1 leaves out both poles, which are single vertices. Three rings
            // sit at 45, 90 and 135 degrees from the bottom, two at 60 and 120.
            float phi = MathF.PI * r / (rings + 1);
            var ring = new int[around];
            for (int i = 0; i < around; i++)
            {
                float a = MathF.Tau * i / around;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(a), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(a));
                ring[i] = m.Add(centre + Vector3.Transform(d * radii, rot), w);
            }
            if (prev is null)
                for (int i = 0; i < around; i++) m.Face(bottom, ring[(i + 1) % around], ring[i]);
            else m.Bridge(prev, ring);
            prev = ring;
        }
        int top = m.Add(centre + Vector3.Transform(new Vector3(0, radii.Y, 0), rot), w);
        // The top fan takes ring neighbours in the opposite order to the bottom fan, so both wind
        // the same way round the closed surface.
        for (int i = 0; i < around; i++) m.Face(prev![i], prev[(i + 1) % around], top);
        return m;
    }

    /// <summary>A box whose edges stay sharp.</summary>
    public static CageMesh Box(Vector3 centre, Vector3 size, BoneWeights w, Quaternion? rotation = null)
    {
        var m = new CageMesh { Levels = 0 };
        var rot = rotation ?? Quaternion.Identity;
        var h = size / 2;
        var v = new int[8];
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the signs: 1 for X, 2 for Y, 4 for Z, so corner 5 is +X, -Y,
            // +Z. The face table below depends on this numbering.
            var c = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            v[i] = m.Add(centre + Vector3.Transform(c, rot), w);
        }
        int[][] faces = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
        foreach (var f in faces)
        {
            int[] loop = [v[f[0]], v[f[1]], v[f[2]], v[f[3]]];
            m.Face(loop);
            m.CreaseLoop(loop);
        }
        return m;
    }

    /// <summary>A closed cylinder along <paramref name="axis"/> centred on <paramref name="centre"/>, ends kept flat.</summary>
    public static CageMesh Cylinder(Vector3 centre, Vector3 axis, float radius, float length, BoneWeights w, int around = 10)
    {
        var m = new CageMesh { Levels = 0 };
        var (u, v) = Frame(axis);
        // Frame normalises only its own copy, so this is needed too; without it the cylinder's
        // length would scale with the length of the axis passed in.
        axis = Vector3.Normalize(axis);
        int[] Ring(float along)
        {
            var r = new int[around];
            for (int i = 0; i < around; i++)
            {
                float a = MathF.Tau * i / around;
                r[i] = m.Add(centre + axis * along + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, w);
            }
            return r;
        }
        var a0 = Ring(-length / 2);
        var a1 = Ring(length / 2);
        m.Bridge(a0, a1);
        m.Cap(a0);
        m.Cap(a1);
        m.CreaseLoop(a0);
        m.CreaseLoop(a1);
        return m;
    }

    /// <summary>A rounded tube between two points, tapering to <paramref name="endRadius"/>.</summary>
    public static CageMesh Capsule(Vector3 a, Vector3 b, float radius, BoneWeights w, float? endRadius = null, int around = 8)
    {
        var m = new CageMesh();
        var axis = Vector3.Normalize(b - a);
        var (u, v) = Frame(axis);
        float r1 = endRadius ?? radius;
        // The end points lie 0.6 radii beyond a and b, so the cage is longer than the segment: a
        // distance of 1 with radius 0.1 at both ends gives 1.12. The points a and b must differ,
        // or there is no axis.
        int start = m.Add(a - axis * radius * 0.6f, w);
        var rings = new List<int[]>();
        for (int k = 0; k <= 3; k++)
        {
            float t = k / 3f;
            float r = radius + (r1 - radius) * t;
            var c = Vector3.Lerp(a, b, t);
            var ring = new int[around];
            for (int i = 0; i < around; i++)
            {
                float ang = MathF.Tau * i / around;
                ring[i] = m.Add(c + (u * MathF.Cos(ang) + v * MathF.Sin(ang)) * r, w);
            }
            rings.Add(ring);
        }
        int end = m.Add(b + axis * r1 * 0.6f, w);
        for (int i = 0; i < around; i++) m.Face(start, rings[0][(i + 1) % around], rings[0][i]);
        for (int k = 0; k + 1 < rings.Count; k++) m.Bridge(rings[k], rings[k + 1]);
        for (int i = 0; i < around; i++) m.Face(rings[^1][i], rings[^1][(i + 1) % around], end);
        return m;
    }

    /// <summary>A cone from a round base to a point: a spike of hair.</summary>
    public static CageMesh Cone(Vector3 baseCentre, Vector3 tip, float radius, BoneWeights w, int around = 6)
    {
        var m = new CageMesh();
        var axis = Vector3.Normalize(tip - baseCentre);
        var (u, v) = Frame(axis);
        var ring = new int[around];
        var mid = new int[around];
        for (int i = 0; i < around; i++)
        {
            float a = MathF.Tau * i / around;
            var d = u * MathF.Cos(a) + v * MathF.Sin(a);
            ring[i] = m.Add(baseCentre - axis * radius * 0.5f + d * radius, w);
            // At 45 % of the way to the tip a straight cone has 55 % of its radius left, so the
            // two factors belong together; changing one alone makes the side bulge or pinch. The
            // base ring above sits half a radius behind baseCentre.
            mid[i] = m.Add(Vector3.Lerp(baseCentre, tip, 0.45f) + d * radius * 0.55f, w);
        }
        int t = m.Add(tip, w);
        m.Cap(ring);
        m.Bridge(ring, mid);
        for (int i = 0; i < around; i++) m.Face(mid[i], mid[(i + 1) % around], t);
        return m;
    }

    /// <summary>
    /// A flat ring (torus of rectangular section) round <paramref name="axis"/>: lenses' rims, hat brims, chains.
    /// <paramref name="width"/> makes it a wide brim; <paramref name="droop"/> lowers its front (a necklace).
    /// </summary>
    public static CageMesh Ring(Vector3 centre, Vector3 axis, Vector2 radius, float thickness, Func<Vector3, BoneWeights> w, float width = 0,
        float droop = 0, int around = 14)
    {
        var m = new CageMesh { Levels = 0 };
        axis = Vector3.Normalize(axis);
        var (u, v) = Frame(axis);
        // Half the radial size of the section; the loops also lie one thickness above and below
        // the centre. Thickness 0.01 and width 0.1 give 0.05, so a radius of 0.1 spans 0.05 to
        // 0.15. Keep it below both radii, or the inner loops cross the centre.
        float half = MathF.Max(thickness, width / 2);
        int[] Loop(float grow, float lift)
        {
            var r = new int[around];
            for (int i = 0; i < around; i++)
            {
                float a = MathF.Tau * i / around;
                var d = u * MathF.Cos(a) * (radius.X + grow) + v * MathF.Sin(a) * (radius.Y + grow);
                float dz = Vector3.Dot(Vector3.Normalize(d), Vector3.UnitZ);
                // The droop follows the squared cosine of the angle to +Z: full at the front, a
                // quarter at 60 degrees, nothing at the sides. The clamp to 0 is needed because
                // squaring would otherwise lower the back as well.
                var p = centre + d + axis * lift - Vector3.UnitY * droop * MathF.Max(0, dz) * MathF.Max(0, dz);
                // Weights are asked for the final position, after lift and droop.
                r[i] = m.Add(p, w(p));
            }
            return r;
        }
        var outTop = Loop(half, thickness);
        var outBottom = Loop(half, -thickness);
        var inBottom = Loop(-half, -thickness);
        var inTop = Loop(-half, thickness);
        m.Bridge(outBottom, outTop);
        m.Bridge(outTop, inTop);
        m.Bridge(inTop, inBottom);
        // This last bridge returns to the first loop and closes the section, so the ring needs no
        // caps.
        m.Bridge(inBottom, outBottom);
        foreach (var l in new[] { outTop, outBottom, inTop, inBottom }) m.CreaseLoop(l);
        return m;
    }

    /// <summary>A headphone band: a half ring over the head in the X-Y plane, closed at its ends.</summary>
    public static CageMesh Arc(Vector3 centre, float rx, float ry, float thickness, BoneWeights w, int steps = 8)
    {
        var m = new CageMesh();
        var rings = new List<int[]>();
        for (int k = 0; k <= steps; k++)
        {
            float a = MathF.PI * k / steps;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var c = centre + new Vector3(dir.X * rx, dir.Y * ry, 0);
            var tangent = Vector3.Normalize(new Vector3(-MathF.Sin(a) * rx, MathF.Cos(a) * ry, 0));
            // Points away from the centre: at a = 0 the tangent is +Y and the cross product with Z
            // gives +X.
            var normal = Vector3.Cross(tangent, Vector3.UnitZ);
            var ring = new int[4];
            for (int i = 0; i < 4; i++)
            {
                // Starting at 45 degrees makes the four points corners of a rectangle. With cosine
                // and sine at 0.707 it measures about 1.41 thicknesses along the normal and 3.11
                // along Z.
                float ang = MathF.PI / 4 + MathF.PI / 2 * i;
                ring[i] = m.Add(c + normal * MathF.Cos(ang) * thickness + Vector3.UnitZ * MathF.Sin(ang) * thickness * 2.2f, w);
            }
            rings.Add(ring);
        }
        for (int k = 0; k + 1 < rings.Count; k++) m.Bridge(rings[k], rings[k + 1]);
        m.Cap(rings[0]);
        m.Cap(rings[^1]);
        return m;
    }

    /// <summary>A thick rounded slab (long hair down the back), bent by <paramref name="curve"/> round the neck.</summary>
    public static CageMesh Slab(Vector3 centre, Vector3 size, BoneWeights w, float curve = 0)
    {
        var m = new CageMesh();
        var h = size / 2;
        // 3 x 3 grid on the front and back faces, joined at the edges
        int n = 3;
        var front = new int[n + 1, n + 1];
        var back = new int[n + 1, n + 1];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                float x = -h.X + size.X * i / n, y = -h.Y + size.Y * j / n;
                // Zero in the middle and the full curve at both side edges; the inner columns, at
                // a third of the half width, move by curve / 9. Front and back shift alike, so the
                // thickness along Z stays the same. The width must not be zero.
                float bend = curve * (x / h.X) * (x / h.X);
                front[i, j] = m.Add(centre + new Vector3(x, y, h.Z + bend), w);
                back[i, j] = m.Add(centre + new Vector3(x, y, -h.Z + bend), w);
            }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                m.Face(front[i, j], front[i + 1, j], front[i + 1, j + 1], front[i, j + 1]);
                m.Face(back[i, j], back[i, j + 1], back[i + 1, j + 1], back[i + 1, j]);
            }
        for (int i = 0; i < n; i++)
        {
            // The four side strips reuse the rim vertices of both grids, which closes the slab: 32
            // vertices and 9 + 9 + 12 = 30 quads.
            m.Face(front[i, 0], back[i, 0], back[i + 1, 0], front[i + 1, 0]);
            m.Face(front[i, n], front[i + 1, n], back[i + 1, n], back[i, n]);
            m.Face(front[0, i], front[0, i + 1], back[0, i + 1], back[0, i]);
            m.Face(front[n, i], back[n, i], back[n, i + 1], front[n, i + 1]);
        }
        return m;
    }
}
