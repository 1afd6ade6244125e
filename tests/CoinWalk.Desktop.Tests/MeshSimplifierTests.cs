/*
 * Checks MeshSimplifier on meshes built in code: Simplify has to reach its triangle targets
 * without cracks, lost outline or joined parts, and Visible has to tell covered triangles from
 * exposed ones. Sphere builds a closed mesh with a doubled seam, and EdgesByPlace joins vertices
 * by position, so a crack shows as an edge not used exactly twice. That comparison is exact, which
 * is why Sphere must give seam copies identical coordinates.
 */
using System.Numerics;
using CoinWalk.Engine.Raylib;

namespace CoinWalk.Desktop.Tests;

public sealed class MeshSimplifierTests
{
    /// <summary>A UV sphere whose seam column is doubled (same places, other picture places), as exported meshes are.</summary>
    static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices) Sphere(float radius, Vector3 centre, int rings = 16, int segments = 24)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                // The modulo gives the last column the angle of the first, 24 % 24 = 0, so both
                // have the same coordinates to the bit. Computing the angle from a full turn would
                // leave a rounding gap.
                var (theta, phi) = (MathF.PI * r / rings, MathF.Tau * (s % segments) / segments);
                // MathF.Sin(MathF.PI) is not exactly zero, so the pole rings are set to 0 to make
                // all their vertices coincide.
                var ring = r == 0 || r == rings ? 0f : MathF.Sin(theta);
                positions.Add(centre + radius * new Vector3(ring * MathF.Cos(phi), MathF.Cos(theta), ring * MathF.Sin(phi)));
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // a lies on ring r and b directly below it on the next ring. Each cell gives two
                // triangles, 16 × 24 × 2 = 768 by default, of which the 48 at the poles with two
                // corners in one place have no area.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        var normals = positions.Select(p => Vector3.Normalize(p - centre)).ToArray();
        return ([.. positions], normals, [.. uvs], [.. indices]);
    }

    /// <summary>Edges by place (seam copies welded) and how many triangles use each; degenerate triangles left out.</summary>
    static Dictionary<(Vector3, Vector3), int> EdgesByPlace(Vector3[] positions, int[] triangles)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            Vector3 a = positions[triangles[t]], b = positions[triangles[t + 1]], c = positions[triangles[t + 2]];
            // A triangle with two corners in one place would count its remaining edge twice and
            // upset the tally.
            if (a == b || b == c || a == c) continue;
            foreach (var (x, y) in ((Vector3, Vector3)[])[(a, b), (b, c), (c, a)])
            {
                // Orders the two ends by X, then Y, then Z, so that an edge gets one key whichever
                // way a triangle runs along it.
                var k = x.X < y.X || (x.X == y.X && (x.Y < y.Y || (x.Y == y.Y && x.Z < y.Z))) ? (x, y) : (y, x);
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
        }
        return edges;
    }

    [Fact]
    public void ACoarserSphereStaysClosedAcrossItsSeamAndKeepsItsSize()
    {
        var (positions, normals, uvs, indices) = Sphere(1f, Vector3.Zero);
        var full = EdgesByPlace(positions, indices);
        // Proves the input closed first, so that a crack found later comes from the
        // simplification.
        Assert.All(full.Values, n => Assert.Equal(2, n));
        var triangles = indices.Length / 3;
        // From 768 triangles the targets are 384 and 76. The array of zeros puts every vertex into
        // the same part.
        var levels = MeshSimplifier.Simplify(positions, normals, uvs, new int[positions.Length], indices, [triangles / 2, triangles / 10]);
        Assert.Equal(2, levels.Length);
        foreach (var (level, target) in levels.Zip((int[])[triangles / 2, triangles / 10]))
        {
            // The target is an upper limit; the floor of 8 rejects a level that has all but
            // collapsed.
            Assert.InRange(level.Length / 3, 8, target);
            // no crack: every edge is shared by two triangles, the seam's copies moved together
            Assert.All(EdgesByPlace(positions, level), e => Assert.Equal(2, e.Value));
            // kept vertices are the sphere's own, spread round it
            var used = level.Distinct().Select(i => positions[i]).ToList();
            // The full sphere spans 2 on each axis. Y, which runs from pole to pole, may lose less
            // than X.
            Assert.True(used.Max(p => p.X) - used.Min(p => p.X) > 1.6f && used.Max(p => p.Y) - used.Min(p => p.Y) > 1.9f);
        }
    }

    [Fact]
    public void AFlatSheetKeepsItsOutlineAndTwoPartsNeverJoin()
    {
        // two 10×10 sheets side by side, touching along x = 1: one part each
        var positions = new List<Vector3>();
        var parts = new List<int>();
        var indices = new List<int>();
        for (var part = 0; part < 2; part++)
        {
            var first = positions.Count;
            for (var y = 0; y <= 10; y++)
                for (var x = 0; x <= 10; x++)
                {
                    // The last column of part 0 and the first of part 1 both land on x = 1, so
                    // only the part number keeps their vertices apart.
                    positions.Add(new Vector3(part + x / 10f, y / 10f, 0));
                    parts.Add(part);
                }
            for (var y = 0; y < 10; y++)
                for (var x = 0; x < 10; x++)
                {
                    // Rows are 11 vertices long, so a + 11 is the next row's neighbour and a + 12
                    // the one diagonally across.
                    var a = first + y * 11 + x;
                    indices.AddRange([a, a + 1, a + 11, a + 1, a + 12, a + 11]);
                }
        }
        var n = positions.Count;
        var levels = MeshSimplifier.Simplify([.. positions], [.. Enumerable.Repeat(-Vector3.UnitZ, n)], new Vector2[n], [.. parts], [.. indices], [20]);
        var kept = levels[0];
        // Two triangles are the fewest that cover a rectangle, hence at least 4 for the two
        // sheets, out of 400 at the start.
        Assert.InRange(kept.Length / 3, 4, 20);
        for (var part = 0; part < 2; part++)
        {
            var mine = kept.Where(i => parts[i] == part).Select(i => positions[i]).ToList();
            // the corners hold: the sheet covers what it covered
            Assert.Equal(part, mine.Min(p => p.X), 4);
            Assert.Equal(part + 1f, mine.Max(p => p.X), 4);
            Assert.Equal(0f, mine.Min(p => p.Y), 4);
            Assert.Equal(1f, mine.Max(p => p.Y), 4);
        }
        for (var t = 0; t < kept.Length; t += 3)
            Assert.True(parts[kept[t]] == parts[kept[t + 1]] && parts[kept[t]] == parts[kept[t + 2]], "a triangle joins the two parts");
    }

    [Fact]
    public void ALayerUnderAnotherIsHiddenAndTheOuterOneShows()
    {
        var outer = Sphere(1f, Vector3.Zero);
        var inner = Sphere(0.9f, Vector3.Zero);
        var positions = outer.Positions.Concat(inner.Positions).ToArray();
        // The inner indices are shifted past the outer vertices. The outer triangles come first,
        // which lets the flags be split with Take and Skip.
        var indices = outer.Indices.Concat(inner.Indices.Select(i => i + outer.Positions.Length)).ToArray();
        var visible = MeshSimplifier.Visible(positions, indices);
        var outerTriangles = outer.Indices.Length / 3;
        // the poles' slivers have no area to be seen by
        Assert.True(visible.Take(outerTriangles).Count(v => v) > outerTriangles * 0.9, "the outer sphere should show");
        // The outer sphere's flat faces dip only about 0.013 below radius 1, so the inner one at
        // 0.9 is enclosed everywhere.
        Assert.DoesNotContain(true, visible.Skip(outerTriangles));
    }
}
