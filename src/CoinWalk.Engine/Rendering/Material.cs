using System.Numerics;
using CoinWalk.Engine.Tweens;

namespace CoinWalk.Engine.Rendering;

/// <summary>
/// How a mesh looks: base colour (times the texture), an emissive colour added after lighting, and whether it
/// is lit at all. Materials are shared by reference: copies of an object share the template's material
/// unless one is given its own.
/// </summary>
public sealed class Material : IFadeable
{
    public Material() { }

    public Material(Color color) => Color = color;

    public string Name { get; set; } = "";

    /// <summary>Base colour; an alpha below 1 draws the mesh blended, after the opaque ones.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Texture repeats across the mesh (tiling of a ground plane, say).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Color Emissive { get; set; } = Color.Black;

    /// <summary>
    /// Glow that comes on as the scene gets dark (lit windows, signs): added like <see cref="Emissive"/>, scaled by
    /// the scene's <see cref="RenderSettings.NightGlow"/>, so one material serves day and night.
    /// </summary>
    public Color NightEmissive { get; set; } = Color.Black;

    /// <summary>
    /// Per-texel channels over the main texture's coordinates: red scales <see cref="Specular"/> (glass panes gloss,
    /// the wall between them stays matte), green marks where <see cref="NightEmissive"/> glows (the lit windows).
    /// Null: the whole surface in both.
    /// </summary>
    public Texture? MaskTexture { get; set; }

    /// <summary>Strength of the sun's highlight, 0 (matte) to 1 (glass, polished metal).</summary>
    public float Specular { get; set; }

    /// <summary>How tight the highlight is, 0 (broad) to 1 (a sharp glint).</summary>
    public float Smoothness { get; set; } = 0.5f;

    /// <summary>Ignore the light and ambient: the colour shows as is (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draw both faces (leaves, flat signs seen from behind).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>The colour's alpha (what fade tweens drive).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();
}
