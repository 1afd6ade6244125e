/*
 * Turns the engine's RenderWorld into one frame of raylib draws. Render prepares merged skins,
 * fills the shadow map, runs DrawCamera for the texture cameras and then the screen ones, and
 * finishes with the UI. The screen view goes straight to the window, or through sceneTarget when
 * it is scaled or filtered. DrawCamera first sets per-camera fields (frameLight, specularOn,
 * nightGlow, the detail values) that Bind, SetModelSurface and the draw helpers read, then sorts
 * renderers into batches, single draws and a transparent list. Matrices stay row-vector until
 * RaylibConvert transposes them for raylib.
 */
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
    /// <summary>
    /// Smaller batches are drawn one by one: five equal cubes cost five draw calls, six cost one
    /// instanced call.
    /// </summary>
    const int InstanceThreshold = 6;
    /// <summary>
    /// These two are the values rlgl takes for its cull mode, passed to Rlgl.SetCullFace.
    /// </summary>
    const int CullFront = 0;
    const int CullBack = 1;

    readonly ILogger logger;
    readonly LitShader lit;
    readonly LitShader skinned;
    readonly LitShader skinnedOneBone;
    readonly LitShader instanced;
    readonly Shader sky;
    /// <summary>
    /// Uniform locations are looked up by name once in the constructor, so DrawSky can set them
    /// without a string lookup on each camera.
    /// </summary>
    readonly int skyInvViewProj, skyTop, skyHorizon, skyGround, skyPanorama, skySunDir, skySunColor, skyParams, skyTime, skyClouds;
    readonly Shader fxaa;
    readonly int fxaaTexel;
    readonly DepthShaders depth;
    readonly ShadowMap shadowMap = new();
    readonly Raylib_cs.Texture2D cloudNoise;
    readonly Raylib_cs.Texture2D blobTexture;
    /// <summary>
    /// The shadow pass has batch tables of its own because it groups more coarsely than the cameras
    /// do: depth does not depend on colour or texture, so copies with different materials can share
    /// a list.
    /// </summary>
    readonly Dictionary<(PrimitiveShape, Material), BatchList> casterBatches = [];
    readonly Dictionary<LoadedModel, BatchList> casterModels = [];
    readonly List<(MeshRenderer Renderer, LoadedModel Model)> casterSingles = [];
    /// <summary>
    /// Three parallel arrays, filled by PickPointLights and sorted nearest first. Just the first
    /// entries up to the count it returns are valid; the rest are left over from earlier cameras.
    /// DrawLampGlows reads pointDistances afterwards, so it has to run before the next pick.
    /// </summary>
    readonly Vector4[] pointPositions = new Vector4[Shaders.MaxPointLights];
    readonly Vector3[] pointColors = new Vector3[Shaders.MaxPointLights];
    readonly float[] pointDistances = new float[Shaders.MaxPointLights];
    /// <summary>
    /// The reduction last handed to the caches, so their properties are set when the quality value
    /// changes and not on each frame.
    /// </summary>
    int appliedReduction;
    /// <summary>
    /// Set when the shadow map cannot be made and not cleared again: the message is logged once and
    /// this renderer makes no further attempt.
    /// </summary>
    bool shadowFailed;
    /// <summary>
    /// The light of the camera being drawn. DrawCamera replaces it for each camera; DrawSky takes
    /// the sun's direction from it and DrawLampGlows the fog range.
    /// </summary>
    FrameLight frameLight;
    readonly PrimitiveMeshes primitives = new();
    readonly TextureCache textures;
    readonly ModelCache models;
    readonly RaylibUiPainter painter;
    readonly SkinMerger merger = new();
    readonly Dictionary<(PrimitiveShape, Material), BatchList> batches = [];
    readonly Dictionary<(LoadedModel, Material), BatchList> modelBatches = [];
    readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    /// <summary>
    /// Emptied lists given back by DropIdle, shared by all four batch tables, so a new batch takes
    /// one from here before it allocates.
    /// </summary>
    readonly Stack<BatchList> spareLists = new();

    /// <summary>The placements of one batch in a frame, and how many frames in a row it has had none.</summary>
    sealed class BatchList : List<Matrix4x4>
    {
        // room for the usual batch from the start: walkers and cars coming into view would otherwise grow the
        // small lists one doubling at a time, each a frame's garbage
        public BatchList() : base(64) { }

        public int IdleFrames;
    }

    // A batch keeps its list from frame to frame: a list handed on to another batch grows again there, and with
    // lists passed round among batches of different sizes (avatars coming into view and going) that went on and
    // on. One idle for some seconds gives its list back (removing while walking the table allocates nothing).
    void DropIdle<TKey>(Dictionary<TKey, BatchList> lists) where TKey : notnull
    {
        // Must run after the lists are filled and before they are cleared, or busy batches would
        // count as idle. The count goes up once per call, and for the camera tables that is once
        // per drawn camera: with two cameras a batch empty in both is given up after about 300
        // frames, with one after about 600.
        foreach (var (key, list) in lists)
        {
            if (list.Count > 0) list.IdleFrames = 0;
            else if (++list.IdleFrames > 600)
            {
                lists.Remove(key);
                list.IdleFrames = 0;
                spareLists.Push(list);
            }
        }
    }

    /// <summary>
    /// Scratch space for instanced draws, already in raylib's layout. Each instanced draw
    /// overwrites it from index 0, so it has to be filled right before the draw that uses it.
    /// </summary>
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    Matrix4x4[] boneBuffer = new Matrix4x4[Shaders.MaxBones];

    /// <summary>
    /// Compiles shaders and uploads textures, so the window and its GL context must exist before
    /// this is called.
    /// </summary>
    internal RaylibRenderer(ILogger logger, TextRenderer text)
    {
        this.logger = logger;
        // The four lit shaders share one fragment shader and differ in how the vertex stage places
        // a vertex: by one matrix, by several bones, by a single bone, or by a matrix per
        // instance.
        lit = new LitShader(Shaders.LitVertex, Shaders.Fragment, instanced: false);
        skinned = new LitShader(Shaders.SkinnedVertex, Shaders.Fragment, instanced: false);
        skinnedOneBone = new LitShader(Shaders.SkinnedOneBoneVertex, Shaders.Fragment, instanced: false);
        instanced = new LitShader(Shaders.InstancedVertex, Shaders.Fragment, instanced: true);
        sky = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyInvViewProj = Raylib_cs.Raylib.GetShaderLocation(sky, "invViewProj");
        skyTop = Raylib_cs.Raylib.GetShaderLocation(sky, "skyTop");
        skyHorizon = Raylib_cs.Raylib.GetShaderLocation(sky, "skyHorizon");
        skyGround = Raylib_cs.Raylib.GetShaderLocation(sky, "skyGround");
        skyPanorama = Raylib_cs.Raylib.GetShaderLocation(sky, "usePanorama");
        skySunDir = Raylib_cs.Raylib.GetShaderLocation(sky, "sunDir");
        skySunColor = Raylib_cs.Raylib.GetShaderLocation(sky, "sunColor");
        skyParams = Raylib_cs.Raylib.GetShaderLocation(sky, "skyParams");
        skyTime = Raylib_cs.Raylib.GetShaderLocation(sky, "skyTime");
        skyClouds = Raylib_cs.Raylib.GetShaderLocation(sky, "clouds");
        // A null vertex shader makes raylib use its default one, which is enough for a textured
        // rectangle.
        fxaa = Raylib_cs.Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        fxaaTexel = Raylib_cs.Raylib.GetShaderLocation(fxaa, "texel");
        depth = new DepthShaders();
        cloudNoise = ProceduralTextures.CloudNoise(256);
        blobTexture = ProceduralTextures.Blob(64);
        textures = new TextureCache(logger);
        models = new ModelCache(logger);
        Text = text;
        painter = new RaylibUiPainter(text, textures);
    }

    internal TextRenderer Text { get; }

    /// <summary>Draw repeated primitives in one instanced call (off only to measure what it saves).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Draw each dressed skinned model as one merged mesh (off only to compare with the part draws).</summary>
    public bool MergeSkins
    {
        get => merger.Enabled;
        set => merger.Enabled = value;
    }

    /// <summary>Some merged look still waits for its coarser levels of detail (it draws in full until then).</summary>
    internal bool DetailLevelsPending => merger.LevelsPending;

    /// <summary>Dressed looks merged so far (one per outfit change).</summary>
    public int SkinMerges => merger.Merges;
    internal int MostMergedGroups => merger.MostGroups;

    /// <summary>Draw calls issued in the last frame (instanced batches count once).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The window was made with multisampling (only then can the preset's MSAA be used).</summary>
    public bool WindowMultisampled { get; set; }

    /// <summary>The sun's shadow map was drawn in the last frame.</summary>
    public bool ShadowsDrawn { get; private set; }

    /// <summary>The 3D view went through the edge filter in the last frame.</summary>
    public bool FxaaApplied { get; private set; }

    /// <summary>The size the screen's 3D view was last drawn at (smaller than the window under a render resolution).</summary>
    internal (int Width, int Height) LastSceneSize { get; private set; }

    /// <summary>
    /// The order of the passes matters: the shadow map and the texture cameras come before the
    /// screen view that may sample them, and the UI comes last so that nothing covers it.
    /// </summary>
    public void Render(EngineContext engine)
    {
        DrawCalls = 0;
        MergedTriangles = 0;
        var world = RenderWorld.Of(engine);
        var quality = world.Quality;
        if (quality.TextureReduction != appliedReduction)
        {
            appliedReduction = quality.TextureReduction;
            textures.Reduction = appliedReduction;
            models.Reduction = appliedReduction;
        }
        int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
        // Runs ahead of the shadow pass and the cameras because both ask merger.For for the merged
        // looks. The lambda captures this renderer, so it is kept in a field rather than allocated
        // again each frame.
        merger.Prepare(world, loadModel ??= asset => models.Get(asset, lit, skinned), textures);
        // Sorts the world's own list in place; both camera loops below walk that same list.
        SortByDepth(world.Cameras);
        var cameras = world.Cameras;
        // One map per frame, fitted to the main camera. It is drawn before any camera opens its
        // target because the pass switches to a target and matrices of its own.
        ShadowsDrawn = DrawShadowMap(world, sw, sh);
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is not { } rt || !cam.IsActiveAndEnabled) continue;
            // With RenderEvery at 3 the camera draws on frames 0, 3 and 6; in between its texture
            // is left alone and still shows the last picture.
            if (cam.RenderEvery > 1 && engine.Time.FrameCount % cam.RenderEvery != 0) continue;
            var target = textures.Target(rt);
            Raylib_cs.Raylib.BeginTextureMode(target);
            // The aspect is the texture's own, not the window's. Shadows are off here because the
            // map covers the surroundings of the main camera.
            DrawCamera(world, cam, rt.Width, rt.Height, (float)rt.Width / rt.Height, false);
            Raylib_cs.Raylib.EndTextureMode();
        }
        // A lower render resolution draws the 3D view into a smaller target and stretches it over the window; the
        // edge filter needs the view in a target as well.
        var requested = Follow(world.RenderResolution, world.RenderResolutionWindow, sw, sh);
        // The small margin treats a scale of 1 with rounding noise as full size, which avoids a
        // needless offscreen pass.
        if (quality.RenderScale < 0.999f)
        {
            // The quality's scale can lower a requested resolution but not raise it, as the
            // smaller value wins on each axis. At 0.75 a 1280 by 720 window gives 960 by 540; a
            // request for 800 by 600 then ends as 800 by 540.
            var byScale = new Vector2(MathF.Round(sw * quality.RenderScale), MathF.Round(sh * quality.RenderScale));
            requested = requested is { } r ? Vector2.Min(r, byScale) : byScale;
        }
        var (w, h) = SceneSize(requested, sw, sh);
        var scaled = w < sw || h < sh;
        // Multisampling belongs to the window's own framebuffer, so it is of use when the view is
        // drawn straight into it. A preset asking for MSAA at a lower resolution falls back to the
        // edge filter: at 960 by 540 in a 1280 by 720 window, scaled is true, msaa false and
        // filter true.
        var msaa = quality.Antialiasing == Antialiasing.Msaa && WindowMultisampled && !scaled;
        var filter = quality.Antialiasing != Antialiasing.Off && !msaa;
        var offscreen = scaled || filter;
        if (WindowMultisampled) GlExtras.SetMultisample(msaa);
        if (offscreen) Raylib_cs.Raylib.BeginTextureMode(SceneTarget(w, h));
        // Taken from the window even when the target has another shape, because the target is
        // stretched over the whole window at the end. A 640 by 720 target in a 1280 by 720 window
        // still projects at 16:9, and the stretch undoes the squeeze. A window of zero height
        // gives 1 instead of a division by zero.
        var aspect = sh > 0 ? (float)sw / sh : 1f;
        var drewScreen = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is not null || !cam.IsActiveAndEnabled) continue;
            // An overlay camera with nothing under it starts from black.
            if (!drewScreen && cam.ClearFlags == CameraClear.DepthOnly) Raylib_cs.Raylib.ClearBackground(RlColor.Black);
            // The shadow map was fitted around the main camera, so the other screen cameras are
            // lit without it.
            DrawCamera(world, cam, w, h, aspect, ShadowsDrawn && cam == world.MainCamera);
            drewScreen = true;
        }
        // With no active screen camera the target still holds old pixels, so it is cleared to a
        // plain dark colour. The edge filter is skipped in that case too.
        if (!drewScreen) Raylib_cs.Raylib.ClearBackground(new RlColor(20, 24, 32, 255));
        FxaaApplied = false;
        if (offscreen)
        {
            Raylib_cs.Raylib.EndTextureMode();
            var t = sceneTarget.Texture;
            if (filter && drewScreen)
            {
                Raylib_cs.Raylib.BeginShaderMode(fxaa);
                // The filter steps from pixel to pixel of the scene target, so it gets the
                // target's texel size and not the window's: 1/960 by 1/540 for a view of 960 by
                // 540.
                Raylib_cs.Raylib.SetShaderValue(fxaa, fxaaTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
                FxaaApplied = true;
            }
            // Render targets are stored bottom-up.
            Raylib_cs.Raylib.DrawTexturePro(t, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, RlColor.White);
            // Ending the shader mode flushes the rectangle drawn above while the filter is still
            // active.
            if (FxaaApplied) Raylib_cs.Raylib.EndShaderMode();
            DrawCalls++;
        }
        // The scene may have switched multisampling off; it is on again before the UI is drawn.
        if (WindowMultisampled) GlExtras.SetMultisample(true);
        LastSceneSize = (w, h);
        // The UI is drawn after the stretch, at the window's full size, so a low render resolution
        // does not blur its text. The measurer is set before Draw, so layout and painting use the
        // same TextRenderer.
        var ui = UiSystem.Of(engine);
        ui.Measurer = Text;
        Text.BeginShapes();
        ui.Draw(painter);
        TextRenderer.EndShapes();
        textures.EndFrame();
    }

    /// <summary>The requested render resolution, kept inside the window; the window's size when none applies.</summary>
    internal static (int Width, int Height) SceneSize(Vector2? requested, int screenWidth, int screenHeight)
    {
        // Null, NaN, infinity and sizes under one pixel all mean no usable request and give the
        // window's size. Testing for finite values first also keeps the casts below well defined.
        if (requested is not { } r || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || r.X < 1 || r.Y < 1) return (screenWidth, screenHeight);
        // Each axis is capped by itself and fractions are cut off: 4000 by 500.9 in a 1280 by 720
        // window becomes 1280 by 500.
        int w = Math.Min((int)r.X, screenWidth), h = Math.Min((int)r.Y, screenHeight);
        // Past the tests above, zero can come only from the window's own size, as when it is
        // minimised; that size is then returned unchanged.
        return w <= 0 || h <= 0 ? (screenWidth, screenHeight) : (w, h);
    }

    /// <summary>The requested resolution scaled with the window when it was asked for at another window size.</summary>
    internal static Vector2? Follow(Vector2? requested, Vector2? askedAt, int screenWidth, int screenHeight) =>
        requested is { } r && askedAt is { X: >= 1, Y: >= 1 } at
            ? new Vector2(MathF.Round(r.X * screenWidth / at.X), MathF.Round(r.Y * screenHeight / at.Y))
            : requested;

    /// <summary>
    /// Made on first use; an Id of 0 means there is none yet.
    /// </summary>
    RenderTexture2D sceneTarget;
    Func<ModelAsset, LoadedModel?>? loadModel;

    /// <summary>
    /// Reuses the target while the size stays the same and otherwise frees the old one before
    /// making the new. A struct returned earlier is dead after a call with another size, so callers
    /// should not keep it. The bilinear filter smooths the stretch to the window.
    /// </summary>
    RenderTexture2D SceneTarget(int width, int height)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return sceneTarget;
        if (sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
        return sceneTarget;
    }

    /// <summary>
    /// Draws one view into whatever target is active; the caller opens and closes it. Width and
    /// height serve the sky rectangle alone, while the projection uses the aspect, which can differ
    /// from width over height when the target is stretched later.
    /// </summary>
    void DrawCamera(RenderWorld world, Camera cam, int width, int height, float aspect, bool withShadows)
    {
        var view = cam.ViewMatrixGl;
        var proj = cam.ProjectionGl(aspect);
        AimDetail(cam);
        var settings = world.Settings;
        var eye = cam.Transform.Position;
        // Has to come before DrawSky, which reads the sun's direction from frameLight and its
        // colour from skySun, both set here.
        frameLight = FrameLightOf(world, eye, withShadows);
        // a camera high above the city (the minimap's) sees no fog
        if (!cam.Fog) frameLight.FogRange = Vector2.Zero;
        // Copied into fields because Bind, SetModelSurface and DrawMerged need them for each draw
        // and are not handed the world.
        specularOn = world.Quality.Specular;
        detailQuality = world.Quality.DetailScale;
        nightGlow = settings.NightGlow;
        switch (cam.ClearFlags)
        {
            // A sky camera draws the sky unless the settings ask for a solid colour; then it falls
            // to the next case and clears to the camera's background colour.
            case CameraClear.Sky when settings.Sky != SkyMode.SolidColor:
                Raylib_cs.Raylib.ClearBackground(RlColor.Black);
                DrawSky(settings, view, proj, width, height);
                break;
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                Raylib_cs.Raylib.ClearBackground(RaylibConvert.ToRaylib(cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                // rlgl collects 2D vertices and submits them later, so what is waiting from
                // earlier is drawn before the clear and not after it.
                Rlgl.DrawRenderBatchActive();
                GlExtras.Clear();
                break;
        }

        // Batched vertices are drawn with the matrices in force at the flush, so anything pending
        // has to go out before the camera's matrices replace the 2D ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection; the PopMatrix at the end of this method brings it back. The
        // model-view matrix is not saved but reset to identity there.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        var pointCount = PickPointLights(world, eye);
        // Uniforms belong to a shader program, so all four get the same light: which of them draw
        // depends on the renderers met below.
        foreach (var s in (ReadOnlySpan<LitShader>)[lit, skinned, skinnedOneBone, instanced])
        {
            s.SetFrame(frameLight);
            s.SetPointLights(pointPositions, pointColors, pointCount);
        }
        if (withShadows) shadowMap.Bind();

        // Row-vector order: a point goes through the view first, then the projection. The planes
        // come out in world space, ready for the world-space spheres below.
        var frustum = Frustum.From(view * proj);
        var mask = cam.CullingMask;
        transparent.Clear();
        var renderers = world.Renderers;
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            // One bit of the mask per layer, with the layer number wrapped to 0 to 31: a mask of 5
            // (binary 101) shows layers 0 and 2.
            if (!r.IsActiveAndEnabled || (mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var m = r.Transform.LocalToWorld;
            if (r.Model is { } asset)
            {
                var loaded = models.Get(asset, lit, skinned);
                // A model the cache cannot give is left out of this view and asked for again the
                // next time.
                if (loaded is null) continue;
                // The bounding sphere follows the renderer's matrix. Its radius grows by the
                // largest axis scale, so uneven scaling cannot make it too small.
                if (!frustum.Intersects(Vector3.Transform(loaded.BoundsCenter, m), loaded.BoundsRadius * MaxScale(m))) continue;
                // Copies of one static model with one tint go together; skinned, partly hidden or recoloured ones alone.
                if (Instancing && !loaded.Skinned && !r.OverrideModelMaterials && r.HiddenParts.Count == 0 && r.PartMaterials.Count == 0 && !r.Material.DoubleSided)
                {
                    // The key holds the material as well as the model, as one instanced call has
                    // one tint for all its copies.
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
            // A sphere round the shape's position, sized for the unscaled shape and then scaled: a
            // cube scaled by 2 is tested with radius 2.4.
            var radius = (r.Primitive == PrimitiveShape.Plane ? 7.1f : 1.2f) * MaxScale(m);
            if (!frustum.Intersects(m.Translation, radius)) continue;
            if (r.Material.IsTransparent)
            {
                // Models have left the loop by now, so this list holds primitives only. The
                // squared distance is enough, as it sorts in the same order as the distance and
                // saves a square root.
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

        // Placed between filling and drawing, since the loops below clear the lists and with them
        // the sign that a batch was in use.
        DropIdle(batches);
        DropIdle(modelBatches);
        foreach (var ((shape, material), list) in batches)
        {
            var (mesh, offset) = primitives.Get(shape);
            // Double-sided materials are drawn one by one because DrawPrimitive switches culling
            // off round its draw and DrawInstanced does not.
            if (Instancing && list.Count >= InstanceThreshold && !material.DoubleSided) DrawInstanced(mesh, offset, material, list);
            else
                foreach (var m in list) DrawPrimitive(mesh, offset, material, m);
            // The list is emptied but stays in the table with its capacity, so the next camera
            // fills it without allocating.
            list.Clear();
        }

        foreach (var ((loaded, tint), list) in modelBatches)
        {
            // Instancing is not tested again: the list gets entries only while it is on.
            if (list.Count >= InstanceThreshold) DrawModelInstanced(loaded, tint, list);
            else
                foreach (var m in list) DrawModel(loaded, tint, m);
            list.Clear();
        }

        // Blobs and lamp glows blend over the ground, so they follow the opaque draws: the
        // surfaces beneath are there to blend with, and the depth buffer hides what lies behind
        // walls.
        if (world.Quality.Shadows == ShadowQuality.Blob) DrawBlobs(world, frustum);
        DrawLampGlows(world, frustum, view, eye, pointCount);

        if (transparent.Count > 0)
        {
            // Farthest first, so that each nearer surface blends over what is behind it.
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (r, _) in transparent)
            {
                var (mesh, offset) = primitives.Get(r.Primitive);
                DrawPrimitive(mesh, offset, r.Material, r.Transform.LocalToWorld);
            }
        }

        // Puts back the state 2D drawing expects: back-face culling, the saved projection, an
        // identity model-view and no depth test. The flush comes first so that pending vertices
        // still use the camera's state.
        Rlgl.DrawRenderBatchActive();
        if (withShadows) ShadowMap.Unbind();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The sun's colour for DrawSky, in display values, set by FrameLightOf for the current camera.
    /// </summary>
    Vector3 skySun;

    /// <summary>
    /// Display values to linear light with a 2.2 power curve, so 0.5 becomes about 0.22 while 0 and
    /// 1 stay as they are. Alpha is dropped.
    /// </summary>
    static Vector3 Linear(EngineColor c) => new(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f));

    /// <summary>The sun, ambient, fog and shadow values every lit shader gets for one camera.</summary>
    FrameLight FrameLightOf(RenderWorld world, Vector3 eye, bool withShadows)
    {
        var sun = world.Sun;
        // The direction is the way the light travels, which is why DrawSky negates it to point at
        // the sun. Without a sun a fixed slanting direction stands in, and intensity 0 leaves the
        // ambient light alone.
        var dir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : Vector3.Normalize(sun.Transform.Forward);
        var intensity = sun is null ? 0f : Math.Max(sun.Intensity, 0f);
        var sunColor = sun is null ? EngineColor.White : sun.Color;
        skySun = SkySun(sunColor, intensity);
        var light = LightFor(world.Settings, dir, sunColor, intensity, eye);
        // Soft shadows pass 2 in X and hard ones 1. Y is the size of one shadow texel in texture
        // units, 1/2048 for a map of 2048; Math.Max keeps a map of size 0 from dividing by zero.
        if (withShadows)
            light.ShadowParams = new Vector4(world.Quality.Shadows == ShadowQuality.Soft ? 2f : 1f, 1f / Math.Max(shadowMap.Size, 1), shadowMap.TexelWorld * 1.5f, 0.0015f);
        light.LightViewProjection = shadowMap.ViewProjection;
        return light;
    }

    /// <summary>The sun's colour in the sky shader (display values).</summary>
    internal static Vector3 SkySun(EngineColor sunColor, float intensity) => sunColor.ToVector3() * Math.Min(intensity, 1.2f);

    /// <summary>The lit shaders' light for a sun and the scene's settings, without shadows.</summary>
    internal static FrameLight LightFor(RenderSettings settings, Vector3 direction, EngineColor sunColor, float intensity, Vector3 eye)
    {
        var ambientSky = Linear(settings.AmbientColor);
        // Without a ground colour of its own the light from below is the sky's ambient, dimmed
        // more in green and blue than in red: an ambient of 1, 1, 1 gives 0.5, 0.45, 0.4.
        var ground = settings.AmbientGroundColor is { } g ? Linear(g) : ambientSky * new Vector3(0.5f, 0.45f, 0.4f);
        // The sun and ambient colours are linearised, while the fog colour is passed in display
        // values. A zero fog range stands for no fog.
        return new FrameLight
        {
            Direction = direction,
            // The sun is brighter than the sky's light: a clear day's contrast under the tone curve.
            Color = Linear(sunColor) * (intensity * 1.6f),
            AmbientSky = ambientSky * 0.95f,
            AmbientGround = ground,
            Eye = eye,
            Fog = settings.FogColor.ToVector3(),
            FogRange = settings.FogEnabled ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero,
            Exposure = settings.Exposure,
            LightViewProjection = Matrix4x4.Identity,
        };
    }

    /// <summary>The sky shader's sun, clouds, stars and moon, and the cloud picture on its slot (call inside its shader mode).</summary>
    internal static void SetSkyLook(Shader shader, RenderSettings settings, Vector3 towardsSun, Vector3 sunColor, Raylib_cs.Texture2D clouds, float time)
    {
        // Takes any sky shader, so it looks the uniforms up by name on each call, where DrawSky
        // uses the locations it has stored for its own.
        Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "sunDir"), towardsSun, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "sunColor"), sunColor, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "skyParams"),
            new Vector4(settings.SkyClouds, settings.SkyStars, settings.SkySun ? 1f : 0f, settings.SkyMoon ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "skyTime"), time, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValueTexture(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "clouds"), clouds);
    }

    /// <summary>The lamps nearest the eye, as many as the shader and the quality take; no allocation.</summary>
    int PickPointLights(RenderWorld world, Vector3 eye)
    {
        // A quality that allows no point lights gives 0 here; the loop then does not run and the
        // method returns 0.
        var max = Math.Min(Shaders.MaxPointLights, world.Quality.PointLights);
        var count = 0;
        var lights = world.PointLights;
        for (var i = 0; i < lights.Count && max > 0; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            var p = l.Transform.Position;
            var d = Vector3.DistanceSquared(p, eye);
            // An insertion into a short sorted list. While there is room the lamp goes in at the
            // end; when full it replaces the farthest, or is skipped if it is no nearer. With room
            // for two and squared distances 9, 4, 1 the list goes from 9 to 4, 9 and then 1, 4.
            var slot = count;
            if (count < max) count++;
            else if (d >= pointDistances[count - 1]) continue;
            else slot = count - 1;
            // Kept sorted by distance: move the farther ones up one.
            while (slot > 0 && pointDistances[slot - 1] > d)
            {
                // All three arrays move together, or a lamp would end up with another one's colour
                // or distance.
                pointDistances[slot] = pointDistances[slot - 1];
                pointPositions[slot] = pointPositions[slot - 1];
                pointColors[slot] = pointColors[slot - 1];
                slot--;
            }
            pointDistances[slot] = d;
            // The W component carries the lamp's range, held to at least 0.1 so that the shader is
            // not given zero.
            pointPositions[slot] = new Vector4(p, Math.Max(l.Range, 0.1f));
            pointColors[slot] = Linear(l.Color) * l.Intensity;
        }
        return count;
    }

    /// <summary>Draws what the sun sees around the main camera into the shadow map; false when there is nothing to shadow.</summary>
    unsafe bool DrawShadowMap(RenderWorld world, int screenWidth, int screenHeight)
    {
        var quality = world.Quality;
        // Blob shadows and no shadows need no map. A false from this method also makes Render
        // light the main camera without shadows.
        if (quality.Shadows is not (ShadowQuality.Hard or ShadowQuality.Soft) || shadowFailed || !depth.IsValid) return false;
        var sun = world.Sun;
        var cam = world.MainCamera;
        // The map is fitted to a perspective main camera, so an orthographic one gets none; nor
        // does a scene whose sun is missing or almost dark.
        if (sun is null || sun.Intensity <= 0.01f || cam is null || !cam.IsActiveAndEnabled || cam.Orthographic) return false;
        if (!shadowMap.Ensure(quality.ShadowMapSize))
        {
            shadowFailed = true;
            Log.ShadowsUnavailable(logger);
            return false;
        }
        var dir = Vector3.Normalize(sun.Transform.Forward);
        // A sun below the horizon casts nothing worth the pass.
        if (dir.Y > -0.05f) return false;
        // By now the light's Y is at most -0.05, a sun at least about three degrees above the
        // horizon. Fit sets the centre, radius and matrices that the rest of this method reads.
        shadowMap.Fit(dir, cam.Transform.Position, cam.Transform.Forward, quality.ShadowDistance);
        // DrawCasterModel picks its level of detail by the distance to detailEye, so the eye must
        // be the main camera's before any caster is drawn. DrawCamera aims it again for each view.
        AimDetail(cam);

        var mask = cam.CullingMask;
        var renderers = world.Renderers;
        var centre = shadowMap.Centre;
        // 1.42 is just over the square root of 2, so a circle of this reach holds the corners of a
        // square whose half side is the radius.
        var reach = shadowMap.Radius * 1.42f;
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            // The main camera's mask decides what casts, but there is no frustum test: something
            // outside the view can still throw its shadow into it. Transparent and unlit things
            // cast none.
            if (!r.IsActiveAndEnabled || (mask & (1 << (r.GameObject.Layer & 31))) == 0 || r.Material.IsTransparent || r.Material.Unlit) continue;
            var m = r.Transform.LocalToWorld;
            if (r.Model is { } asset)
            {
                var loaded = models.Get(asset, lit, skinned);
                if (loaded is null) continue;
                if (!WithinColumn(Vector3.Transform(loaded.BoundsCenter, m), loaded.BoundsRadius * MaxScale(m), centre, reach, dir)) continue;
                // Looser than the test in DrawCamera: tints and part materials do not change a
                // depth picture, so recoloured copies still go into one batch. Skinned or partly
                // hidden models need their renderer and are drawn singly.
                if (Instancing && !loaded.Skinned && r.HiddenParts.Count == 0)
                {
                    if (!casterModels.TryGetValue(loaded, out var group))
                    {
                        group = spareLists.Count > 0 ? spareLists.Pop() : [];
                        casterModels[loaded] = group;
                    }
                    group.Add(m);
                }
                else
                {
                    casterSingles.Add((r, loaded));
                }
                continue;
            }
            // Planes receive shadows but do not cast them.
            if (r.Primitive is PrimitiveShape.None or PrimitiveShape.Plane) continue;
            if (!WithinColumn(m.Translation, 1.2f * MaxScale(m), centre, reach, dir)) continue;
            // The shared placeholder material gives one batch per shape whatever the renderers'
            // real materials are.
            var key = (r.Primitive, noMaterial);
            if (!casterBatches.TryGetValue(key, out var list))
            {
                list = spareLists.Count > 0 ? spareLists.Pop() : [];
                casterBatches[key] = list;
            }
            list.Add(m);
        }

        shadowMap.Begin();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(shadowMap.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(shadowMap.View));
        Rlgl.EnableDepthTest();
        // With culling off both sides of a surface write depth, so open or thin meshes cast from
        // either side.
        Rlgl.DisableBackfaceCulling();
        // The pass needs depth alone, so colour writes are masked off; they must be on again
        // before anything visible is drawn.
        Rlgl.ColorMask(false, false, false, false);
        // Pushes the stored depth slightly away from the light, so a lit surface does not shadow
        // itself through rounding.
        GlExtras.PolygonOffset(true, 2f, 4f);

        DropIdle(casterBatches);
        DropIdle(casterModels);
        foreach (var ((shape, _), list) in casterBatches)
        {
            var (mesh, offset) = primitives.Get(shape);
            if (Instancing && list.Count >= InstanceThreshold)
            {
                FillInstances(offset, list);
                Raylib_cs.Raylib.DrawMeshInstanced(mesh, depth.Instanced, instanceBuffer, list.Count);
                DrawCalls++;
            }
            else
            {
                foreach (var m in list)
                {
                    Raylib_cs.Raylib.DrawMesh(mesh, depth.Plain, RaylibConvert.ToRaylib(offset * m));
                    DrawCalls++;
                }
            }
            list.Clear();
        }
        foreach (var (loaded, list) in casterModels)
        {
            var model = loaded.Model;
            // The model's own root transform, brought into row-vector form so that it can be
            // multiplied in front of each placement.
            var root = RaylibConvert.FromRaylib(model.Transform);
            if (list.Count >= InstanceThreshold)
            {
                FillInstances(root, list);
                for (var i = 0; i < model.MeshCount; i++)
                {
                    // Meshes marked as floors cast nothing. The length test covers a Floors array
                    // shorter than the mesh list.
                    if (loaded.Floors.Length > i && loaded.Floors[i]) continue;
                    Raylib_cs.Raylib.DrawMeshInstanced(model.Meshes[i], depth.Instanced, instanceBuffer, list.Count);
                    DrawCalls++;
                }
            }
            else
            {
                // Null for the renderer: these are static copies with no bones, hidden parts or
                // merged look.
                foreach (var m in list) DrawCasterModel(loaded, m, null);
            }
            list.Clear();
        }
        foreach (var (r, loaded) in casterSingles) DrawCasterModel(loaded, r.Transform.LocalToWorld, r);
        // Cleared at once, so the list keeps no renderer alive until the next pass and none is
        // drawn twice.
        casterSingles.Clear();

        // Undoes the depth pass's state in full before the cameras draw. A colour mask left off
        // would leave the picture without colour writes.
        GlExtras.PolygonOffset(false);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // The render size is in framebuffer pixels, which can differ from GetScreenWidth and
        // GetScreenHeight on a high-DPI display.
        shadowMap.End(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        return true;
    }

    /// <summary>
    /// Stands in for the material in the key of casterBatches; it is not drawn with.
    /// </summary>
    static readonly Material noMaterial = new();

    /// <summary>Whether a sphere can shade the area: inside the column of sunlight that reaches it.</summary>
    static bool WithinColumn(Vector3 c, float radius, Vector3 centre, float reach, Vector3 dir)
    {
        // Takes away the part of the offset along the light and compares what is left, so height
        // does not matter. With light straight down and a reach of 50, a sphere of radius 2 at 51
        // across and 300 up counts, as 51 is within 52. The direction must have unit length.
        var d = c - centre;
        var along = Vector3.Dot(d, dir);
        var across = d - dir * along;
        return across.LengthSquared() <= (reach + radius) * (reach + radius);
    }

    /// <summary>
    /// Writes offset times world for each placement, in raylib's layout. A short buffer grows to
    /// double its length or to the count, whichever is more: from 256, a batch of 300 gives 512 and
    /// one of 600 gives 600. Entries past the count are old, so draws must pass the count.
    /// </summary>
    void FillInstances(Matrix4x4 offset, List<Matrix4x4> worlds)
    {
        if (instanceBuffer.Length < worlds.Count) instanceBuffer = new Matrix4x4[Math.Max(worlds.Count, instanceBuffer.Length * 2)];
        for (var i = 0; i < worlds.Count; i++) instanceBuffer[i] = RaylibConvert.ToRaylib(offset * worlds[i]);
    }

    unsafe void DrawCasterModel(LoadedModel loaded, Matrix4x4 world, MeshRenderer? r)
    {
        var model = loaded.Model;
        var transform = RaylibConvert.ToRaylib(RaylibConvert.FromRaylib(model.Transform) * world);
        bool[]? onlyLoose = null;
        // With a merged look its groups are drawn first, and the loop below adds just the meshes
        // the merge left loose. With none loose the work is done.
        if (r is not null && merger.For(r, loaded) is { } look)
        {
            var share = ShareOf(loaded, world, detailEye, detailScale);
            foreach (var g in look.Groups)
            {
                var level = ShadowLevel(share, g.Lods.Length);
                ref readonly var mesh = ref g.Lods[level];
                SetBones(mesh, r.BoneMatrices);
                // Coarse levels from OneBoneFrom on use the one-bone shader, by the same rule as
                // DrawMerged.
                Raylib_cs.Raylib.DrawMesh(mesh, level >= SkinMerger.OneBoneFrom ? depth.SkinnedOneBone : depth.Skinned, transform);
                DrawCalls++;
            }
            if (!look.AnyLoose) return;
            onlyLoose = look.Loose;
        }
        for (var i = 0; i < model.MeshCount; i++)
        {
            if (onlyLoose is not null && !onlyLoose[i]) continue;
            if (r is { HiddenParts.Count: > 0 } && !r.IsPartVisible(loaded.PartNames[i])) continue;
            if (loaded.Floors.Length > i && loaded.Floors[i]) continue;
            var mesh = model.Meshes[i];
            var material = depth.Plain;
            if (loaded.Skinned && mesh.BoneMatrices != null && mesh.BoneCount > 0)
            {
                // Limited to the shader's bone array. Bones past the end of the renderer's array
                // get the identity: a mesh of 40 bones given 30 matrices has its last 10 in the
                // bind pose.
                var n = Math.Min(mesh.BoneCount, Shaders.MaxBones);
                if (r?.BoneMatrices is { } bones)
                    for (var b = 0; b < n; b++) mesh.BoneMatrices[b] = b < bones.Length ? RaylibConvert.ToRaylib(bones[b]) : Matrix4x4.Identity;
                material = depth.Skinned;
            }
            Raylib_cs.Raylib.DrawMesh(mesh, material, transform);
            DrawCalls++;
        }
    }

    /// <summary>Soft dark discs on the ground under the blob shadows in view, in one batch.</summary>
    void DrawBlobs(RenderWorld world, Frustum frustum)
    {
        var blobs = world.BlobShadows;
        if (blobs.Count == 0) return;
        // The flush keeps earlier vertices from being drawn with the state set next. Depth writes
        // are off so that overlapping discs do not cut into one another, while the depth test
        // still hides them behind walls.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blobTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (!b.IsActiveAndEnabled) continue;
            // Lifted a little off the ground, or disc and ground would flicker at equal depth.
            var p = b.GroundPoint + new Vector3(0, 0.03f, 0);
            var height = b.Transform.Position.Y - b.GroundPoint.Y;
            // Higher up, the shadow is wider and fainter.
            var r = b.Radius * (1f + Math.Clamp(height, 0f, 4f) * 0.15f);
            if (!frustum.Intersects(p, r)) continue;
            // Worked for a caster 2 above the ground with radius 0.5 and strength 0.5: the disc's
            // radius is 0.65 and its alpha 127.5 / 1.8, cut to 70. From a height of 4 on, neither
            // changes further.
            var a = (byte)Math.Clamp((int)(255f * b.Strength / (1f + Math.Clamp(height, 0f, 4f) * 0.4f)), 0, 255);
            Rlgl.Color4ub(0, 0, 0, a);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, p.Y, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, p.Y, p.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushed with depth writes still off; restoring the state first would apply it to the
        // discs as well.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>
    /// Light added over the street at every glowing lamp in view, in one batch: a pool on the ground under the lamps
    /// the lighting did not take (the far ones; the near ones light the ground themselves), and a soft halo round
    /// every lamp's head. Faded by the fog like the surfaces behind them.
    /// </summary>
    void DrawLampGlows(RenderWorld world, Frustum frustum, Matrix4x4 view, Vector3 eye, int picked)
    {
        // Relies on PickPointLights having run for this same camera, whose count arrives as picked
        // and whose distances are still in pointDistances.
        var lights = world.PointLights;
        if (lights.Count == 0) return;
        var max = Math.Min(Shaders.MaxPointLights, world.Quality.PointLights);
        // Lamps nearer than the farthest one the lighting took are lit by the shader already.
        var litWithin = picked < max || picked == 0 ? float.PositiveInfinity : pointDistances[picked - 1];
        if (picked == 0 && max > 0) litWithin = -1f;
        // The first two columns of a row-vector view matrix are the camera's right and up axes in
        // world space; the halos are built on them so that they face the viewer.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var fog = frameLight.FogRange;
        var started = false;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Glow || !l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            var p = l.Transform.Position;
            var d2 = Vector3.DistanceSquared(p, eye);
            // The share of the glow the fog lets through: with fog from 50 to 150, a lamp 100 away
            // keeps half. An empty range means no fog and gives 1, which also avoids dividing by
            // zero.
            var clear = fog.Y > fog.X ? 1f - Math.Clamp((MathF.Sqrt(d2) - fog.X) / (fog.Y - fog.X), 0f, 1f) : 1f;
            if (clear <= 0.02f) continue;
            var c = l.Color;
            var k = Math.Min(l.Intensity, 2f) * clear;
            // The batch is opened at the first lamp worth drawing, so a view without one changes
            // no state and adds no draw call.
            if (!started)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                // Additive light gives the same sum in any order, so the lamps need no sorting.
                Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(blobTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                started = true;
            }
            // Both sides are squared distances. Lamps up to the farthest one picked already light
            // the ground through the shader, and a pool on top would brighten it twice.
            if (l.GroundPoint is { } g && d2 > litWithin)
            {
                var r = l.Range * 0.8f;
                var at = g + new Vector3(0, 0.07f, 0);
                if (frustum.Intersects(at, r))
                {
                    // Colour is halved for the pool and the strength goes into alpha. At full
                    // clearness and an intensity of 2, the alpha of 1.1 is clamped to 255.
                    Rlgl.Color4ub(Byte(c.R * 0.5f), Byte(c.G * 0.5f), Byte(c.B * 0.5f), Byte(0.55f * k));
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - r, at.Y, at.Z - r);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - r, at.Y, at.Z + r);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + r, at.Y, at.Z + r);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + r, at.Y, at.Z - r);
                }
            }
            const float halo = 1.1f;
            if (!frustum.Intersects(p, halo)) continue;
            Rlgl.Color4ub(Byte(c.R), Byte(c.G * 0.95f), Byte(c.B * 0.85f), Byte(0.45f * k));
            // The four corners are the lamp's position plus or minus these two vectors, a square
            // facing the camera.
            var (a, b) = (right * halo, up * halo);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - a.X - b.X, p.Y - a.Y - b.Y, p.Z - a.Z - b.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - a.X + b.X, p.Y - a.Y + b.Y, p.Z - a.Z + b.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + a.X + b.X, p.Y + a.Y + b.Y, p.Z + a.Z + b.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + a.X - b.X, p.Y + a.Y - b.Y, p.Z + a.Z - b.Z);
        }
        if (!started) return;
        Rlgl.End();
        // The quads must go out while the additive mode, the blob texture and the switched-off
        // depth writes still hold; the lines after this restore them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>
    /// Scales 0 to 1 up to 0 to 255, cutting fractions and clamping: 0.5 gives 127 and 1.5 gives
    /// 255.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    /// <summary>Lowest depth first; equal depths keep the order they were enabled in (a depth may change at any time).</summary>
    static void SortByDepth(List<Camera> cams)
    {
        // An insertion sort, because List.Sort does not keep the order of equal items. On a list
        // still sorted from the last frame it is a single pass without moves.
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

    /// <summary>
    /// The rows of a row-vector matrix are the scaled axes, so the longest row is the largest
    /// scale: scaling by 1, 3, 2 gives 3. One square root is taken, after the comparison.
    /// </summary>
    static float MaxScale(Matrix4x4 m) =>
        MathF.Sqrt(Math.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>
    /// Loads a material into the shader's one shared raylib material, so it has to be called right
    /// before the draw. Each value is written on each call, or a material would inherit settings
    /// from the one before. Without a usable texture, raylib's default white one leaves the plain
    /// colour.
    /// </summary>
    unsafe void Bind(LitShader shader, Material material)
    {
        var map = &shader.Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = RaylibConvert.ToRaylib(material.Color);
        map->Texture = material.MainTexture is { } t && textures.TryGetForSurface(t, out var tex)
            ? tex
            : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var spec = specularOn ? material.Specular : 0f;
        shader.SetMaterial(material.Emissive, material.Unlit, material.TextureScale, spec, material.Smoothness);
        Raylib_cs.Texture2D maskTex = default;
        var masked = material.MaskTexture is { } mask && textures.TryGetForSurface(mask, out maskTex);
        // The mask for the night glow travels in the height-map slot. Without a mask the slot is
        // set to an empty texture and masked is false, so an earlier material's mask does not stay
        // in use.
        shader.Material.Maps[(int)MaterialMapIndex.Height].Texture = maskTex;
        shader.SetNight(material.NightEmissive.ToVector3() * nightGlow, masked);
    }

    bool specularOn = true;
    float nightGlow;

    /// <summary>A model mesh's own highlight and glow (from its glTF material), plus the renderer's emissive tint.</summary>
    void SetModelSurface(LitShader shader, LoadedModel loaded, int materialIndex, Material tint)
    {
        // Surfaces are indexed by material and not by mesh, so callers pass MeshMaterial[i].
        var surface = loaded.Surfaces[materialIndex];
        var spec = specularOn ? Math.Max(surface.Specular, tint.Specular) : 0f;
        // Smoothness comes from whichever side has the stronger highlight; a tie goes to the
        // model's surface.
        shader.SetSpecular(spec, tint.Specular > surface.Specular ? tint.Smoothness : surface.Smoothness);
        // A night-only surface moves its glow from the steady term to the night term, which is
        // scaled by nightGlow: at 0 it does not glow at all.
        var own = surface.NightOnly ? Vector3.Zero : surface.Emissive;
        var night = surface.NightOnly ? surface.Emissive : Vector3.Zero;
        shader.SetEmissive(own + tint.Emissive.ToVector3());
        // a model's own pictures carry no mask: the tint's night glow covers it whole
        shader.SetNight((night + tint.NightEmissive.ToVector3()) * nightGlow, false);
    }

    void DrawPrimitive(Mesh mesh, Matrix4x4 offset, Material material, Matrix4x4 world)
    {
        Bind(lit, material);
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        // Offset first, then world: in row-vector order the shape's own correction applies before
        // the placement.
        Raylib_cs.Raylib.DrawMesh(mesh, lit.Material, RaylibConvert.ToRaylib(offset * world));
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    void DrawInstanced(Mesh mesh, Matrix4x4 offset, Material material, List<Matrix4x4> worlds)
    {
        if (instanceBuffer.Length < worlds.Count) instanceBuffer = new Matrix4x4[Math.Max(worlds.Count, instanceBuffer.Length * 2)];
        for (var i = 0; i < worlds.Count; i++) instanceBuffer[i] = RaylibConvert.ToRaylib(offset * worlds[i]);
        // Has to be the instanced shader, the one set up to read a matrix per instance.
        Bind(instanced, material);
        Raylib_cs.Raylib.DrawMeshInstanced(mesh, instanced.Material, instanceBuffer, worlds.Count);
        DrawCalls++;
    }

    unsafe void DrawModel(LoadedModel loaded, Material tint, Matrix4x4 world)
    {
        var model = loaded.Model;
        var transform = RaylibConvert.ToRaylib(RaylibConvert.FromRaylib(model.Transform) * world);
        // Sets the tint's values for the whole model; SetModelSurface then replaces highlight and
        // glow for each mesh.
        lit.SetMaterial(tint.Emissive, tint.Unlit, Vector2.One);
        for (var i = 0; i < model.MeshCount; i++)
        {
            // A copy of the struct, but its Maps pointer leads to memory shared with the loaded
            // model. Setting the shader changes the copy alone, while a colour written through
            // Maps changes the model itself.
            var material = model.Materials[model.MeshMaterial[i]];
            material.Shader = lit.Shader;
            SetModelSurface(lit, loaded, model.MeshMaterial[i], tint);
            var own = &material.Maps[(int)MaterialMapIndex.Albedo];
            var saved = own->Color;
            own->Color = Multiply(saved, tint.Color);
            Raylib_cs.Raylib.DrawMesh(model.Meshes[i], material, transform);
            // Puts the authored colour back. Without this the tint would pile up from draw to
            // draw: 200 tinted by 0.5 gives 100, then 50.
            own->Color = saved;
            DrawCalls++;
        }
    }

    unsafe void DrawModelInstanced(LoadedModel loaded, Material tint, List<Matrix4x4> worlds)
    {
        var model = loaded.Model;
        var root = RaylibConvert.FromRaylib(model.Transform);
        if (instanceBuffer.Length < worlds.Count) instanceBuffer = new Matrix4x4[Math.Max(worlds.Count, instanceBuffer.Length * 2)];
        // The placements are the same for all the model's meshes, so the buffer is filled once and
        // used for each mesh below.
        for (var i = 0; i < worlds.Count; i++) instanceBuffer[i] = RaylibConvert.ToRaylib(root * worlds[i]);
        instanced.SetMaterial(tint.Emissive, tint.Unlit, Vector2.One);
        for (var i = 0; i < model.MeshCount; i++)
        {
            // The model's own material (colour, texture) drawn with the instancing shader.
            var material = model.Materials[model.MeshMaterial[i]];
            material.Shader = instanced.Shader;
            SetModelSurface(instanced, loaded, model.MeshMaterial[i], tint);
            var own = &material.Maps[(int)MaterialMapIndex.Albedo];
            var saved = own->Color;
            own->Color = Multiply(saved, tint.Color);
            Raylib_cs.Raylib.DrawMeshInstanced(model.Meshes[i], material, instanceBuffer, worlds.Count);
            // Restored for the same reason as in DrawModel: the map belongs to the cached model.
            own->Color = saved;
            DrawCalls++;
        }
    }

    /// <summary>The skin matrices into a mesh's bone slots (the bind pose without them).</summary>
    static unsafe void SetBones(Mesh mesh, Matrix4x4[]? bones)
    {
        // Writes into memory the mesh struct points to, shared by all renderers drawing that mesh,
        // so it must be called right before each draw. Bones beyond the given array get the
        // identity.
        var n = Math.Min(mesh.BoneCount, Shaders.MaxBones);
        if (bones is null)
            for (var b = 0; b < n; b++) mesh.BoneMatrices[b] = Matrix4x4.Identity;
        else
            for (var b = 0; b < n; b++) mesh.BoneMatrices[b] = b < bones.Length ? RaylibConvert.ToRaylib(bones[b]) : Matrix4x4.Identity;
    }

    /// <summary>
    /// The eye and scale come from AimDetail and the quality factor from DrawCamera. Together they
    /// decide how coarse a merged avatar may be.
    /// </summary>
    Vector3 detailEye;
    float detailScale = 1f;
    float detailQuality = 1f;

    /// <summary>Every merged avatar at this level of detail whatever its size (to compare the levels).</summary>
    internal int? ForcedDetailLevel { get; set; }

    /// <summary>Merged triangles drawn in the last frame (fewer for avatars that show small).</summary>
    public int MergedTriangles { get; private set; }

    void AimDetail(Camera cam)
    {
        // The angle is divided by 360, not 180, because the tangent needs half of it. A field of
        // view of 60 degrees gives 1 / (2 tan 30), about 0.87.
        detailEye = cam.Transform.Position;
        // the share of the view's height one metre takes at one metre away; an orthographic view keeps full detail
        detailScale = cam.Orthographic ? float.PositiveInfinity : 1f / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
    }

    /// <summary>
    /// The level of detail by the share of the view's height the model fills: full above 45 % (an avatar within
    /// three and a half metres), then coarser levels down to the coarsest under 7 % (past twenty metres).
    /// </summary>
    internal static int DetailLevel(float share, int levels) =>
        Math.Min(levels - 1, share >= 0.45f ? 0 : share >= 0.16f ? 1 : share >= 0.07f ? 2 : 3);

    /// <summary>What an avatar's shadow is drawn with: a blurred silhouette a texel or two wide needs little detail.</summary>
    internal static int ShadowLevel(float share, int levels) => Math.Min(levels - 1, share >= 0.3f ? 2 : 3);

    /// <summary>
    /// The sphere's diameter as a share of the view's height. A radius of 1 at distance 10 with
    /// scale 0.87 gives about 0.17: level 1 for the view and level 3 for the shadow, if the mesh
    /// has that many. The least distance of 0.01 avoids a division by zero, and the infinite scale
    /// of an orthographic view gives level 0.
    /// </summary>
    static float ShareOf(LoadedModel loaded, Matrix4x4 world, Vector3 eye, float scale)
    {
        var centre = Vector3.Transform(loaded.BoundsCenter, world);
        var distance = Math.Max(Vector3.Distance(centre, eye), 0.01f);
        return 2f * loaded.BoundsRadius * MaxScale(world) * scale / distance;
    }

    /// <summary>A dressed skinned model as its merged meshes: one draw and one bone upload per surface kind.</summary>
    unsafe void DrawMerged(MeshRenderer r, LoadedModel loaded, SkinMerger.Look look, Matrix4x4 world, Matrix4x4 transform)
    {
        // Quality shifts the level for the view but not for the shadow, as DrawCasterModel leaves
        // the factor out. At 0.5 a share of 0.17 counts as 0.085 and goes from level 1 to level 2.
        var share = ShareOf(loaded, world, detailEye, detailScale) * detailQuality;
        foreach (var g in look.Groups)
        {
            var level = ForcedDetailLevel is { } forced ? Math.Min(forced, g.Lods.Length - 1) : DetailLevel(share, g.Lods.Length);
            ref readonly var mesh = ref g.Lods[level];
            var shader = level >= SkinMerger.OneBoneFrom ? skinnedOneBone : skinned;
            // The shader's material is shared with Bind, so colour and texture are set afresh.
            // White leaves the atlas colours as they are.
            var map = &shader.Material.Maps[(int)MaterialMapIndex.Albedo];
            map->Color = RlColor.White;
            map->Texture = look.Atlas.Texture;
            SetBones(mesh, r.BoneMatrices);
            shader.SetMaterial(EngineColor.Black, g.Unlit, Vector2.One, specularOn ? g.Specular : 0f, g.Smoothness);
            shader.SetEmissive(g.Emissive);
            // no night glow left over from the draw before
            shader.SetNight(Vector3.Zero, false);
            Raylib_cs.Raylib.DrawMesh(mesh, shader.Material, transform);
            MergedTriangles += mesh.TriangleCount;
            DrawCalls++;
        }
    }

    /// <summary>
    /// Draws one renderer's model: first the merged look if there is one, then the remaining
    /// meshes. For each mesh the material comes from the part's own entry, else from the renderer's
    /// override, else from the model itself with the tint multiplied in.
    /// </summary>
    unsafe void DrawModel(MeshRenderer r, LoadedModel loaded, Matrix4x4 world)
    {
        var model = loaded.Model;
        var shader = loaded.Skinned ? skinned : lit;
        var transform = RaylibConvert.ToRaylib(RaylibConvert.FromRaylib(model.Transform) * world);
        bool[]? onlyLoose = null;
        if (loaded.Skinned && !r.OverrideModelMaterials && merger.For(r, loaded) is { } look)
        {
            DrawMerged(r, loaded, look, world, transform);
            if (!look.AnyLoose) return;
            onlyLoose = look.Loose;
        }
        var tint = r.Material;
        var anyHidden = r.HiddenParts.Count > 0;
        var anyOwn = r.PartMaterials.Count > 0;
        for (var i = 0; i < model.MeshCount; i++)
        {
            // with a merged look only the parts it leaves out are drawn here
            if (onlyLoose is not null && !onlyLoose[i]) continue;
            // Part names run parallel to the meshes, so the same index serves both.
            if (anyHidden && !r.IsPartVisible(loaded.PartNames[i])) continue;
            var mesh = model.Meshes[i];
            if (loaded.Skinned && mesh.BoneMatrices != null && mesh.BoneCount > 0)
            {
                var n = Math.Min(mesh.BoneCount, Shaders.MaxBones);
                if (r.BoneMatrices is { } bones)
                    for (var b = 0; b < n; b++) mesh.BoneMatrices[b] = b < bones.Length ? RaylibConvert.ToRaylib(bones[b]) : Matrix4x4.Identity;
            }
            RlMaterial material;
            // Tested before OverrideModelMaterials, so a part's own material wins over the
            // override.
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
                // The override replaces the model's colours and textures altogether, whereas the
                // branch below keeps them and multiplies the tint in.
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
                SetModelSurface(shader, loaded, model.MeshMaterial[i], tint);
                if (tint.DoubleSided) Rlgl.DisableBackfaceCulling();
                Raylib_cs.Raylib.DrawMesh(mesh, material, transform);
                if (tint.DoubleSided) Rlgl.EnableBackfaceCulling();
                // The map's memory belongs to the cached model, which other renderers draw too, so
                // the authored colour goes back right after the draw.
                own->Color = saved;
                DrawCalls++;
                continue;
            }
            Raylib_cs.Raylib.DrawMesh(mesh, material, transform);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Channel by channel, fractions cut off: 200 by 0.5 gives 100. The tint's channels must lie
    /// within 0 to 1, since the casts do not clamp as Byte does.
    /// </summary>
    static RlColor Multiply(RlColor a, EngineColor b) =>
        new((byte)(a.R * b.R), (byte)(a.G * b.G), (byte)(a.B * b.B), (byte)(a.A * b.A));

    void DrawSky(RenderSettings settings, Matrix4x4 view, Matrix4x4 proj, int width, int height)
    {
        // Without the translation the sky depends on where the camera looks and not on where it
        // stands. The inverse takes screen positions back to view directions in world space.
        var rotationOnly = view with { M41 = 0, M42 = 0, M43 = 0 };
        Matrix4x4.Invert(rotationOnly * proj, out var inv);
        Raylib_cs.Raylib.SetShaderValueMatrix(sky, skyInvViewProj, RaylibConvert.ToRaylib(inv));
        Raylib_cs.Raylib.SetShaderValue(sky, skyTop, settings.SkyTop.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(sky, skyHorizon, settings.SkyHorizon.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(sky, skyGround, settings.SkyGround.ToVector3(), ShaderUniformDataType.Vec3);
        // False until the cache can give the picture, so a panorama sky shows the gradient colours
        // meanwhile.
        var panorama = settings.Sky == SkyMode.Panorama && settings.SkyTexture is { } t && textures.TryGet(t, out var tex, out _);
        Raylib_cs.Raylib.SetShaderValue(sky, skyPanorama, panorama ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(sky, skySunDir, -frameLight.Direction, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(sky, skySunColor, skySun, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(sky, skyParams, new Vector4(settings.SkyClouds, settings.SkyStars, settings.SkySun ? 1f : 0f, settings.SkyMoon ? 1f : 0f), ShaderUniformDataType.Vec4);
        // Wrapped at 100000 seconds because a float loses precision as it grows: near that value
        // its steps are already about 0.008.
        Raylib_cs.Raylib.SetShaderValue(sky, skyTime, (float)(Raylib_cs.Raylib.GetTime() % 100000.0), ShaderUniformDataType.Float);
        Raylib_cs.Raylib.BeginShaderMode(sky);
        // Set after BeginShaderMode because a batch flush, which changing the shader causes, makes
        // rlgl forget extra textures.
        Raylib_cs.Raylib.SetShaderValueTexture(sky, skyClouds, cloudNoise);
        if (panorama && textures.TryGet(settings.SkyTexture!, out var pano, out _))
            Raylib_cs.Raylib.DrawTexturePro(pano, new Rectangle(0, 0, pano.Width, pano.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        else
            Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        // Flushes the rectangle with the sky shader, before DrawCamera puts its own matrices in
        // place.
        Raylib_cs.Raylib.EndShaderMode();
        DrawCalls++;
    }

    /// <summary>
    /// Needs the GL context, so call it before the window closes. The merger and the painter go
    /// before the caches they worked with. The scene target is freed only if a frame ever made one.
    /// </summary>
    public void Dispose()
    {
        merger.Dispose();
        painter.Dispose();
        models.Dispose();
        textures.Dispose();
        primitives.Dispose();
        lit.Dispose();
        skinned.Dispose();
        skinnedOneBone.Dispose();
        instanced.Dispose();
        Raylib_cs.Raylib.UnloadShader(sky);
        Raylib_cs.Raylib.UnloadShader(fxaa);
        depth.Dispose();
        shadowMap.Dispose();
        Raylib_cs.Raylib.UnloadTexture(cloudNoise);
        Raylib_cs.Raylib.UnloadTexture(blobTexture);
        if (sceneTarget.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(sceneTarget);
    }

    /// <summary>Six planes of a view-projection (row-vector, OpenGL depth) for sphere tests.</summary>
    readonly struct Frustum
    {
        readonly Vector4 p0, p1, p2, p3, p4, p5;

        /// <summary>
        /// Normalised on the way in, so that Dist can be compared with a radius.
        /// </summary>
        Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) =>
            (p0, p1, p2, p3, p4, p5) = (Norm(a), Norm(b), Norm(c), Norm(d), Norm(e), Norm(f));

        /// <summary>
        /// With row vectors, a point times a column gives one clip coordinate. Inside means x, y
        /// and z each lie between -w and w, so w + x &gt;= 0 and w - x &gt;= 0 are the left and
        /// right planes, and likewise for the others. The near plane is w + z because OpenGL's
        /// depth runs from -w to w.
        /// </summary>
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
            // Dividing by the normal's length makes Dist a distance in world units. A plane
            // without a normal is left as it is, to avoid dividing by zero.
            var l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 0 ? p / l : p;
        }

        static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

        /// <summary>
        /// A sphere is dropped once it lies wholly outside one plane: with radius 2, a centre 1.5
        /// outside stays and one 2.5 outside goes. Near a corner a sphere just out of view can
        /// still pass, which costs a draw but loses nothing visible.
        /// </summary>
        public bool Intersects(Vector3 c, float r) =>
            Dist(p0, c) >= -r && Dist(p1, c) >= -r && Dist(p2, c) >= -r && Dist(p3, c) >= -r && Dist(p4, c) >= -r && Dist(p5, c) >= -r;
    }
}
