namespace CoinWalk.Engine.Rendering;

/// <summary>How the sky is drawn behind everything.</summary>
public enum SkyMode
{
    /// <summary>A vertical gradient: zenith, horizon and ground colours.</summary>
    Gradient,

    /// <summary>A picture stretched around the camera (an equirectangular panorama).</summary>
    Panorama,

    /// <summary>No sky: the camera's background colour.</summary>
    SolidColor,
}

/// <summary>Scene-wide look: ambient light, fog and sky. Scene builders set it; it stays until changed.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from the sky (surfaces facing up get this).</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.5f);

    /// <summary>Light bounced from the ground (surfaces facing down get this); null: a darker, warmer share of the sky's.</summary>
    public Color? AmbientGroundColor { get; set; }

    /// <summary>Brightness before the tone curve (1 = as lit).</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>How far night has come, 0 (day) to 1: the share of every material's night glow that shows.</summary>
    public float NightGlow
    {
        get => nightGlow;
        set => nightGlow = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    float nightGlow;

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);

    /// <summary>Linear fog: full clarity up to <see cref="FogStart"/>, all fog at <see cref="FogEnd"/> (world units from the camera).</summary>
    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 220f;

    public SkyMode Sky { get; set; } = SkyMode.Gradient;

    public Color SkyTop { get; set; } = new(0.23f, 0.47f, 0.85f);

    public Color SkyHorizon { get; set; } = new(0.72f, 0.85f, 0.97f);

    public Color SkyGround { get; set; } = new(0.42f, 0.44f, 0.46f);

    /// <summary>Cloud cover of a gradient sky, 0 (clear) to 1.</summary>
    public float SkyClouds { get; set; }

    /// <summary>Stars of a gradient sky, 0 (none) to 1 (a clear night).</summary>
    public float SkyStars { get; set; }

    /// <summary>A moon opposite the sun (night skies).</summary>
    public bool SkyMoon { get; set; }

    /// <summary>The sun's disc and glow in a gradient sky, along the sun light.</summary>
    public bool SkySun { get; set; } = true;

    /// <summary>The panorama picture when <see cref="Sky"/> is <see cref="SkyMode.Panorama"/>.</summary>
    public Texture? SkyTexture { get; set; }

    /// <summary>The sky last set through <see cref="Skybox"/>, if any.</summary>
    public SkyMaterial? Skybox
    {
        get => skybox;
        set
        {
            skybox = value;
            if (value is null) return;
            Sky = value.Mode;
            SkyTop = value.Top;
            SkyHorizon = value.Horizon;
            SkyGround = value.Ground;
            SkyTexture = value.Panorama;
            SkyClouds = value.Clouds;
            SkyStars = value.Stars;
            SkyMoon = value.Moon;
            SkySun = value.Sun;
        }
    }

    SkyMaterial? skybox;

    public void CopyFrom(RenderSettings other)
    {
        AmbientColor = other.AmbientColor;
        AmbientGroundColor = other.AmbientGroundColor;
        Exposure = other.Exposure;
        NightGlow = other.NightGlow;
        SkyClouds = other.SkyClouds;
        SkyStars = other.SkyStars;
        SkyMoon = other.SkyMoon;
        SkySun = other.SkySun;
        FogEnabled = other.FogEnabled;
        FogColor = other.FogColor;
        FogStart = other.FogStart;
        FogEnd = other.FogEnd;
        Sky = other.Sky;
        SkyTop = other.SkyTop;
        SkyHorizon = other.SkyHorizon;
        SkyGround = other.SkyGround;
        SkyTexture = other.SkyTexture;
        skybox = other.skybox;
    }
}
