/*
 * Holds a polygon surface with a row of bone weights per vertex and turns it into triangles for a
 * skinned mesh. Callers add vertices, join them by index with Face, Bridge and Cap, mark creases,
 * and finish with WriteTo. That call orients the faces in place, subdivides into fresh cages,
 * computes normals and fills a SkinnedMeshBuilder. Positions and weights are parallel lists, and
 * faces and creases refer to them by index, so vertices are only appended, never removed.
 * Orientation has to come before normals; subdivision keeps it.
 */
using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// A coarse polygon cage (quads and caps of any size) whose vertices carry bone weights. Catmull-Clark subdivision
/// turns it into a smooth, welded surface: a cage without open edges gives a closed mesh, and the weights are
/// subdivided with the positions so the surface bends like the cage. Edges marked as creases stay sharp (hems).
/// </summary>
public sealed class CageMesh
{
    /// <summary>
    /// Length of each weight row. A Bone value is used directly as an index into the row, so a bone
    /// numbered 17 or higher would not fit.
    /// </summary>
    public const int BoneCount = 17;

    readonly List<Vector3> positions = [];
    readonly List<float[]> weights = [];
    readonly List<int[]> faces = [];
    /// <summary>
    /// Pairs are stored with the smaller index first, as Key returns them; a pair added in the
    /// other order would not be found by Subdivide.
    /// </summary>
    readonly HashSet<(int, int)> creases = [];

    /// <summary>Subdivision steps for this cage when it differs from the mesh's (small parts stay as built).</summary>
    public int? Levels { get; set; }

    public int VertexCount => positions.Count;
    public IReadOnlyList<int[]> Faces => faces;
    public Vector3 Position(int v) => positions[v];
    public void Move(int v, Vector3 p) => positions[v] = p;
    /// <summary>
    /// Returns the stored row itself, so writing to it changes the cage.
    /// </summary>
    public float[] WeightsOf(int v) => weights[v];

    public int Add(Vector3 p, BoneWeights w)
    {
        var a = new float[BoneCount];
        // Adding instead of assigning lets slots that name the same bone sum up: 0.7 and 0.3 on
        // one bone give 1.0.
        a[(int)w.B0] += w.W0;
        a[(int)w.B1] += w.W1;
        a[(int)w.B2] += w.W2;
        return Add(p, a);
    }

    public int Add(Vector3 p, float[] w)
    {
        positions.Add(p);
        // The row is copied so that a caller can reuse its array, and so that cages sharing a
        // source row stay independent.
        weights.Add((float[])w.Clone());
        return positions.Count - 1;
    }

    public void Face(params int[] loop)
    {
        if (loop.Length < 3) throw new ArgumentException("a face needs three corners", nameof(loop));
        // The array is kept, not copied, and Orient may later reverse it in place, so a caller
        // passing an array should not go on using it.
        faces.Add(loop);
    }

    /// <summary>Quads between two loops of the same size (closed loops).</summary>
    public void Bridge(IReadOnlyList<int> a, IReadOnlyList<int> b)
    {
        if (a.Count != b.Count) throw new ArgumentException("loops differ in size");
        int n = a.Count;
        // Corners are paired by index, so both loops must start at matching points and run the
        // same way or the quads twist. The modulo closes the ring: with four corners the last quad
        // is a3, a0, b0, b3.
        for (int i = 0; i < n; i++) Face(a[i], a[(i + 1) % n], b[(i + 1) % n], b[i]);
    }

    /// <summary>Closes a loop with one face; subdivision rounds it.</summary>
    public void Cap(IReadOnlyList<int> loop) => Face([.. loop]);

    public void Crease(int a, int b) => creases.Add(Key(a, b));

    public void CreaseLoop(IReadOnlyList<int> loop)
    {
        for (int i = 0; i < loop.Count; i++) Crease(loop[i], loop[(i + 1) % loop.Count]);
    }

    static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

    /// <summary>Appends another cage (its creases too).</summary>
    public void Append(CageMesh other)
    {
        // The old vertex count shifts the appended indices: onto a cage of 10 vertices, face 0, 1,
        // 2 becomes 10, 11, 12. Vertices at equal positions are not merged, so touching borders
        // stay open edges. Levels is not taken over.
        int o = VertexCount;
        for (int v = 0; v < other.VertexCount; v++) Add(other.positions[v], other.weights[v]);
        foreach (var f in other.faces) faces.Add([.. f.Select(i => i + o)]);
        foreach (var (a, b) in other.creases) creases.Add((a + o, b + o));
    }

    /// <summary>Edges used by only one face: none on a closed cage.</summary>
    public List<(int A, int B)> OpenEdges()
    {
        var count = new Dictionary<(int, int), int>();
        foreach (var f in faces)
            for (int i = 0; i < f.Length; i++)
            {
                var k = Key(f[i], f[(i + 1) % f.Length]);
                count[k] = count.GetValueOrDefault(k) + 1;
            }
        // An edge shared by three or more faces is not reported either, since only a count of
        // exactly one passes.
        return [.. count.Where(kv => kv.Value == 1).Select(kv => kv.Key)];
    }

    /// <summary>One Catmull-Clark step: every face becomes quads, one per corner.</summary>
    public CageMesh Subdivide()
    {
        // The result is numbered old vertices first, then one point per face, then one per edge. A
        // closed cube with 8 vertices, 6 faces and 12 edges gives 26 vertices and 24 quads. This
        // cage is only read.
        var result = new CageMesh();
        var edgeFaces = new Dictionary<(int, int), List<int>>();
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            for (int i = 0; i < f.Length; i++)
            {
                var k = Key(f[i], f[(i + 1) % f.Length]);
                if (!edgeFaces.TryGetValue(k, out var list)) edgeFaces[k] = list = [];
                list.Add(fi);
            }
        }

        // face points
        var facePoint = new int[faces.Count];
        var fp = new Vector3[faces.Count];
        var fw = new float[faces.Count][];
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var p = Vector3.Zero;
            var w = new float[BoneCount];
            foreach (var v in f)
            {
                p += positions[v];
                Accumulate(w, weights[v], 1f);
            }
            // The face point is the plain average of the corners, for position and weights alike.
            fp[fi] = p / f.Length;
            Scale(w, 1f / f.Length);
            fw[fi] = w;
        }

        // vertex points first, so the new cage keeps the old vertex indices
        var vertexFaces = new List<int>[VertexCount];
        var vertexEdges = new List<(int, int)>[VertexCount];
        for (int v = 0; v < VertexCount; v++) { vertexFaces[v] = []; vertexEdges[v] = []; }
        for (int fi = 0; fi < faces.Count; fi++)
            foreach (var v in faces[fi]) vertexFaces[v].Add(fi);
        foreach (var k in edgeFaces.Keys)
        {
            vertexEdges[k.Item1].Add(k);
            vertexEdges[k.Item2].Add(k);
        }
        for (int v = 0; v < VertexCount; v++)
        {
            var p = positions[v];
            // An edge is sharp here when it is marked as a crease or belongs to a single face. The
            // number of sharp edges at the vertex picks the rule below.
            var sharp = vertexEdges[v].Where(e => edgeFaces[e].Count == 1 || creases.Contains(e)).ToList();
            Vector3 np;
            float[] nw;
            int n = vertexEdges[v].Count;
            // A vertex no face uses is still copied, because dropping it would shift the indices
            // of those after it.
            if (n == 0)
            {
                result.Add(p, weights[v]);
                continue;
            }
            if (sharp.Count == 2)
            {
                // a crease or open border: the curve rule keeps the edge line
                int a = Other(sharp[0], v), b = Other(sharp[1], v);
                // Only the two neighbours along the sharp line count, so the surfaces beside it
                // cannot pull it. With neighbours (0, 0) and (8, 0), a vertex at (4, 4) moves to
                // (4, 3).
                np = (positions[a] + positions[b] + 6 * p) / 8f;
                nw = Mix([(weights[a], 1f / 8), (weights[b], 1f / 8), (weights[v], 6f / 8)]);
            }
            else if (sharp.Count > 2)
            {
                // Where three or more sharp edges meet, the vertex stays put as a corner.
                np = p;
                nw = weights[v];
            }
            else
            {
                // Smooth rule, also used when just one sharp edge ends here. It blends the average
                // of the face points (f), the average of the edge midpoints (r) and the old
                // position.
                var f = Vector3.Zero;
                var wf = new float[BoneCount];
                foreach (var fi in vertexFaces[v])
                {
                    f += fp[fi];
                    Accumulate(wf, fw[fi], 1f);
                }
                int nf = vertexFaces[v].Count;
                f /= nf;
                Scale(wf, 1f / nf);
                var r = Vector3.Zero;
                var wr = new float[BoneCount];
                foreach (var e in vertexEdges[v])
                {
                    int o = Other(e, v);
                    r += (p + positions[o]) / 2;
                    Accumulate(wr, weights[v], 0.5f);
                    Accumulate(wr, weights[o], 0.5f);
                }
                r /= n;
                Scale(wr, 1f / n);
                // The shares add up to 1: with four edges they are 1/4, 1/2 and 1/4, and with
                // three the old position drops out (1/3, 2/3, 0). The weights use the same shares,
                // so skinning follows the shape.
                np = (f + 2 * r + (n - 3) * p) / n;
                nw = Mix([(wf, 1f / n), (wr, 2f / n), (weights[v], (n - 3f) / n)]);
            }
            result.Add(np, nw);
        }
        for (int fi = 0; fi < faces.Count; fi++) facePoint[fi] = result.Add(fp[fi], fw[fi]);

        var edgePoint = new Dictionary<(int, int), int>();
        foreach (var (k, list) in edgeFaces)
        {
            var a = positions[k.Item1];
            var b = positions[k.Item2];
            Vector3 p;
            float[] w;
            // Only an uncreased edge between exactly two faces is pulled towards its face points;
            // any other edge gets its midpoint, which keeps it on its line.
            if (list.Count == 2 && !creases.Contains(k))
            {
                p = (a + b + fp[list[0]] + fp[list[1]]) / 4;
                w = Mix([(weights[k.Item1], 0.25f), (weights[k.Item2], 0.25f), (fw[list[0]], 0.25f), (fw[list[1]], 0.25f)]);
            }
            else
            {
                p = (a + b) / 2;
                w = Mix([(weights[k.Item1], 0.5f), (weights[k.Item2], 0.5f)]);
            }
            int id = result.Add(p, w);
            edgePoint[k] = id;
            // Both halves of a split crease are marked again, otherwise the edge would be rounded
            // from the next step on.
            if (creases.Contains(k))
            {
                result.creases.Add(Key(k.Item1, id));
                result.creases.Add(Key(id, k.Item2));
            }
        }

        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            int n = f.Length;
            for (int i = 0; i < n; i++)
            {
                int v = f[i];
                int next = edgePoint[Key(v, f[(i + 1) % n])];
                int prev = edgePoint[Key(f[(i + n - 1) % n], v)];
                // Each corner gives one quad running in the direction of its face, so a cage
                // oriented once stays oriented through every step.
                result.faces.Add([v, next, facePoint[fi], prev]);
            }
        }
        return result;
    }

    static int Other((int, int) e, int v) => e.Item1 == v ? e.Item2 : e.Item1;

    static void Accumulate(float[] into, float[] w, float k)
    {
        for (int i = 0; i < into.Length; i++) into[i] += w[i] * k;
    }

    static void Scale(float[] w, float k)
    {
        for (int i = 0; i < w.Length; i++) w[i] *= k;
    }

    static float[] Mix(ReadOnlySpan<(float[] W, float K)> parts)
    {
        var r = new float[BoneCount];
        foreach (var (w, k) in parts) Accumulate(r, w, k);
        return r;
    }

    /// <summary>Turns faces so neighbours agree and the surface faces outwards (positive volume per piece).</summary>
    public void Orient()
    {
        // Keys ignore direction, so this table stays valid while faces are reversed below.
        var edgeFaces = new Dictionary<(int, int), List<int>>();
        for (int fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            for (int i = 0; i < f.Length; i++)
            {
                var k = Key(f[i], f[(i + 1) % f.Length]);
                if (!edgeFaces.TryGetValue(k, out var list)) edgeFaces[k] = list = [];
                list.Add(fi);
            }
        }
        var seen = new bool[faces.Count];
        for (int start = 0; start < faces.Count; start++)
        {
            if (seen[start]) continue;
            var piece = new List<int>();
            var queue = new Queue<int>();
            queue.Enqueue(start);
            seen[start] = true;
            // Spreads from the start face across shared edges, so one pass collects a connected
            // piece. A neighbour is turned before it is queued, and its own neighbours are then
            // compared with the corrected direction.
            while (queue.Count > 0)
            {
                int fi = queue.Dequeue();
                piece.Add(fi);
                var f = faces[fi];
                for (int i = 0; i < f.Length; i++)
                {
                    int a = f[i], b = f[(i + 1) % f.Length];
                    foreach (var other in edgeFaces[Key(a, b)])
                    {
                        if (seen[other]) continue;
                        seen[other] = true;
                        // a neighbour agreeing in direction walks the shared edge the other way round
                        if (HasDirected(faces[other], a, b)) Array.Reverse(faces[other]);
                        queue.Enqueue(other);
                    }
                }
            }
            // Sums the signed volumes of the tetrahedra between the origin and each fan triangle.
            // The factor of 1/6 is left out because only the sign matters: a negative sum means
            // the whole piece faces inwards and is reversed.
            float volume = 0;
            foreach (var fi in piece)
            {
                var f = faces[fi];
                for (int i = 1; i + 1 < f.Length; i++)
                    volume += Vector3.Dot(positions[f[0]], Vector3.Cross(positions[f[i]], positions[f[i + 1]]));
            }
            if (volume < 0)
                foreach (var fi in piece) Array.Reverse(faces[fi]);
        }
    }

    static bool HasDirected(int[] f, int a, int b)
    {
        for (int i = 0; i < f.Length; i++)
            if (f[i] == a && f[(i + 1) % f.Length] == b) return true;
        return false;
    }

    /// <summary>Vertex normals: area-weighted face normals (faces must be oriented).</summary>
    public Vector3[] Normals()
    {
        var n = new Vector3[VertexCount];
        foreach (var f in faces)
            for (int i = 1; i + 1 < f.Length; i++)
            {
                // The cross product is twice the triangle's area long, so adding it without
                // normalizing gives large triangles more say.
                var c = Vector3.Cross(positions[f[i]] - positions[f[0]], positions[f[i + 1]] - positions[f[0]]);
                n[f[0]] += c;
                n[f[i]] += c;
                n[f[i + 1]] += c;
            }
        // A vertex without faces, or whose normals cancel out, gets straight up, because
        // normalizing a zero vector would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Subdivides <paramref name="levels"/> times and writes the triangles into <paramref name="into"/>: one vertex
    /// per surface point (welded), smooth normals, UVs from <paramref name="uv"/>, the three strongest bones.
    /// </summary>
    public void WriteTo(SkinnedMeshBuilder into, int levels, Func<Vector3, Vector3, Vector2>? uv = null)
    {
        var mesh = this;
        // This turns the caller's own faces in place. Once is enough, as the subdivided cages
        // inherit the direction.
        mesh.Orient();
        // The cage's own setting wins over the argument; 0 writes the cage as built, with its
        // larger faces cut into triangle fans.
        levels = Levels ?? levels;
        for (int i = 0; i < levels; i++) mesh = mesh.Subdivide();
        var used = new bool[mesh.VertexCount];
        foreach (var f in mesh.faces)
            foreach (var v in f) used[v] = true;
        var normals = mesh.Normals();
        var map = new int[mesh.VertexCount];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // Vertices without a face are left out, so the builder's numbering can differ from the
            // cage's; map translates between them. Without a uv function, coordinates come from
            // the position as (x + 0.6z, y).
            if (!used[v]) continue;
            var p = mesh.positions[v];
            map[v] = into.AddVertex(p, normals[v], uv?.Invoke(p, normals[v]) ?? new Vector2(p.X + 0.6f * p.Z, p.Y), Strongest(mesh.weights[v]));
        }
        foreach (var f in mesh.faces)
            for (int i = 1; i + 1 < f.Length; i++) into.Indices.AddRange([map[f[0]], map[f[i]], map[f[i + 1]]]);
    }

    static BoneWeights Strongest(float[] w)
    {
        Span<int> order = stackalloc int[BoneCount];
        for (int i = 0; i < BoneCount; i++) order[i] = i;
        // three largest, by selection
        for (int k = 0; k < 3; k++)
            for (int i = k + 1; i < BoneCount; i++)
                if (w[order[i]] > w[order[k]]) (order[k], order[i]) = (order[i], order[k]);
        // The kept weights are rescaled to add up to 1: 0.5, 0.3, 0.1 and 0.1 keep three with sum
        // 0.9, giving about 0.56, 0.33 and 0.11. Negative values count as 0, and the lower limit
        // avoids dividing by zero when a row is empty, which then yields three zero weights.
        float sum = MathF.Max(1e-6f, MathF.Max(0, w[order[0]]) + MathF.Max(0, w[order[1]]) + MathF.Max(0, w[order[2]]));
        return new BoneWeights((Bone)order[0], MathF.Max(0, w[order[0]]) / sum, (Bone)order[1], MathF.Max(0, w[order[1]]) / sum,
            (Bone)order[2], MathF.Max(0, w[order[2]]) / sum);
    }
}
