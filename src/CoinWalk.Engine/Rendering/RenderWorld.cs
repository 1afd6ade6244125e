namespace CoinWalk.Engine.Rendering;

/// <summary>
/// What the renderer draws, kept up to date by the components themselves as they are enabled and disabled,
/// so a frame never walks the whole scene tree to find them.
/// </summary>
public sealed class RenderWorld
{
    readonly List<MeshRenderer> renderers = [];

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public List<Camera> Cameras { get; } = [];

    public List<DirectionalLight> Lights { get; } = [];

    /// <summary>Enabled local lights (lamps).</summary>
    public List<PointLight> PointLights { get; } = [];

    public RenderSettings Settings { get; } = new();

    /// <summary>What the renderer spends on shadows, anti-aliasing, textures and resolution.</summary>
    public RenderQuality Quality { get; } = new();

    readonly List<BlobShadow> blobs = [];

    /// <summary>Soft ground shadows, drawn when <see cref="Quality"/> asks for them.</summary>
    public IReadOnlyList<BlobShadow> BlobShadows => blobs;

    internal void AddBlob(BlobShadow b)
    {
        if (b.WorldIndex >= 0) return;
        b.WorldIndex = blobs.Count;
        blobs.Add(b);
    }

    internal void RemoveBlob(BlobShadow b)
    {
        var i = b.WorldIndex;
        if (i < 0) return;
        var last = blobs[^1];
        blobs[i] = last;
        last.WorldIndex = i;
        blobs.RemoveAt(blobs.Count - 1);
        b.WorldIndex = -1;
    }

    /// <summary>
    /// The size in pixels the 3D view of the screen is drawn at before it is scaled up to the window (a quality
    /// setting that trades sharpness for speed); null, or a size not smaller than the window, draws at full size.
    /// The UI is always drawn at the window's size.
    /// </summary>
    public System.Numerics.Vector2? RenderResolution { get; set; }

    /// <summary>
    /// The window's size when <see cref="RenderResolution"/> was asked for; when set, the resolution keeps its share
    /// of a window the user resizes later, instead of its pixel count.
    /// </summary>
    public System.Numerics.Vector2? RenderResolutionWindow { get; set; }

    public static RenderWorld Of(EngineContext engine)
    {
        var world = engine.GetService<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            engine.SetService(world);
        }
        return world;
    }

    /// <summary>The first enabled light, the one the lighting uses.</summary>
    public DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>The main camera: the first enabled one tagged "MainCamera", else the first that draws to the screen.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in Cameras)
            {
                if (c.TargetTexture is not null) continue;
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                fallback ??= c;
            }
            return fallback;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.WorldIndex >= 0) return;
        r.WorldIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.WorldIndex;
        if (i < 0) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.WorldIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.WorldIndex = -1;
    }
}
