using System.Numerics;
using CoinWalk.Engine.Raylib.Text;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using EngineColor = CoinWalk.Engine.Rendering.Color;
using Material = CoinWalk.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace CoinWalk.Engine.Raylib;

/// <summary>
/// Draws every camera's view (render-texture cameras first, then the screen ones by depth) and the UI on top.
/// The world is left-handed; the view matrix mirrors Z into OpenGL's right-handed eye space, which turns every
/// triangle's winding around, so front faces are culled while the world is drawn. Meshes sharing a primitive
/// and a material are drawn instanced: each draw call costs microseconds on a software GL.
/// Must be called on the window's thread, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    const int InstanceThreshold = 6;
    const int CullFront = 0;
    const int CullBack = 1;

    readonly ILogger logger;
    readonly LitShader lit;
    readonly LitShader skinned;
    readonly LitShader instanced;
    readonly Shader sky;
    readonly int skyInvViewProj, skyTop, skyHorizon, skyGround, skyPanorama;
    readonly PrimitiveMeshes primitives = new();
    readonly TextureCache textures;
    readonly ModelCache models;
    readonly RaylibUiPainter painter;
    readonly Dictionary<(PrimitiveShape, Material), List<Matrix4x4>> batches = [];
    readonly Dictionary<(LoadedModel, Material), List<Matrix4x4>> modelBatches = [];
    readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    readonly Stack<List<Matrix4x4>> spareLists = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    Matrix4x4[] boneBuffer = new Matrix4x4[Shaders.MaxBones];

    internal RaylibRenderer(ILogger logger, TextRenderer text)
    {
        this.logger = logger;
        lit = new LitShader(Shaders.LitVertex, Shaders.Fragment, instanced: false);
        skinned = new LitShader(Shaders.SkinnedVertex, Shaders.Fragment, instanced: false);
        instanced = new LitShader(Shaders.InstancedVertex, Shaders.Fragment, instanced: true);
        sky = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyInvViewProj = Raylib_cs.Raylib.GetShaderLocation(sky, "invViewProj");
        skyTop = Raylib_cs.Raylib.GetShaderLocation(sky, "skyTop");
        skyHorizon = Raylib_cs.Raylib.GetShaderLocation(sky, "skyHorizon");
        skyGround = Raylib_cs.Raylib.GetShaderLocation(sky, "skyGround");
        skyPanorama = Raylib_cs.Raylib.GetShaderLocation(sky, "usePanorama");
        textures = new TextureCache(logger);
        models = new ModelCache(logger);
        Text = text;
        painter = new RaylibUiPainter(text, textures);
    }

    internal TextRenderer Text { get; }

    /// <summary>Draw repeated primitives in one instanced call (off only to measure what it saves).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Draw calls issued in the last frame (instanced batches count once).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The size the screen's 3D view was last drawn at (smaller than the window under a render resolution).</summary>
    internal (int Width, int Height) LastSceneSize { get; private set; }

    public void Render(EngineContext engine)
    {
        DrawCalls = 0;
        var world = RenderWorld.Of(engine);
        int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
        SortByDepth(world.Cameras);
        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is not { } rt || !cam.IsActiveAndEnabled) continue;
            if (cam.RenderEvery > 1 && engine.Time.FrameCount % cam.RenderEvery != 0) continue;
            var target = textures.Target(rt);
            Raylib_cs.Raylib.BeginTextureMode(target);
            DrawCamera(world, cam, rt.Width, rt.Height, (float)rt.Width / rt.Height);
            Raylib_cs.Raylib.EndTextureMode();
        }
        // A lower render resolution draws the 3D view into a smaller target and stretches it over the window.
        var (w, h) = SceneSize(Follow(world.RenderResolution, world.RenderResolutionWindow, sw, sh), sw, sh);
        var scaled = w < sw || h < sh;
        if (scaled) Raylib_cs.Raylib.BeginTextureMode(SceneTarget(w, h));
        var aspect = sh > 0 ? (float)sw / sh : 1f;
        var drewScreen = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is not null || !cam.IsActiveAndEnabled) continue;
            // An overlay camera with nothing under it starts from black.
            if (!drewScreen && cam.ClearFlags == CameraClear.DepthOnly) Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            DrawCamera(world, cam, w, h, aspect);
            drewScreen = true;
        }
        if (!drewScreen) Raylib_cs.Raylib.ClearBackground(new RlColor(20, 24, 32, 255));
        if (scaled)
        {
            Raylib_cs.Raylib.EndTextureMode();
            var t = sceneTarget.Texture;
            // Render targets are stored bottom-up.
            Raylib_cs.Raylib.DrawTexturePro(t, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, RlColor.White);
            DrawCalls++;
        }
        LastSceneSize = (w, h);
        var ui = UiSystem.Of(engine);
        ui.Measurer = Text;
        ui.Draw(painter);
        textures.EndFrame();
    }

    /// <summary>The requested render resolution, kept inside the window; the window's size when none applies.</summary>
    internal static (int Width, int Height) SceneSize(Vector2? requested, int screenWidth, int screenHeight)
    {
        if (requested is not { } r || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || r.X < 1 || r.Y < 1) return (screenWidth, screenHeight);
        int w = Math.Min((int)r.X, screenWidth), h = Math.Min((int)r.Y, screenHeight);
        return w <= 0 || h <= 0 ? (screenWidth, screenHeight) : (w, h);
    }

    /// <summary>The requested resolution scaled with the window when it was asked for at another window size.</summary>
    internal static Vector2? Follow(Vector2? requested, Vector2? askedAt, int screenWidth, int screenHeight) =>
        requested is { } r && askedAt is { X: >= 1, Y: >= 1 } at
            ? new Vector2(MathF.Round(r.X * screenWidth / at.X), MathF.Round(r.Y * screenHeight / at.Y))
            : requested;

    RenderTexture2D sceneTarget;

    RenderTexture2D SceneTarget(int width, int height)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return sceneTarget;
        if (sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
        return sceneTarget;
    }

    void DrawCamera(RenderWorld world, Camera cam, int width, int height, float aspect)
    {
        var view = cam.ViewMatrixGl;
        var proj = cam.ProjectionGl(aspect);
        var settings = world.Settings;
        switch (cam.ClearFlags)
        {
            case CameraClear.Sky when settings.Sky != SkyMode.SolidColor:
                Raylib_cs.Raylib.ClearBackground(RlColor.Black);
                DrawSky(settings, view, proj, width, height);
                break;
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                Raylib_cs.Raylib.ClearBackground(RaylibConvert.ToRaylib(cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                GlExtras.Clear();
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        var sun = world.Sun;
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : Vector3.Normalize(sun.Transform.Forward);
        var lightColor = sun is null ? Vector3.Zero : sun.Color.ToVector3() * sun.Intensity;
        var eye = cam.Transform.Position;
        var fogRange = settings.FogEnabled && cam.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero;
        foreach (var s in (ReadOnlySpan<LitShader>)[lit, skinned, instanced])
            s.SetFrame(lightDir, lightColor, settings.AmbientColor.ToVector3(), eye, settings.FogColor.ToVector3(), fogRange);

        var frustum = Frustum.From(view * proj);
        var mask = cam.CullingMask;
        transparent.Clear();
        var renderers = world.Renderers;
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.IsActiveAndEnabled || (mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var m = r.Transform.LocalToWorld;
            if (r.Model is { } asset)
            {
                var loaded = models.Get(asset, lit, skinned);
                if (loaded is null) continue;
                if (!frustum.Intersects(Vector3.Transform(loaded.BoundsCenter, m), loaded.BoundsRadius * MaxScale(m))) continue;
                // Copies of one static model with one tint go together; skinned, partly hidden or recoloured ones alone.
                if (Instancing && !loaded.Skinned && !r.OverrideModelMaterials && r.HiddenParts.Count == 0 && r.PartMaterials.Count == 0 && !r.Material.DoubleSided)
                {
                    if (!modelBatches.TryGetValue((loaded, r.Material), out var group))
                    {
                        group = spareLists.Count > 0 ? spareLists.Pop() : [];
                        modelBatches[(loaded, r.Material)] = group;
                    }
                    group.Add(m);
                    continue;
                }
                DrawModel(r, loaded, m);
                continue;
            }
            if (r.Primitive == PrimitiveShape.None) continue;
            var radius = (r.Primitive == PrimitiveShape.Plane ? 7.1f : 1.2f) * MaxScale(m);
            if (!frustum.Intersects(m.Translation, radius)) continue;
            if (r.Material.IsTransparent)
            {
                transparent.Add((r, Vector3.DistanceSquared(eye, m.Translation)));
                continue;
            }
            if (!batches.TryGetValue((r.Primitive, r.Material), out var list))
            {
                list = spareLists.Count > 0 ? spareLists.Pop() : [];
                batches[(r.Primitive, r.Material)] = list;
            }
            list.Add(m);
        }

        foreach (var ((shape, material), list) in batches)
        {
            var (mesh, offset) = primitives.Get(shape);
            if (Instancing && list.Count >= InstanceThreshold && !material.DoubleSided) DrawInstanced(mesh, offset, material, list);
            else
                foreach (var m in list) DrawPrimitive(mesh, offset, material, m);
            list.Clear();
            spareLists.Push(list);
        }
        batches.Clear();

        foreach (var ((loaded, tint), list) in modelBatches)
        {
            if (list.Count >= InstanceThreshold) DrawModelInstanced(loaded, tint, list);
            else
                foreach (var m in list) DrawModel(loaded, tint, m);
            list.Clear();
            spareLists.Push(list);
        }
        modelBatches.Clear();

        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (r, _) in transparent)
            {
                var (mesh, offset) = primitives.Get(r.Primitive);
                DrawPrimitive(mesh, offset, r.Material, r.Transform.LocalToWorld);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Lowest depth first; equal depths keep the order they were enabled in (a depth may change at any time).</summary>
    static void SortByDepth(List<Camera> cams)
    {
        for (var i = 1; i < cams.Count; i++)
        {
            var c = cams[i];
            var j = i - 1;
            while (j >= 0 && cams[j].Depth > c.Depth)
            {
                cams[j + 1] = cams[j];
                j--;
            }
            cams[j + 1] = c;
        }
    }

    static float MaxScale(Matrix4x4 m) =>
        MathF.Sqrt(Math.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    unsafe void Bind(LitShader shader, Material material)
    {
        var map = &shader.Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = RaylibConvert.ToRaylib(material.Color);
        map->Texture = material.MainTexture is { } t && textures.TryGet(t, out var tex, out _)
            ? tex
            : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        shader.SetMaterial(material.Emissive, material.Unlit, material.TextureScale);
    }

    void DrawPrimitive(Mesh mesh, Matrix4x4 offset, Material material, Matrix4x4 world)
    {
        Bind(lit, material);
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.DrawMesh(mesh, lit.Material, RaylibConvert.ToRaylib(offset * world));
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    void DrawInstanced(Mesh mesh, Matrix4x4 offset, Material material, List<Matrix4x4> worlds)
    {
        if (instanceBuffer.Length < worlds.Count) instanceBuffer = new Matrix4x4[Math.Max(worlds.Count, instanceBuffer.Length * 2)];
        for (var i = 0; i < worlds.Count; i++) instanceBuffer[i] = RaylibConvert.ToRaylib(offset * worlds[i]);
        Bind(instanced, material);
        Raylib_cs.Raylib.DrawMeshInstanced(mesh, instanced.Material, instanceBuffer, worlds.Count);
        DrawCalls++;
    }

    unsafe void DrawModel(LoadedModel loaded, Material tint, Matrix4x4 world)
    {
        var model = loaded.Model;
        var transform = RaylibConvert.ToRaylib(RaylibConvert.FromRaylib(model.Transform) * world);
        lit.SetMaterial(tint.Emissive, tint.Unlit, Vector2.One);
        for (var i = 0; i < model.MeshCount; i++)
        {
            var material = model.Materials[model.MeshMaterial[i]];
            material.Shader = lit.Shader;
            var own = &material.Maps[(int)MaterialMapIndex.Albedo];
            var saved = own->Color;
            own->Color = Multiply(saved, tint.Color);
            Raylib_cs.Raylib.DrawMesh(model.Meshes[i], material, transform);
            own->Color = saved;
            DrawCalls++;
        }
    }

    unsafe void DrawModelInstanced(LoadedModel loaded, Material tint, List<Matrix4x4> worlds)
    {
        var model = loaded.Model;
        var root = RaylibConvert.FromRaylib(model.Transform);
        if (instanceBuffer.Length < worlds.Count) instanceBuffer = new Matrix4x4[Math.Max(worlds.Count, instanceBuffer.Length * 2)];
        for (var i = 0; i < worlds.Count; i++) instanceBuffer[i] = RaylibConvert.ToRaylib(root * worlds[i]);
        instanced.SetMaterial(tint.Emissive, tint.Unlit, Vector2.One);
        for (var i = 0; i < model.MeshCount; i++)
        {
            // The model's own material (colour, texture) drawn with the instancing shader.
            var material = model.Materials[model.MeshMaterial[i]];
            material.Shader = instanced.Shader;
            var own = &material.Maps[(int)MaterialMapIndex.Albedo];
            var saved = own->Color;
            own->Color = Multiply(saved, tint.Color);
            Raylib_cs.Raylib.DrawMeshInstanced(model.Meshes[i], material, instanceBuffer, worlds.Count);
            own->Color = saved;
            DrawCalls++;
        }
    }

    unsafe void DrawModel(MeshRenderer r, LoadedModel loaded, Matrix4x4 world)
    {
        var model = loaded.Model;
        var shader = loaded.Skinned ? skinned : lit;
        var transform = RaylibConvert.ToRaylib(RaylibConvert.FromRaylib(model.Transform) * world);
        var tint = r.Material;
        var anyHidden = r.HiddenParts.Count > 0;
        var anyOwn = r.PartMaterials.Count > 0;
        for (var i = 0; i < model.MeshCount; i++)
        {
            if (anyHidden && !r.IsPartVisible(loaded.PartNames[i])) continue;
            var mesh = model.Meshes[i];
            if (loaded.Skinned && mesh.BoneMatrices != null && mesh.BoneCount > 0)
            {
                var n = Math.Min(mesh.BoneCount, Shaders.MaxBones);
                if (r.BoneMatrices is { } bones)
                    for (var b = 0; b < n; b++) mesh.BoneMatrices[b] = b < bones.Length ? RaylibConvert.ToRaylib(bones[b]) : Matrix4x4.Identity;
            }
            RlMaterial material;
            if (anyOwn && r.PartMaterial(loaded.PartNames[i]) is { } partMaterial)
            {
                // A part given its own material (a garment recoloured) draws with it; without a texture of its own
                // it keeps the part's (a patterned garment in a new colour).
                Bind(shader, partMaterial);
                if (partMaterial.MainTexture is null)
                    shader.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = model.Materials[model.MeshMaterial[i]].Maps[(int)MaterialMapIndex.Albedo].Texture;
                if (partMaterial.DoubleSided) Rlgl.DisableBackfaceCulling();
                Raylib_cs.Raylib.DrawMesh(mesh, shader.Material, transform);
                if (partMaterial.DoubleSided) Rlgl.EnableBackfaceCulling();
                DrawCalls++;
                continue;
            }
            if (r.OverrideModelMaterials)
            {
                Bind(shader, tint);
                material = shader.Material;
            }
            else
            {
                material = model.Materials[model.MeshMaterial[i]];
                material.Shader = shader.Shader;
                var own = &material.Maps[(int)MaterialMapIndex.Albedo];
                var saved = own->Color;
                // The renderer's colour tints the model's own (white keeps it as authored).
                own->Color = Multiply(saved, tint.Color);
                shader.SetMaterial(tint.Emissive, tint.Unlit, Vector2.One);
                if (tint.DoubleSided) Rlgl.DisableBackfaceCulling();
                Raylib_cs.Raylib.DrawMesh(mesh, material, transform);
                if (tint.DoubleSided) Rlgl.EnableBackfaceCulling();
                own->Color = saved;
                DrawCalls++;
                continue;
            }
            Raylib_cs.Raylib.DrawMesh(mesh, material, transform);
            DrawCalls++;
        }
    }

    static RlColor Multiply(RlColor a, EngineColor b) =>
        new((byte)(a.R * b.R), (byte)(a.G * b.G), (byte)(a.B * b.B), (byte)(a.A * b.A));

    void DrawSky(RenderSettings settings, Matrix4x4 view, Matrix4x4 proj, int width, int height)
    {
        var rotationOnly = view with { M41 = 0, M42 = 0, M43 = 0 };
        Matrix4x4.Invert(rotationOnly * proj, out var inv);
        Raylib_cs.Raylib.SetShaderValueMatrix(sky, skyInvViewProj, RaylibConvert.ToRaylib(inv));
        Raylib_cs.Raylib.SetShaderValue(sky, skyTop, settings.SkyTop.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(sky, skyHorizon, settings.SkyHorizon.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(sky, skyGround, settings.SkyGround.ToVector3(), ShaderUniformDataType.Vec3);
        var panorama = settings.Sky == SkyMode.Panorama && settings.SkyTexture is { } t && textures.TryGet(t, out var tex, out _);
        Raylib_cs.Raylib.SetShaderValue(sky, skyPanorama, panorama ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.BeginShaderMode(sky);
        if (panorama && textures.TryGet(settings.SkyTexture!, out var pano, out _))
            Raylib_cs.Raylib.DrawTexturePro(pano, new Rectangle(0, 0, pano.Width, pano.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        else
            Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib_cs.Raylib.EndShaderMode();
        DrawCalls++;
    }

    public void Dispose()
    {
        painter.Dispose();
        models.Dispose();
        textures.Dispose();
        primitives.Dispose();
        lit.Dispose();
        skinned.Dispose();
        instanced.Dispose();
        Raylib_cs.Raylib.UnloadShader(sky);
        if (sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
    }

    /// <summary>Six planes of a view-projection (row-vector, OpenGL depth) for sphere tests.</summary>
    readonly struct Frustum
    {
        readonly Vector4 p0, p1, p2, p3, p4, p5;

        Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) =>
            (p0, p1, p2, p3, p4, p5) = (Norm(a), Norm(b), Norm(c), Norm(d), Norm(e), Norm(f));

        public static Frustum From(Matrix4x4 m)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return new Frustum(c3 + c0, c3 - c0, c3 + c1, c3 - c1, c3 + c2, c3 - c2);
        }

        static Vector4 Norm(Vector4 p)
        {
            var l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 0 ? p / l : p;
        }

        static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

        public bool Intersects(Vector3 c, float r) =>
            Dist(p0, c) >= -r && Dist(p1, c) >= -r && Dist(p2, c) >= -r && Dist(p3, c) >= -r && Dist(p4, c) >= -r && Dist(p5, c) >= -r;
    }
}
