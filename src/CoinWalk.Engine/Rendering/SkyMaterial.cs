namespace CoinWalk.Engine.Rendering;

/// <summary>A sky to put behind a scene (day, noon, night…): a gradient or a panorama picture.</summary>
public sealed class SkyMaterial
{
    public string Name { get; set; } = "";

    public SkyMode Mode { get; set; } = SkyMode.Gradient;

    public Color Top { get; set; } = new(0.23f, 0.47f, 0.85f);

    public Color Horizon { get; set; } = new(0.72f, 0.85f, 0.97f);

    public Color Ground { get; set; } = new(0.42f, 0.44f, 0.46f);

    /// <summary>Cloud cover, 0 to 1.</summary>
    public float Clouds { get; set; }

    /// <summary>Stars, 0 to 1.</summary>
    public float Stars { get; set; }

    public bool Moon { get; set; }

    /// <summary>The sun's disc and glow.</summary>
    public bool Sun { get; set; } = true;

    /// <summary>An equirectangular picture (left edge behind the viewer, centre straight ahead along +Z).</summary>
    public Texture? Panorama { get; set; }
}
