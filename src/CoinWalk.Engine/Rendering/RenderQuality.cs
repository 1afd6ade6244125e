namespace CoinWalk.Engine.Rendering;

public enum ShadowQuality
{
    Off,

    /// <summary>A soft dark disc on the ground under each <see cref="BlobShadow"/> (cheap: no shadow pass).</summary>
    Blob,

    /// <summary>A sun shadow map, one filtered tap per pixel.</summary>
    Hard,

    /// <summary>A sun shadow map with a wider filter (soft edges).</summary>
    Soft,
}

public enum Antialiasing
{
    Off,

    /// <summary>A screen-space edge filter after the 3D view is drawn.</summary>
    Fxaa,

    /// <summary>Multisampling when the window has it; otherwise the edge filter.</summary>
    Msaa,
}

/// <summary>
/// What the renderer spends on a frame; a quality preset fills it and the renderer applies changes on the next
/// frame (a new texture reduction re-uploads the pictures at their new size).
/// </summary>
public sealed class RenderQuality
{
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Hard;

    /// <summary>Shadow map side in texels.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>How far from the camera the sun's shadows reach (world units).</summary>
    public float ShadowDistance { get; set; } = 45f;

    public Antialiasing Antialiasing { get; set; } = Antialiasing.Fxaa;

    /// <summary>Halvings of texture resolution (0 = full size, at most 3).</summary>
    public int TextureReduction
    {
        get => textureReduction;
        set => textureReduction = Math.Clamp(value, 0, 3);
    }

    /// <summary>Share of the window's width and height the 3D view is drawn at before it is scaled up (0.25 to 1).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Specular highlights (glass, metal); off saves a little per pixel.</summary>
    public bool Specular { get; set; } = true;

    /// <summary>How many lamps near the camera light the scene (0 to 8).</summary>
    public int PointLights
    {
        get => pointLights;
        set => pointLights = Math.Clamp(value, 0, 8);
    }

    /// <summary>
    /// How large a model counts when its level of detail is chosen (0.25 to 1): below 1 the cheap presets draw far
    /// avatars coarser sooner.
    /// </summary>
    public float DetailScale
    {
        get => detailScale;
        set => detailScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    int pointLights = 8;
    float detailScale = 1f;
    int textureReduction;
    float renderScale = 1f;

    /// <summary>The platform's quality levels, cheapest first.</summary>
    public static readonly IReadOnlyList<string> LevelNames = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic", "Ultra"];

    /// <summary>The level last switched to (<see cref="SetLevel"/>).</summary>
    public int Level { get; private set; } = 3;

    /// <summary>
    /// Switches to a quality level (0 to 6): shadows, their reach, render scale, highlights and lamps. Texture
    /// reduction and anti-aliasing are set on their own. Other numbers change nothing (false).
    /// </summary>
    public bool SetLevel(int level)
    {
        if (level < 0 || level >= LevelNames.Count) return false;
        Level = level;
        (Shadows, ShadowMapSize, ShadowDistance, RenderScale, Specular, PointLights) = level switch
        {
            0 => (ShadowQuality.Blob, 512, 30f, 0.85f, false, 2),
            1 => (ShadowQuality.Blob, 512, 30f, 1f, true, 4),
            2 => (ShadowQuality.Hard, 1024, 40f, 1f, true, 6),
            3 => (ShadowQuality.Soft, 1024, 45f, 1f, true, 8),
            4 => (ShadowQuality.Soft, 1024, 55f, 1f, true, 8),
            5 => (ShadowQuality.Soft, 1536, 65f, 1f, true, 8),
            _ => (ShadowQuality.Soft, 2048, 90f, 1f, true, 8),
        };
        DetailScale = level switch { 0 => 0.6f, 1 => 0.8f, _ => 1f };
        return true;
    }

    /// <summary>An anti-aliasing value of the quality menu (0 off, 1 the edge filter, 2 and up multisampling).</summary>
    public void SetAntialiasingValue(int value) =>
        Antialiasing = value <= 0 ? Antialiasing.Off : value == 1 ? Antialiasing.Fxaa : Antialiasing.Msaa;

    public void CopyFrom(RenderQuality other)
    {
        Shadows = other.Shadows;
        ShadowMapSize = other.ShadowMapSize;
        ShadowDistance = other.ShadowDistance;
        Antialiasing = other.Antialiasing;
        TextureReduction = other.TextureReduction;
        RenderScale = other.RenderScale;
        Specular = other.Specular;
        PointLights = other.PointLights;
        DetailScale = other.DetailScale;
        Level = other.Level;
    }
}
