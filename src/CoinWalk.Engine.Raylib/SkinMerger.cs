using System.Globalization;
using System.Numerics;
using System.Text;
using CoinWalk.Engine.Rendering;
using Raylib_cs;
using EngineColor = CoinWalk.Engine.Rendering.Color;
using Material = CoinWalk.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// One skinned mesh per dressed look: the parts a renderer shows are merged into one mesh per surface kind (the
/// parts' colours in its vertices, their pictures in one atlas), so a dressed avatar is one draw and one bone upload
/// instead of one per part. Merged when the outfit changes, not per frame; avatars dressed alike share a merge.
/// A look that cannot be merged as drawn (tiled or rescaled pictures, double-sided parts) keeps the part draws.
/// </summary>
sealed unsafe class SkinMerger : IDisposable
{
    /// <summary>Parts with one highlight, glow and lighting mode, merged into one mesh.</summary>
    internal sealed class Group
    {
        public Mesh Mesh;
        /// <summary>The mesh at each level of detail: the full one first, then coarser ones for small avatars.</summary>
        public Mesh[] Lods = [];
        /// <summary>The coarser levels being worked out off the window's thread; until then the full mesh draws.</summary>
        public Task<LevelPlan>? Pending;
        public float Specular, Smoothness;
        public Vector3 Emissive;
        public bool Unlit;
    }

    /// <summary>A merged dressed look: its groups and the atlas of its parts' pictures.</summary>
    internal sealed class Look
    {
        public readonly List<Group> Groups = [];
        public RenderTexture2D Atlas;
        /// <summary>Parts (by mesh index) that show but draw on their own: their pictures tile, which an atlas cannot.</summary>
        public bool[] Loose = [];
        public bool AnyLoose;
        public int Users;
        public long UnusedSince;
    }

    sealed class Entry
    {
        public LoadedModel? Model;
        public int Version = -1;
        public Material? Tint;
        public EngineColor TintColor;
        public Look? Look;
        /// <summary>What the merge was made from, for materials changed in place (a colour set on a worn garment).</summary>
        public readonly List<(Material Material, EngineColor Color, Texture? Picture, float Specular, float Smoothness, EngineColor Emissive, bool Unlit)> Made = [];

        public bool StillMatches()
        {
            foreach (var m in Made)
                if (m.Material.Color != m.Color || !ReferenceEquals(m.Material.MainTexture, m.Picture) || m.Material.Specular != m.Specular
                    || m.Material.Smoothness != m.Smoothness || m.Material.Emissive != m.Emissive || m.Material.Unlit != m.Unlit) return false;
            return true;
        }

        public void Remember(Material m) => Made.Add((m, m.Color, m.MainTexture, m.Specular, m.Smoothness, m.Emissive, m.Unlit));
    }

    readonly Dictionary<MeshRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(LoadedModel, string), Look> looks = [];
    readonly List<MeshRenderer> gone = [];
    readonly List<(LoadedModel, string)> stale = [];
    readonly StringBuilder key = new();
    readonly List<int> loose = [];
    readonly List<(int Mesh, Raylib_cs.Texture2D Texture, RlColor Color, float Specular, float Smoothness, Vector3 Emissive, bool Unlit)> parts = [];
    long frame;

    /// <summary>Merging on (off only to compare with the part draws).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Looks merged since start (a re-merge per outfit change, none per frame).</summary>
    public int Merges { get; private set; }

    /// <summary>The most draws one merged look takes (a group each).</summary>
    internal int MostGroups => looks.Values.Select(l => l.Groups.Count).DefaultIfEmpty().Max();

    /// <summary>The merged look a renderer draws this frame, or null for the part draws.</summary>
    public Look? For(MeshRenderer r, LoadedModel loaded) =>
        Enabled && entries.TryGetValue(r, out var e) && e.Look is { } look && e.Model == loaded && e.Version == r.PartsVersion
        && ReferenceEquals(e.Tint, r.Material) && e.StillMatches() ? look : null;

    /// <summary>Brings every skinned renderer's merge up to date; called before any camera draws (the atlas is a render target).</summary>
    public void Prepare(RenderWorld world, Func<ModelAsset, LoadedModel?> load, TextureCache textures)
    {
        frame++;
        FinishLevels();
        if (!Enabled) return;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Model is not { } asset || !r.IsActiveAndEnabled || r.OverrideModelMaterials) continue;
            if (load(asset) is not { Skinned: true } loaded) continue;
            if (!entries.TryGetValue(r, out var e)) entries[r] = e = new Entry();
            if (e.Model == loaded && e.Version == r.PartsVersion && ReferenceEquals(e.Tint, r.Material) && e.StillMatches())
            {
                if (e.Look is { } current) current.UnusedSince = frame;
                continue;
            }
            Release(e);
            e.Model = loaded;
            e.Tint = r.Material;
            e.TintColor = r.Material.Color;
            e.Made.Clear();
            e.Remember(r.Material);
            foreach (var name in loaded.PartNames)
                if (r.PartMaterial(name) is { } pm) e.Remember(pm);
            var (look, retry) = Merge(r, loaded, textures);
            // a picture still loading: try again next frame
            e.Version = retry ? -1 : r.PartsVersion;
            e.Look = look;
            if (look is not null)
            {
                look.Users++;
                look.UnusedSince = frame;
            }
        }
        if (frame % 300 == 0) Prune();
    }

    void Release(Entry e)
    {
        if (e.Look is { } old) old.Users--;
        e.Look = null;
    }

    /// <summary>Forgets destroyed renderers; unloads looks nobody has drawn for a while.</summary>
    void Prune()
    {
        foreach (var (r, e) in entries)
            if (r.IsDestroyed)
            {
                Release(e);
                gone.Add(r);
            }
        foreach (var r in gone) entries.Remove(r);
        gone.Clear();
        foreach (var (k, look) in looks)
            if (look.Users <= 0 && frame - look.UnusedSince > 600) stale.Add(k);
        foreach (var k in stale)
        {
            Unload(looks[k]);
            looks.Remove(k);
        }
        stale.Clear();
    }

    (Look? Look, bool Retry) Merge(MeshRenderer r, LoadedModel loaded, TextureCache textures)
    {
        var model = loaded.Model;
        var tint = r.Material;
        if (tint.DoubleSided) return (null, false);
        parts.Clear();
        loose.Clear();
        key.Clear();
        var defaultTexture = Rlgl.GetTextureIdDefault();
        for (var i = 0; i < model.MeshCount; i++)
        {
            if (r.HiddenParts.Count > 0 && !r.IsPartVisible(loaded.PartNames[i])) continue;
            var own = model.Materials[model.MeshMaterial[i]].Maps[(int)MaterialMapIndex.Albedo];
            Raylib_cs.Texture2D texture;
            RlColor color;
            float spec, smooth;
            Vector3 emissive;
            bool unlit;
            if (r.PartMaterials.Count > 0 && r.PartMaterial(loaded.PartNames[i]) is { } pm)
            {
                if (pm.DoubleSided || pm.TextureScale != Vector2.One) return (null, false);
                if (pm.MainTexture is { } t)
                {
                    if (!textures.TryGetForSurface(t, out texture)) return (null, true);
                }
                else
                {
                    texture = own.Texture;
                }
                color = RaylibConvert.ToRaylib(pm.Color);
                (spec, smooth, emissive, unlit) = (pm.Specular, pm.Smoothness, pm.Emissive.ToVector3(), pm.Unlit);
            }
            else
            {
                var surface = loaded.Surfaces[model.MeshMaterial[i]];
                texture = own.Texture;
                color = Multiply(own.Color, tint.Color);
                spec = Math.Max(surface.Specular, tint.Specular);
                smooth = tint.Specular > surface.Specular ? tint.Smoothness : surface.Smoothness;
                emissive = surface.Emissive + tint.Emissive.ToVector3();
                unlit = tint.Unlit;
            }
            if (texture.Id == 0) texture.Id = defaultTexture;
            (spec, smooth) = SurfaceClass(spec, smooth);
            var mesh = model.Meshes[i];
            if (mesh.BoneIds == null || mesh.BoneWeights == null || mesh.BoneCount != model.Meshes[0].BoneCount) return (null, false);
            // the atlas holds each picture once: a part whose picture repeats across it draws on its own
            if (texture.Id != defaultTexture && !UvsWithinPicture(mesh))
            {
                loose.Add(i);
                key.Append(i).Append(":own;");
                continue;
            }
            parts.Add((i, texture, color, spec, smooth, emissive, unlit));
            key.Append(i).Append(':').Append(texture.Id).Append(':').Append(color.R).Append(',').Append(color.G).Append(',').Append(color.B).Append(',').Append(color.A)
                .Append(':').Append(spec.ToString("R", CultureInfo.InvariantCulture)).Append(':').Append(smooth.ToString("R", CultureInfo.InvariantCulture))
                .Append(':').Append(emissive.ToString()).Append(unlit ? 'u' : 'l').Append(';');
        }
        if (parts.Count == 0) return (null, false);
        var k = (loaded, key.ToString());
        if (looks.TryGetValue(k, out var shared)) return (shared, false);
        var look = Build(loaded, defaultTexture);
        if (look is null) return (null, false);
        looks[k] = look;
        Merges++;
        return (look, false);
    }

    static bool UvsWithinPicture(Mesh mesh)
    {
        if (mesh.TexCoords == null) return true;
        for (var v = 0; v < mesh.VertexCount * 2; v++)
            if (mesh.TexCoords[v] is < -0.001f or > 1.001f) return false;
        return true;
    }

    Look? Build(LoadedModel loaded, uint defaultTexture)
    {
        var model = loaded.Model;
        // the atlas: one tile per distinct picture and a white one for the parts without
        var pictures = new List<Raylib_cs.Texture2D>();
        foreach (var p in parts)
            if (p.Texture.Id != defaultTexture && !pictures.Exists(t => t.Id == p.Texture.Id)) pictures.Add(p.Texture);
        var tile = 16;
        foreach (var t in pictures) tile = Math.Max(tile, Math.Min(256, Math.Max(t.Width, t.Height)));
        var grid = (int)Math.Ceiling(Math.Sqrt(pictures.Count + 1));
        var size = grid * tile;
        var look = new Look { Atlas = Raylib_cs.Raylib.LoadRenderTexture(size, size), Loose = new bool[model.MeshCount], AnyLoose = loose.Count > 0 };
        foreach (var i in loose) look.Loose[i] = true;
        Raylib_cs.Raylib.BeginTextureMode(look.Atlas);
        Raylib_cs.Raylib.ClearBackground(RlColor.White);
        for (var i = 0; i < pictures.Count; i++)
        {
            var t = pictures[i];
            var (x, y) = (i % grid * tile, i / grid * tile);
            Raylib_cs.Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, tile, tile), Vector2.Zero, 0f, RlColor.White);
        }
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.GenTextureMipmaps(ref look.Atlas.Texture);
        Raylib_cs.Raylib.SetTextureFilter(look.Atlas.Texture, Raylib_cs.TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(look.Atlas.Texture, TextureWrap.Clamp);

        // one group per surface kind, in the order the parts come
        var done = new bool[parts.Count];
        var partsOf = new List<int[]>();
        for (var g = 0; g < parts.Count; g++)
        {
            if (done[g]) continue;
            var first = parts[g];
            var members = new List<int>();
            var vertices = 0;
            for (var j = g; j < parts.Count; j++)
            {
                var p = parts[j];
                if (done[j] || p.Specular != first.Specular || p.Smoothness != first.Smoothness || p.Emissive != first.Emissive || p.Unlit != first.Unlit) continue;
                var n = model.Meshes[p.Mesh].VertexCount;
                // 16-bit indices: a group that would outgrow them starts another
                if (vertices + n > ushort.MaxValue) continue;
                vertices += n;
                members.Add(j);
                done[j] = true;
            }
            var group = new Group { Specular = first.Specular, Smoothness = first.Smoothness, Emissive = first.Emissive, Unlit = first.Unlit };
            group.Mesh = Combine(model, members, pictures, tile, grid, size, defaultTexture, out var partOf);
            group.Lods = [group.Mesh];
            partsOf.Add(partOf);
            look.Groups.Add(group);
        }
        var plans = PlanLevels(look.Groups, partsOf);
        for (var i = 0; i < look.Groups.Count; i++)
        {
            var index = i;
            // a failed plan fails each group's share, which then keeps its full mesh
            look.Groups[i].Pending = plans.ContinueWith(t => t.Result[index], TaskContinuationOptions.ExecuteSynchronously);
        }
        return look;
    }

    Mesh Combine(Model model, List<int> members, List<Raylib_cs.Texture2D> pictures, int tile, int grid, int size, uint defaultTexture, out int[] partOf)
    {
        int vertexCount = 0, triangleCount = 0;
        foreach (var j in members)
        {
            var m = model.Meshes[parts[j].Mesh];
            vertexCount += m.VertexCount;
            triangleCount += m.Indices != null ? m.TriangleCount : m.VertexCount / 3;
        }
        var boneCount = model.Meshes[parts[members[0]].Mesh].BoneCount;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vertexCount * 4)),
            Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
            BoneIds = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vertexCount * 4)),
            BoneWeights = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertexCount * 4 * sizeof(float))),
            BoneCount = boneCount,
            BoneMatrices = (Matrix4x4*)Raylib_cs.Raylib.MemAlloc((uint)(boneCount * sizeof(Matrix4x4))),
        };
        for (var b = 0; b < boneCount; b++) mesh.BoneMatrices[b] = Matrix4x4.Identity;
        int vo = 0, io = 0;
        partOf = new int[vertexCount];
        foreach (var j in members)
        {
            var p = parts[j];
            var src = model.Meshes[p.Mesh];
            // where the part's picture sits in the atlas, half a texel in from the tile's edge
            var slot = p.Texture.Id == defaultTexture ? pictures.Count : pictures.FindIndex(t => t.Id == p.Texture.Id);
            var (x0, y0) = (slot % grid * tile + 0.5f, slot / grid * tile + 0.5f);
            var span = tile - 1f;
            Array.Fill(partOf, j, vo, src.VertexCount);
            for (var v = 0; v < src.VertexCount; v++)
            {
                var d = vo + v;
                for (var c = 0; c < 3; c++)
                {
                    mesh.Vertices[d * 3 + c] = src.Vertices[v * 3 + c];
                    mesh.Normals[d * 3 + c] = src.Normals != null ? src.Normals[v * 3 + c] : c == 1 ? 1f : 0f;
                }
                float u = 0.5f, w = 0.5f;
                if (src.TexCoords != null && p.Texture.Id != defaultTexture)
                {
                    u = Math.Clamp(src.TexCoords[v * 2], 0f, 1f);
                    w = Math.Clamp(src.TexCoords[v * 2 + 1], 0f, 1f);
                }
                mesh.TexCoords[d * 2] = (x0 + u * span) / size;
                // render targets are stored bottom-up
                mesh.TexCoords[d * 2 + 1] = 1f - (y0 + w * span) / size;
                var own = src.Colors != null
                    ? new RlColor(src.Colors[v * 4], src.Colors[v * 4 + 1], src.Colors[v * 4 + 2], src.Colors[v * 4 + 3])
                    : RlColor.White;
                mesh.Colors[d * 4] = (byte)(own.R * p.Color.R / 255);
                mesh.Colors[d * 4 + 1] = (byte)(own.G * p.Color.G / 255);
                mesh.Colors[d * 4 + 2] = (byte)(own.B * p.Color.B / 255);
                mesh.Colors[d * 4 + 3] = (byte)(own.A * p.Color.A / 255);
                for (var c = 0; c < 4; c++)
                {
                    mesh.BoneIds[d * 4 + c] = src.BoneIds[v * 4 + c];
                    mesh.BoneWeights[d * 4 + c] = src.BoneWeights[v * 4 + c];
                }
            }
            if (src.Indices != null)
            {
                for (var t = 0; t < src.TriangleCount * 3; t++) mesh.Indices[io + t] = (ushort)(src.Indices[t] + vo);
                io += src.TriangleCount * 3;
            }
            else
            {
                for (var t = 0; t < src.VertexCount / 3 * 3; t++) mesh.Indices[io + t] = (ushort)(t + vo);
                io += src.VertexCount / 3 * 3;
            }
            vo += src.VertexCount;
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Shares of the full mesh's triangles the coarser levels keep: for avatars that show smaller and smaller.</summary>
    internal static readonly float[] LodShares = [0.4f, 0.15f, 0.05f];

    /// <summary>How far (metres) each level sinks the covered vertices (none at full detail).</summary>
    static readonly float[] lodSinks = [0f, 0.003f, 0.008f, 0.015f];

    /// <summary>From this level on a vertex follows only its strongest bone (a small avatar's joints bend no less).</summary>
    /// <summary>
    /// Each distinct gloss is a group, so a draw of its own: a dressed avatar's dozen cloth, skin and eye roughnesses
    /// come down to matte, satin and shiny (a matte surface's smoothness shows nowhere), one to three draws a look.
    /// </summary>
    internal static (float Specular, float Smoothness) SurfaceClass(float specular, float smoothness) =>
        specular <= 0f ? (0f, 0f) : specular < 0.2f ? (0.1f, 0.5f) : (0.5f, 0.68f);

    internal const int OneBoneFrom = 2;

    /// <summary>The triangles of each coarser level and the vertices under an outer layer (worked out off the window's thread).</summary>
    internal sealed record LevelPlan(int[][] Levels, bool[] Covered);

    /// <summary>Whether some merged look still waits for its coarser levels.</summary>
    public bool LevelsPending
    {
        get
        {
            foreach (var look in looks.Values)
                foreach (var g in look.Groups)
                    if (g.Pending is not null) return true;
            return false;
        }
    }

    /// <summary>
    /// Starts working out the coarser levels of a merged look's meshes: a few hundred milliseconds a look, too long for
    /// a frame (a player joining would stall the room), so the meshes' data is copied out and the work runs aside.
    /// </summary>
    static Task<LevelPlan[]> PlanLevels(List<Group> groups, List<int[]> partsOf)
    {
        var data = new (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices)[groups.Count];
        for (var g = 0; g < groups.Count; g++)
        {
            var full = groups[g].Mesh;
            var n = full.VertexCount;
            var positions = new Vector3[n];
            var normals = new Vector3[n];
            var uvs = new Vector2[n];
            for (var v = 0; v < n; v++)
            {
                positions[v] = new Vector3(full.Vertices[v * 3], full.Vertices[v * 3 + 1], full.Vertices[v * 3 + 2]);
                normals[v] = new Vector3(full.Normals[v * 3], full.Normals[v * 3 + 1], full.Normals[v * 3 + 2]);
                uvs[v] = new Vector2(full.TexCoords[v * 2], full.TexCoords[v * 2 + 1]);
            }
            var all = new int[full.TriangleCount * 3];
            for (var i = 0; i < all.Length; i++) all[i] = full.Indices[i];
            data[g] = (positions, normals, uvs, all);
        }
        return Task.Run(() => Plan(data, partsOf));
    }

    static LevelPlan[] Plan((Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices)[] groups, List<int[]> partsOf)
    {
        // what no one can see goes first, judged over the whole look: a body in one group hides under clothes in another
        var joined = new List<Vector3>();
        var joinedIndices = new List<int>();
        foreach (var g in groups)
        {
            var offset = joined.Count;
            joined.AddRange(g.Positions);
            foreach (var i in g.Indices) joinedIndices.Add(i + offset);
        }
        var visibleAll = MeshSimplifier.Visible([.. joined], [.. joinedIndices]);
        var plans = new LevelPlan[groups.Length];
        var firstTriangle = 0;
        for (var gi = 0; gi < groups.Length; gi++)
        {
            var (positions, normals, uvs, all) = groups[gi];
            var triangleCount = all.Length / 3;
            var visible = visibleAll.AsSpan(firstTriangle, triangleCount);
            firstTriangle += triangleCount;
            // where a covered layer runs on under the one over it: sunk a little in the coarse levels, whose outer
            // layers cut their corners and would show it
            var covered = new bool[positions.Length];
            var shown = 0;
            for (var t = 0; t < visible.Length; t++)
            {
                if (visible[t]) shown++;
                else
                    for (var k = 0; k < 3; k++) covered[all[t * 3 + k]] = true;
            }
            var indices = new int[shown * 3];
            for (int t = 0, o = 0; t < visible.Length; t++)
                if (visible[t])
                {
                    indices[o++] = all[t * 3];
                    indices[o++] = all[t * 3 + 1];
                    indices[o++] = all[t * 3 + 2];
                }
            var targets = new int[LodShares.Length];
            for (var i = 0; i < targets.Length; i++) targets[i] = (int)(triangleCount * LodShares[i]);
            plans[gi] = new LevelPlan(MeshSimplifier.Simplify(positions, normals, uvs, partsOf[gi], indices, targets), covered);
        }
        return plans;
    }

    /// <summary>Uploads the coarser levels whose plans are done; a level that saves little over the one before is left out.</summary>
    void FinishLevels()
    {
        foreach (var look in looks.Values)
            foreach (var g in look.Groups)
            {
                if (g.Pending is not { IsCompleted: true } pending) continue;
                g.Pending = null;
                // a plan that failed leaves the full mesh alone, as drawn so far
                if (!pending.IsCompletedSuccessfully) continue;
                g.Lods = Coarser(g.Mesh, pending.Result);
            }
    }

    static Mesh[] Coarser(Mesh full, LevelPlan plan)
    {
        var (levels, covered) = (plan.Levels, plan.Covered);
        var made = new List<Mesh> { full };
        var last = full.TriangleCount;
        for (var i = 0; i < levels.Length; i++)
        {
            var triangles = levels[i].Length / 3;
            if (triangles == 0 || triangles > last * 0.8f) continue;
            var level = made.Count;
            var mesh = Subset(full, levels[i], level >= OneBoneFrom, covered, level < lodSinks.Length ? lodSinks[level] : lodSinks[^1]);
            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            made.Add(mesh);
            last = triangles;
        }
        return [.. made];
    }

    /// <summary>The vertices a triangle list uses, copied out of the full mesh into a mesh of their own.</summary>
    static Mesh Subset(Mesh full, int[] triangles, bool oneBone, bool[] covered, float sink)
    {
        var map = new int[full.VertexCount];
        Array.Fill(map, -1);
        var used = new List<int>();
        foreach (var v in triangles)
            if (map[v] < 0)
            {
                map[v] = used.Count;
                used.Add(v);
            }
        var n = used.Count;
        var m = new Mesh
        {
            VertexCount = n,
            TriangleCount = triangles.Length / 3,
            Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort))),
            BoneIds = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4)),
            BoneWeights = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4 * sizeof(float))),
            BoneCount = full.BoneCount,
            BoneMatrices = (Matrix4x4*)Raylib_cs.Raylib.MemAlloc((uint)(full.BoneCount * sizeof(Matrix4x4))),
        };
        for (var b = 0; b < full.BoneCount; b++) m.BoneMatrices[b] = Matrix4x4.Identity;
        for (var c = 0; c < n; c++)
        {
            var v = used[c];
            var inwards = covered[v] ? sink : 0f;
            for (var k = 0; k < 3; k++)
            {
                m.Vertices[c * 3 + k] = full.Vertices[v * 3 + k] - full.Normals[v * 3 + k] * inwards;
                m.Normals[c * 3 + k] = full.Normals[v * 3 + k];
            }
            m.TexCoords[c * 2] = full.TexCoords[v * 2];
            m.TexCoords[c * 2 + 1] = full.TexCoords[v * 2 + 1];
            var strongest = 0;
            for (var k = 0; k < 4; k++)
            {
                m.Colors[c * 4 + k] = full.Colors[v * 4 + k];
                m.BoneIds[c * 4 + k] = full.BoneIds[v * 4 + k];
                m.BoneWeights[c * 4 + k] = full.BoneWeights[v * 4 + k];
                if (full.BoneWeights[v * 4 + k] > full.BoneWeights[v * 4 + strongest]) strongest = k;
            }
            if (!oneBone) continue;
            // the strongest bone first with all the weight: the one-bone shader reads only that slot
            var total = full.BoneWeights[v * 4] + full.BoneWeights[v * 4 + 1] + full.BoneWeights[v * 4 + 2] + full.BoneWeights[v * 4 + 3];
            m.BoneIds[c * 4] = full.BoneIds[v * 4 + strongest];
            m.BoneWeights[c * 4] = total < 0.001f ? 0f : 1f;
            for (var k = 1; k < 4; k++)
            {
                m.BoneIds[c * 4 + k] = 0;
                m.BoneWeights[c * 4 + k] = 0f;
            }
        }
        for (var i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)map[triangles[i]];
        return m;
    }

    static RlColor Multiply(RlColor a, EngineColor b) =>
        new((byte)(a.R * b.R), (byte)(a.G * b.G), (byte)(a.B * b.B), (byte)(a.A * b.A));

    static void Unload(Look look)
    {
        foreach (var g in look.Groups)
        {
            // a plan still running is dropped with its look
            g.Pending = null;
            foreach (var m in g.Lods) Raylib_cs.Raylib.UnloadMesh(m);
        }
        look.Groups.Clear();
        if (look.Atlas.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(look.Atlas);
    }

    public void Dispose()
    {
        foreach (var look in looks.Values) Unload(look);
        looks.Clear();
        entries.Clear();
    }
}
