using System.Numerics;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// Coarser copies of a triangle mesh by quadric-error edge collapse onto existing vertices, so every vertex kept
/// keeps its own picture place, colour and bones. Vertices at one place in one part (a seam of the picture or of
/// the normals) move together and the part's open edges hold their outline, so no cracks open; parts never merge.
/// </summary>
static class MeshSimplifier
{
    /// <summary>
    /// Triangle lists (indices into the given vertices) with at most each of <paramref name="targets"/> triangles,
    /// coarsest last; a level that cannot get that small stops where the surface would fold.
    /// </summary>
    public static int[][] Simplify(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] partOf, int[] indices, int[] targets)
    {
        var n = positions.Length;
        // one welded point per place and part
        var weld = new int[n];
        var places = new Dictionary<(int, int, int, int), int>();
        var points = new List<Vector3>();
        for (var v = 0; v < n; v++)
        {
            var p = positions[v];
            var key = ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f), partOf[v]);
            if (!places.TryGetValue(key, out var w))
            {
                w = points.Count;
                places[key] = w;
                points.Add(p);
            }
            weld[v] = w;
        }
        var count = points.Count;
        var originals = new List<int>[count];
        for (var w = 0; w < count; w++) originals[w] = [];
        for (var v = 0; v < n; v++) originals[weld[v]].Add(v);

        var triangleCount = indices.Length / 3;
        // corners as original vertices (what is drawn) and as welded points (the surface)
        var corner = (int[])indices.Clone();
        var alive = new bool[triangleCount];
        var around = new List<int>[count];
        for (var w = 0; w < count; w++) around[w] = [];
        var live = 0;
        for (var t = 0; t < triangleCount; t++)
        {
            int a = weld[corner[t * 3]], b = weld[corner[t * 3 + 1]], c = weld[corner[t * 3 + 2]];
            if (a == b || b == c || a == c) continue;
            alive[t] = true;
            live++;
            around[a].Add(t);
            around[b].Add(t);
            around[c].Add(t);
        }

        // the error of moving a point: its faces' planes, and planes across its open edges that hold the outline
        var quadrics = new Quadric[count];
        var edgeUse = new Dictionary<(int, int), int>();
        for (var t = 0; t < triangleCount; t++)
        {
            if (!alive[t]) continue;
            var (a, b, c) = (weld[corner[t * 3]], weld[corner[t * 3 + 1]], weld[corner[t * 3 + 2]]);
            var cross = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            var area = cross.Length();
            if (area > 1e-12f)
            {
                var q = Quadric.Plane(cross / area, points[a], area);
                quadrics[a] += q;
                quadrics[b] += q;
                quadrics[c] += q;
            }
            foreach (var (x, y) in ((int, int)[])[(a, b), (b, c), (c, a)])
            {
                var k = x < y ? (x, y) : (y, x);
                edgeUse[k] = edgeUse.GetValueOrDefault(k) + 1;
            }
        }
        for (var t = 0; t < triangleCount; t++)
        {
            if (!alive[t]) continue;
            var (a, b, c) = (weld[corner[t * 3]], weld[corner[t * 3 + 1]], weld[corner[t * 3 + 2]]);
            var normal = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            if (normal.LengthSquared() < 1e-24f) continue;
            foreach (var (x, y) in ((int, int)[])[(a, b), (b, c), (c, a)])
            {
                if (edgeUse[x < y ? (x, y) : (y, x)] != 1) continue;
                var edge = points[y] - points[x];
                var length = edge.Length();
                if (length < 1e-9f) continue;
                var side = Vector3.Normalize(Vector3.Cross(edge, normal));
                var q = Quadric.Plane(side, points[x], length * length * 8f);
                quadrics[x] += q;
                quadrics[y] += q;
            }
        }

        var version = new int[count];
        var removed = new bool[count];
        var heap = new PriorityQueue<(int From, int To, int VFrom, int VTo), double>();
        void Offer(int a, int b)
        {
            var q = quadrics[a] + quadrics[b];
            double ab = q.Error(points[b]), ba = q.Error(points[a]);
            if (ab <= ba) heap.Enqueue((a, b, version[a], version[b]), ab);
            else heap.Enqueue((b, a, version[b], version[a]), ba);
        }
        foreach (var (a, b) in edgeUse.Keys) Offer(a, b);

        var stamp = new int[count];
        var stampValue = 0;
        var levels = new int[targets.Length][];
        var level = 0;
        void Snapshot()
        {
            var list = new int[live * 3];
            var o = 0;
            for (var t = 0; t < triangleCount; t++)
                if (alive[t])
                {
                    list[o++] = corner[t * 3];
                    list[o++] = corner[t * 3 + 1];
                    list[o++] = corner[t * 3 + 2];
                }
            levels[level++] = list;
        }
        while (level < targets.Length && live <= targets[level]) Snapshot();
        while (level < targets.Length && heap.TryDequeue(out var e, out _))
        {
            var (from, to) = (e.From, e.To);
            if (removed[from] || removed[to] || version[from] != e.VFrom || version[to] != e.VTo) continue;
            if (!CanCollapse(from, to)) continue;
            Collapse(from, to);
            while (level < targets.Length && live <= targets[level]) Snapshot();
        }
        while (level < targets.Length) Snapshot();
        return levels;

        bool CanCollapse(int from, int to)
        {
            // the link condition: only the points across the edge's own faces may be shared, else the surface pinches
            stampValue++;
            foreach (var t in around[to])
                if (alive[t])
                    for (var k = 0; k < 3; k++) stamp[weld[corner[t * 3 + k]]] = stampValue;
            var shared = 0;
            var edgeFaces = 0;
            foreach (var t in around[from])
            {
                if (!alive[t]) continue;
                var hasTo = false;
                for (var k = 0; k < 3; k++) hasTo |= weld[corner[t * 3 + k]] == to;
                if (hasTo) edgeFaces++;
            }
            stampValue++;
            var seen = stampValue;
            foreach (var t in around[from])
                for (var k = 0; k < 3 && alive[t]; k++)
                {
                    var w = weld[corner[t * 3 + k]];
                    if (w == from || w == to || stamp[w] != seen - 1) continue;
                    stamp[w] = seen;
                    shared++;
                }
            if (shared > edgeFaces) return false;
            // no face may turn over
            foreach (var t in around[from])
            {
                if (!alive[t]) continue;
                int a = weld[corner[t * 3]], b = weld[corner[t * 3 + 1]], c = weld[corner[t * 3 + 2]];
                if (a == to || b == to || c == to) continue;
                var before = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
                Vector3 pa = a == from ? points[to] : points[a], pb = b == from ? points[to] : points[b], pc = c == from ? points[to] : points[c];
                var after = Vector3.Cross(pb - pa, pc - pa);
                var l = before.Length() * after.Length();
                if (l < 1e-24f || Vector3.Dot(before, after) < 0.2f * l) return false;
            }
            return true;
        }

        void Collapse(int from, int to)
        {
            foreach (var t in around[from])
            {
                if (!alive[t]) continue;
                var hasTo = false;
                for (var k = 0; k < 3; k++) hasTo |= weld[corner[t * 3 + k]] == to;
                if (hasTo)
                {
                    alive[t] = false;
                    live--;
                    continue;
                }
                for (var k = 0; k < 3; k++)
                    if (weld[corner[t * 3 + k]] == from) corner[t * 3 + k] = Closest(corner[t * 3 + k], to);
                around[to].Add(t);
            }
            around[from].Clear();
            around[to].RemoveAll(t => !alive[t]);
            removed[from] = true;
            quadrics[to] += quadrics[from];
            version[to]++;
            stampValue++;
            foreach (var t in around[to])
                for (var k = 0; k < 3; k++)
                {
                    var w = weld[corner[t * 3 + k]];
                    if (w == to || stamp[w] == stampValue) continue;
                    stamp[w] = stampValue;
                    Offer(to, w);
                }
        }

        // of the vertices at the point kept, the one whose picture place and normal are nearest the one removed
        int Closest(int vertex, int point)
        {
            var best = originals[point][0];
            var bestScore = float.MaxValue;
            foreach (var o in originals[point])
            {
                var score = Vector2.DistanceSquared(uvs[o], uvs[vertex]) * 4f + (1f - Vector3.Dot(normals[o], normals[vertex]));
                if (score < bestScore) (best, bestScore) = (o, score);
            }
            return best;
        }
    }

    /// <summary>
    /// Which triangles show from outside: seen from any of 17 directions round and above the mesh (a software depth
    /// buffer per direction; no one looks up from under the ground, or into a trouser leg). Those under an outer
    /// layer (a body under its clothes) show nowhere; left in a coarse copy they would poke through the layer over
    /// them once both are simplified.
    /// </summary>
    public static bool[] Visible(Vector3[] positions, int[] indices, int resolution = 768)
    {
        var triangles = indices.Length / 3;
        var visible = new bool[triangles];
        var depth = new float[resolution * resolution];
        var projected = new Vector3[positions.Length];
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = 0; dy <= 1; dy++)
                for (var dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dy == 0 && dz == 0) continue;
                    var d = Vector3.Normalize(new Vector3(dx, dy, dz));
                    var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, d));
                    var v = Vector3.Cross(d, u);
                    float minU = float.MaxValue, minV = float.MaxValue, maxU = float.MinValue, maxV = float.MinValue;
                    for (var i = 0; i < positions.Length; i++)
                    {
                        // nearer the viewer (out along d) is a smaller depth
                        var p = positions[i];
                        projected[i] = new Vector3(Vector3.Dot(p, u), Vector3.Dot(p, v), -Vector3.Dot(p, d));
                        (minU, maxU) = (MathF.Min(minU, projected[i].X), MathF.Max(maxU, projected[i].X));
                        (minV, maxV) = (MathF.Min(minV, projected[i].Y), MathF.Max(maxV, projected[i].Y));
                    }
                    var extent = MathF.Max(maxU - minU, maxV - minV);
                    if (extent <= 0f) return Array.ConvertAll(visible, _ => true);
                    var scale = (resolution - 2) / extent;
                    for (var i = 0; i < positions.Length; i++)
                        projected[i] = new Vector3((projected[i].X - minU) * scale + 1f, (projected[i].Y - minV) * scale + 1f, projected[i].Z);
                    Array.Fill(depth, float.MaxValue);
                    for (var t = 0; t < triangles; t++) Raster(projected[indices[t * 3]], projected[indices[t * 3 + 1]], projected[indices[t * 3 + 2]], depth, resolution);
                    // a triangle shows where its own points are the nearest surface, give or take a pixel's depth
                    var tolerance = 1f / scale;
                    for (var t = 0; t < triangles; t++)
                    {
                        if (visible[t]) continue;
                        Vector3 a = projected[indices[t * 3]], b = projected[indices[t * 3 + 1]], c = projected[indices[t * 3 + 2]];
                        foreach (var s in (ReadOnlySpan<Vector3>)[(a + b + c) / 3f, a * 0.8f + (b + c) * 0.1f, b * 0.8f + (a + c) * 0.1f, c * 0.8f + (a + b) * 0.1f])
                        {
                            var at = (int)s.Y * resolution + (int)s.X;
                            if (s.Z <= depth[at] + tolerance)
                            {
                                visible[t] = true;
                                break;
                            }
                        }
                    }
                }
        return visible;
    }

    const float Seal = 0.02f;

    static void Raster(Vector3 a, Vector3 b, Vector3 c, float[] depth, int resolution)
    {
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-12f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(resolution - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(resolution - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var inv = 1f / area;
        // the barycentric weights and the depth change by a fixed step from one pixel to the next
        float stepA = (b.Y - c.Y) * inv, stepB = (c.Y - a.Y) * inv;
        var stepZ = stepA * a.Z + stepB * b.Z + (-stepA - stepB) * c.Z;
        for (var y = y0; y <= y1; y++)
        {
            float px = x0 + 0.5f, py = y + 0.5f;
            var wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
            var wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
            var z = wa * a.Z + wb * b.Z + (1f - wa - wb) * c.Z;
            var row = y * resolution;
            for (var x = x0; x <= x1; x++, wa += stepA, wb += stepB, z += stepZ)
            {
                // a hair wider than exact, so no pixel between two neighbours is left open to what lies behind
                if (wa < -Seal || wb < -Seal || wa + wb > 1f + Seal) continue;
                ref var at = ref depth[row + x];
                if (z < at) at = z;
            }
        }
    }

    /// <summary>A symmetric 4×4 error quadric (the sum of squared distances to planes).</summary>
    readonly struct Quadric(double a2, double ab, double ac, double ad, double b2, double bc, double bd, double c2, double cd, double d2)
    {
        readonly double a2 = a2, ab = ab, ac = ac, ad = ad, b2 = b2, bc = bc, bd = bd, c2 = c2, cd = cd, d2 = d2;

        public static Quadric Plane(Vector3 normal, Vector3 through, float weight)
        {
            double a = normal.X, b = normal.Y, c = normal.Z, d = -Vector3.Dot(normal, through), w = weight;
            return new Quadric(w * a * a, w * a * b, w * a * c, w * a * d, w * b * b, w * b * c, w * b * d, w * c * c, w * c * d, w * d * d);
        }

        public static Quadric operator +(Quadric p, Quadric q) =>
            new(p.a2 + q.a2, p.ab + q.ab, p.ac + q.ac, p.ad + q.ad, p.b2 + q.b2, p.bc + q.bc, p.bd + q.bd, p.c2 + q.c2, p.cd + q.cd, p.d2 + q.d2);

        public double Error(Vector3 p)
        {
            double x = p.X, y = p.Y, z = p.Z;
            return a2 * x * x + 2 * ab * x * y + 2 * ac * x * z + 2 * ad * x + b2 * y * y + 2 * bc * y * z + 2 * bd * y + c2 * z * z + 2 * cd * z + d2;
        }
    }
}
