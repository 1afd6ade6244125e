/*
 * Gives the frame time of the map drawn by raylib almost directly, to hold against the engine's
 * own. Run settles the scene in a headless host, where Snapshot.Take records the camera, light and
 * renderers; then it opens a window, and the Drawer constructor turns the snapshot into culled
 * draw lists that DrawFrame replays. The order matters: the snapshot needs the live scene, the
 * Drawer needs an open window, and it must be disposed before the window closes. Matrices stay in
 * the System.Numerics row-vector layout until culling is done and are transposed for raylib
 * afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using EngineMaterial = CoinWalk.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>
/// The baseline: a minimal program that draws the reference map's meshes with plain raylib calls. The scene is
/// built once headlessly and settled; what our renderer would draw in that frame (same meshes, materials,
/// shaders, sky, camera, frustum-visible set, bind-time pose) becomes fixed draw lists, and each frame is just
/// the sky pass and one DrawMesh or DrawMeshInstanced per list, with no scene, no update and no UI.
/// Loading goes through the backend's caches (the same mesh data); nothing of them runs per frame.
/// </summary>
static class RawMapProgram
{
    /// <summary>
    /// Frames before this one are drawn but not measured; the frame with this number sets the
    /// baselines, and the next one gives the first sample.
    /// </summary>
    const int WarmupFrames = 60;

    /// <summary>
    /// One draw list: a mesh with one material and the places where it is drawn.
    /// </summary>
    sealed class Item
    {
        public required Mesh Mesh;
        public required RlMaterial Material;
        public required LitShader Shader;
        public Vector3 Emissive;
        public bool Unlit;
        public Vector2 UvScale = Vector2.One;
        public bool DoubleSided;
        /// <summary>
        /// Row-vector matrices, used for culling while the lists are built.
        /// </summary>
        public readonly List<Matrix4x4> Worlds = [];
        /// <summary>
        /// The transposed copies of Worlds that survived culling. DrawFrame passes them straight to
        /// raylib, so nothing is converted or allocated per frame.
        /// </summary>
        public Matrix4x4[] Buffer = [];
    }

    /// <summary>What our renderer would draw in the frame it is taken in: camera, light, sky and the visible renderers.</summary>
    internal sealed class Snapshot
    {
        /// <summary>
        /// World and Bones are values of that moment, but R is the renderer itself: its model,
        /// material and visible parts are read later, when the Drawer is built.
        /// </summary>
        public required List<(MeshRenderer R, Matrix4x4 World, Matrix4x4[]? Bones)> Visible;
        public Matrix4x4 View, Proj;
        public required RenderSettings Settings;
        public Vector3 LightDir, LightColor, Eye;
        public CoinWalk.Engine.Rendering.Color SunColor = CoinWalk.Engine.Rendering.Color.White;
        public float SunIntensity;

        public static Snapshot Take(CoinWalk.Engine.EngineContext engine, Vector2 screen)
        {
            var world = RenderWorld.Of(engine);
            var cam = world.MainCamera ?? throw new InvalidOperationException("no camera");
            var settings = new RenderSettings();
            // Copied, so later changes to the world's settings do not reach the snapshot.
            settings.CopyFrom(world.Settings);
            var sun = world.Sun;
            var snap = new Snapshot
            {
                Visible = [],
                Settings = settings,
                View = cam.ViewMatrixGl,
                Proj = cam.ProjectionGl(screen.X / screen.Y),
                Eye = cam.Transform.Position,
                LightDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : Vector3.Normalize(sun.Transform.Forward),
                LightColor = sun is null ? Vector3.Zero : sun.Color.ToVector3() * sun.Intensity,
                SunColor = sun?.Color ?? CoinWalk.Engine.Rendering.Color.White,
                SunIntensity = sun is null ? 0f : Math.Max(sun.Intensity, 0f),
            };
            foreach (var r in world.Renderers)
            {
                // Tests the layer's bit in the camera mask; layer 3, for example, tests the value
                // 8. Whether the renderer lies inside the view is decided later, in Build.
                if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
                // The bone array is cloned so that later animation cannot change the recorded
                // pose.
                snap.Visible.Add((r, r.Transform.LocalToWorld, r.BoneMatrices is null ? null : (Matrix4x4[])r.BoneMatrices.Clone()));
            }
            return snap;
        }
    }

    /// <summary>The standalone program: the scene settled headlessly, then a window of its own.</summary>
    public static int Run(int width, int height, double seconds)
    {
        var screen = new Vector2(width, height);
        Snapshot? snap = null;
        // as the program runs: the module logs its error-level notices and goes on
        using (var host = new HeadlessHost(seed: 1) { FailOnErrors = false })
        {
            // Set before the scene is built, so it is laid out for the same size as the window
            // opened later.
            host.Context.Input.ScreenSize = screen;
            using var scene = new MapBenchScene(host.Context, 1);
            // The callback fires while the scene is alive; the scene and its host are disposed
            // before the window opens.
            scene.Settled = () => snap = Snapshot.Take(host.Context, screen);
            host.Run();
            if (scene.Failure is not null) throw new InvalidOperationException(scene.Failure);
        }
        NativeMemory.TuneMalloc();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "raw raylib");
        var drawer = new Drawer(snap!, width, height);
        var frames = new List<double>(1 << 16);
        long frame = 0, start = 0, last = 0, bytes0 = 0, faults0 = 0;
        while (!Raylib.WindowShouldClose())
        {
            var now = Stopwatch.GetTimestamp();
            frame++;
            // Both clocks start at the same instant, so n samples span exactly the time from start
            // to last, and the mean below is that span divided by n.
            if (frame == WarmupFrames)
            {
                start = last = now;
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                faults0 = NativeMemory.PageFaults();
            }
            else if (frame > WarmupFrames)
            {
                frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
                if (Stopwatch.GetElapsedTime(start, now).TotalSeconds >= seconds) break;
            }
            // The screenshot is taken in frame 59, the last one before the baseline is set, so
            // reading and writing the image falls outside the measurement.
            drawer.DrawFrame(frame == WarmupFrames - 1 ? Environment.GetEnvironmentVariable("COINWALK_BENCH_SHOT") : null);
        }
        var n = frames.Count;
        // Taken before the samples are sorted, so the sorting does not count as frame allocation.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)Math.Max(1, n);
        var faults = (NativeMemory.PageFaults() - faults0) / (double)Math.Max(1, n);
        var mean = Stopwatch.GetElapsedTime(start, last).TotalMilliseconds / Math.Max(1, n);
        var sorted = frames.Order().ToList();
        MapFrameScenario.Report("raw", n, mean, n > 0 ? sorted[n / 2] : 0, n > 0 ? sorted[^1] : 0, bytes, faults, drawer.DrawCalls);
        // Unloading shaders, meshes and textures needs the graphics context, which CloseWindow
        // destroys.
        drawer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The raw frame: fixed draw lists with GPU data of its own (its own shaders, models, textures), so it can also
    /// run inside our window between our frames without sharing any state with our renderer.
    /// </summary>
    internal sealed class Drawer : IDisposable
    {
        readonly int width, height;
        readonly LitShader lit, skinned, instanced;
        readonly Shader sky;
        readonly ModelCache models = new(NullLogger.Instance);
        readonly PrimitiveMeshes primitives = new();
        readonly TextureCache textures = new(NullLogger.Instance);
        readonly List<Item> items = [];
        /// <summary>
        /// Uniform locations looked up once per shader, so DrawFrame does no lookups by name.
        /// </summary>
        readonly Dictionary<LitShader, (int E, int U, int Uv)> materialLocs = [];
        readonly Matrix4x4 glView, glProj;
        readonly List<RlMaterial> ownMaterials = [];
        readonly RenderSettings settings;
        readonly Vector3 towardsSun, skySun;
        readonly Raylib_cs.Texture2D clouds;

        public int DrawCalls { get; }

        /// <summary>
        /// Needs an open window, since it loads shaders and textures. Uniforms that hold for the
        /// whole run, such as light and sky colours, are set here once; DrawFrame sets those that
        /// differ between lists.
        /// </summary>
        public unsafe Drawer(Snapshot snap, int width, int height)
        {
            this.width = width;
            this.height = height;
            lit = new LitShader(Shaders.LitVertex, Shaders.Fragment, instanced: false);
            skinned = new LitShader(Shaders.SkinnedVertex, Shaders.Fragment, instanced: false);
            instanced = new LitShader(Shaders.InstancedVertex, Shaders.Fragment, instanced: true);
            sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
            var settings = snap.Settings;
            // The same light, sky and clouds as our renderer gives this frame (no shadow map: the lowest preset has none).
            var light = RaylibRenderer.LightFor(settings, snap.LightDir, snap.SunColor, snap.SunIntensity, snap.Eye);
            this.settings = settings;
            towardsSun = -snap.LightDir;
            skySun = RaylibRenderer.SkySun(snap.SunColor, snap.SunIntensity);
            clouds = ProceduralTextures.CloudNoise(256);
            foreach (var s in (LitShader[])[lit, skinned, instanced])
            {
                s.SetFrame(light);
                s.SetPointLights([], [], 0);
                materialLocs[s] = (Raylib.GetShaderLocation(s.Shader, "emissive"), Raylib.GetShaderLocation(s.Shader, "unlit"), Raylib.GetShaderLocation(s.Shader, "uvScale"));
            }
            // Dropping the translation makes the sky depend on the view direction alone. The
            // inverse then leads from screen positions back to world directions.
            var rotationOnly = snap.View with { M41 = 0, M42 = 0, M43 = 0 };
            Matrix4x4.Invert(rotationOnly * snap.Proj, out var inv);
            Raylib.SetShaderValueMatrix(sky, Raylib.GetShaderLocation(sky, "invViewProj"), Matrix4x4.Transpose(inv));
            Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "skyTop"), settings.SkyTop.ToVector3(), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "skyHorizon"), settings.SkyHorizon.ToVector3(), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "skyGround"), settings.SkyGround.ToVector3(), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, "usePanorama"), 0f, ShaderUniformDataType.Float);
            glView = Matrix4x4.Transpose(snap.View);
            glProj = Matrix4x4.Transpose(snap.Proj);
            Build(snap);
            // An instanced list counts as one call, others as one per matrix, plus one for the
            // sky. Lists of 40 instanced, 1 plain and 3 double-sided meshes give 1 + 1 + 3 + 1 =
            // 6.
            DrawCalls = items.Sum(i => Instanced(i) ? 1 : i.Worlds.Count) + 1;
        }

        /// <summary>
        /// Also used for DrawCalls, so the count matches what is drawn. It looks at the matrices
        /// left after culling: a list cut down to one is drawn with a plain DrawMesh.
        /// </summary>
        bool Instanced(Item i) => i.Worlds.Count >= 2 && i.Shader == lit && !i.DoubleSided;

        // Draw lists: one per mesh and material, in the order first seen (opaque before blended).
        unsafe void Build(Snapshot snap)
        {
            var index = new Dictionary<(nint, nint, Vector3, bool, Vector2, bool, RlColor, uint), Item>();
            void Add(Mesh mesh, RlMaterial material, LitShader shader, EngineMaterial m, Matrix4x4 world, bool single)
            {
                // With single set, the number of items replaces the material pointer. As each new
                // key adds an item, that number is not reused: with 12 items the key holds
                // 1,000,012 and the next single one 1,000,013. Skinned parts and blended
                // primitives therefore never merge.
                var key = ((nint)mesh.VaoId, single ? (nint)items.Count + 1_000_000 : (nint)material.Maps, m.Emissive.ToVector3(), m.Unlit, m.TextureScale, m.DoubleSided,
                    material.Maps[(int)MaterialMapIndex.Albedo].Color, material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);
                if (!index.TryGetValue(key, out var item))
                {
                    item = new Item { Mesh = mesh, Material = material, Shader = shader, Emissive = m.Emissive.ToVector3(), Unlit = m.Unlit, UvScale = m.TextureScale, DoubleSided = m.DoubleSided };
                    index[key] = item;
                    items.Add(item);
                }
                item.Worlds.Add(world);
            }
            var flats = new Dictionary<(EngineMaterial, LitShader), RlMaterial>();
            // Returns one raylib material per engine material and shader. Reuse matters for
            // merging, because the Maps pointer is part of the list key. If the texture cannot be
            // had, the default one stays.
            RlMaterial Flat(LitShader shader, EngineMaterial m)
            {
                if (flats.TryGetValue((m, shader), out var mat)) return mat;
                mat = Raylib.LoadMaterialDefault();
                // The struct is stored before its shader is set, which is enough: Dispose uses the
                // Maps pointer, and all copies share it.
                ownMaterials.Add(mat);
                mat.Shader = shader.Shader;
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(m.Color.RByte, m.Color.GByte, m.Color.BByte, m.Color.AByte);
                if (m.MainTexture is { } t && textures.TryGet(t, out var tex, out _)) mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                flats[(m, shader)] = mat;
                return mat;
            }
            // False sorts before true, and OrderBy is stable, so opaque renderers come first and
            // each group keeps its order.
            foreach (var (r, world, bones) in snap.Visible.OrderBy(v => v.R.Material.IsTransparent))
            {
                if (r.Model is { } asset)
                {
                    if (models.Get(asset, lit, skinned) is not { } loaded) continue;
                    var model = loaded.Model;
                    // The model's own transform comes from raylib and is transposed to row-vector
                    // layout; standing on the left, it applies before the world matrix.
                    var transform = Matrix4x4.Transpose(model.Transform) * world;
                    var shader = loaded.Skinned ? skinned : lit;
                    for (var i = 0; i < model.MeshCount; i++)
                    {
                        if (!r.IsPartVisible(loaded.PartNames[i])) continue;
                        var mesh = model.Meshes[i];
                        // The pose is written once. Bones missing from the snapshot get the
                        // identity: with 40 bones in the mesh and 32 recorded, 32 to 39 stay
                        // unmoved.
                        if (loaded.Skinned && bones is not null && mesh.BoneMatrices != null)
                            for (var b = 0; b < Math.Min(mesh.BoneCount, Shaders.MaxBones); b++)
                                mesh.BoneMatrices[b] = b < bones.Length ? Matrix4x4.Transpose(bones[b]) : Matrix4x4.Identity;
                        RlMaterial material;
                        // A material set for the part wins, then the renderer's override, then the
                        // one that came with the model.
                        if (r.PartMaterial(loaded.PartNames[i]) is { } own) material = Flat(shader, own);
                        else if (r.OverrideModelMaterials) material = Flat(shader, r.Material);
                        else
                        {
                            // The model's own material, tinted once (a fixed program bakes the tint in).
                            material = model.Materials[model.MeshMaterial[i]];
                            var c = r.Material.Color;
                            if (c.RByte != 255 || c.GByte != 255 || c.BByte != 255 || c.AByte != 255)
                            {
                                var tinted = material.Maps[(int)MaterialMapIndex.Albedo].Color;
                                // The tint goes into a copy because Maps is a pointer shared with
                                // the cached model; writing through it would tint other users of
                                // the model. A channel of 200 with a tint of 0.5 becomes 100, with
                                // fractions cut off. The new Maps pointer also gives the tinted
                                // part a list of its own.
                                var copy = Raylib.LoadMaterialDefault();
                                ownMaterials.Add(copy);
                                copy.Maps[(int)MaterialMapIndex.Albedo].Texture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
                                copy.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((byte)(tinted.R * c.R), (byte)(tinted.G * c.G), (byte)(tinted.B * c.B), (byte)(tinted.A * c.A));
                                material = copy;
                            }
                            // RlMaterial is a struct, so this changes the local copy and not the
                            // model's entry.
                            material.Shader = shader.Shader;
                        }
                        Add(mesh, material, shader, r.Material, transform, single: loaded.Skinned);
                    }
                }
                else if (r.Primitive != PrimitiveShape.None)
                {
                    var (mesh, offset) = primitives.Get(r.Primitive);
                    Add(mesh, Flat(lit, r.Material), lit, r.Material, offset * world, single: r.Material.IsTransparent);
                }
            }
            // What the camera would not show is not drawn, as in our renderer (same sphere test, done once).
            var frustum = Frustum.From(snap.View * snap.Proj);
            foreach (var item in items)
            {
                var (center, radius) = Bounds(item.Mesh);
                // The sphere is moved and scaled by each matrix. A unit cube has radius 0.866;
                // scaled by (2, 1, 3) it is tested with 2.598, so uneven scaling cannot drop a
                // mesh that is partly in view.
                item.Worlds.RemoveAll(w => !frustum.Intersects(Vector3.Transform(center, w), radius * MaxScale(w)));
                item.Buffer = [.. item.Worlds.Select(Matrix4x4.Transpose)];
            }
            // Runs after culling, so each remaining list has at least one matrix to draw.
            items.RemoveAll(i => i.Worlds.Count == 0);
        }

        /// <summary>One frame: the sky pass and the lists; <paramref name="screenshotDir"/> saves it as raw.png.</summary>
        public void DrawFrame(string? screenshotDir = null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            Raylib.BeginShaderMode(sky);
            // The clock wraps at 100,000 seconds because a float loses precision as it grows; just
            // below that, its steps are still about 0.008 s.
            RaylibRenderer.SetSkyLook(sky, settings, towardsSun, skySun, clouds, (float)(Raylib.GetTime() % 100000.0));
            Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
            Raylib.EndShaderMode();
            // Flushes the sky rectangle while the 2D matrices are still set; later it would be
            // drawn with the scene's matrices.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(glProj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetMatrixModelView(glView);
            // Turned on after the sky, which is drawn without depth and so cannot hide any mesh.
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 culls back faces. The meshes are drawn with 0, and
            // 1 is restored after the loop.
            Rlgl.SetCullFace(0);
            foreach (var item in items)
            {
                var instancedDraw = Instanced(item);
                var shader = instancedDraw ? instanced : item.Shader;
                var (e, u, uv) = materialLocs[shader];
                Raylib.SetShaderValue(shader.Shader, e, item.Emissive, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader.Shader, u, item.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(shader.Shader, uv, item.UvScale, ShaderUniformDataType.Vec2);
                var material = item.Material;
                // Works on a copy of the struct, so an instanced draw can swap the shader while
                // the item keeps its own.
                material.Shader = shader.Shader;
                if (item.DoubleSided) Rlgl.DisableBackfaceCulling();
                if (instancedDraw) Raylib.DrawMeshInstanced(item.Mesh, material, item.Buffer, item.Buffer.Length);
                else
                    foreach (var w in item.Buffer) Raylib.DrawMesh(item.Mesh, material, w);
                if (item.DoubleSided) Rlgl.EnableBackfaceCulling();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            // Puts back the saved projection, a plain model view and no depth test, so the next
            // frame's sky, or other drawing in the same window, starts from raylib's 2D state.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            // The image is read before EndDrawing swaps the buffers, and after the flush above, so
            // it holds the complete frame. A null or empty directory skips it.
            if (screenshotDir is { Length: > 0 })
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.Combine(screenshotDir, "raw.png"));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }

        public unsafe void Dispose()
        {
            // Frees just the map arrays. UnloadMaterial would also unload the textures in them,
            // which belong to the caches disposed below.
            foreach (var m in ownMaterials) Raylib.MemFree(m.Maps);
            textures.Dispose();
            models.Dispose();
            primitives.Dispose();
            lit.Dispose();
            skinned.Dispose();
            instanced.Dispose();
            Raylib.UnloadShader(sky);
            Raylib.UnloadTexture(clouds);
        }
    }

    /// <summary>
    /// A sphere around the mesh's box, in mesh space: the centre of the box and half its diagonal.
    /// </summary>
    static unsafe (Vector3 Center, float Radius) Bounds(Mesh mesh)
    {
        var box = Raylib.GetMeshBoundingBox(mesh);
        return ((box.Min + box.Max) / 2f, (box.Max - box.Min).Length() / 2f);
    }

    /// <summary>
    /// The first three rows hold the scaled axes, so the longest row is the largest scale. Squared
    /// lengths are compared, which needs a single root.
    /// </summary>
    static float MaxScale(Matrix4x4 m) =>
        MathF.Sqrt(Math.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    readonly struct Frustum
    {
        readonly Vector4[] planes;

        Frustum(Vector4[] p) => planes = p;

        /// <summary>
        /// Expects view times projection in row-vector layout, where each clip coordinate is the
        /// dot product of the point with a column. A point is inside while x, y and z lie between
        /// -w and w, which gives the six sums and differences. Dividing by the length of the normal
        /// turns plane values into world distances, as Intersects needs to compare them with a
        /// radius.
        /// </summary>
        public static Frustum From(Matrix4x4 m)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return new Frustum([.. ((Vector4[])[c3 + c0, c3 - c0, c3 + c1, c3 - c1, c3 + c2, c3 - c2]).Select(p => p / new Vector3(p.X, p.Y, p.Z).Length())]);
        }

        /// <summary>
        /// A sphere is dropped when it lies wholly behind one plane: at distance -1.5, radius 2
        /// stays and radius 1 goes. Near the corners a sphere just outside may still pass, which
        /// costs a draw but loses nothing visible.
        /// </summary>
        public bool Intersects(Vector3 c, float r) => planes.All(p => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= -r);
    }
}
