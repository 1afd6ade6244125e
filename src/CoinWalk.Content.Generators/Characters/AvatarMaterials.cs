using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>Surface patterns drawn into a small texture; None is a plain colour.</summary>
public enum MaterialPattern { None, Stripes, Checked, Plaid, Denim, Tracksuit, Beads }

/// <summary>One named material of an avatar's material set.</summary>
public sealed record MaterialSpec(string Name, Vector4 BaseColor, float Metallic = 0f, float Roughness = 0.8f,
    MaterialPattern Pattern = MaterialPattern.None, Vector4? PatternColor = null)
{
    /// <summary>The colour as glTF and the renderer take it (linear); <see cref="BaseColor"/> is sRGB as picked.</summary>
    public Vector4 LinearBaseColor => new(ToLinear(BaseColor.X), ToLinear(BaseColor.Y), ToLinear(BaseColor.Z), BaseColor.W);

    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>File name of the pattern texture in the material folder, or null for a plain colour.</summary>
    public string? TextureFile => Pattern == MaterialPattern.None ? null : Name + ".png";
}

public static class AvatarMaterials
{
    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static readonly Vector4 EyeColor = Rgb(30, 24, 20);
    public static readonly Vector4 MouthColor = Rgb(150, 60, 60);
    public static readonly Vector4 EyeWhiteColor = Rgb(246, 246, 242);

    /// <summary>The material for a kind's colour variant.</summary>
    public static MaterialSpec ForItem(ClothingKind kind, string variant)
    {
        string name = ClothingKinds.MaterialName(kind, variant);
        bool metal = variant is "Gold" or "Silver" or "Steel";
        var c = variant switch
        {
            "Black" => Rgb(32, 32, 36),
            "Brown" => kind == ClothingKind.Hair ? Rgb(92, 58, 32) : Rgb(110, 70, 40),
            "Blonde" => Rgb(230, 200, 120),
            "Red" => Rgb(200, 40, 45),
            "Blue" => kind == ClothingKind.Hair ? Rgb(40, 110, 230) : Rgb(50, 90, 180),
            "Grey" => Rgb(150, 150, 150),
            "Navy" => Rgb(30, 40, 90),
            "Khaki" => Rgb(185, 165, 115),
            "White" => Rgb(240, 240, 236),
            "Orange" => Rgb(245, 130, 30),
            "Yellow" => Rgb(250, 210, 40),
            "Pink" => Rgb(240, 120, 170),
            "Green" => Rgb(60, 150, 70),
            "Teal" => Rgb(20, 160, 160),
            "Purple" => Rgb(120, 60, 170),
            "Dark" => Rgb(30, 45, 80),
            "Light" => Rgb(130, 170, 215),
            "Neon" => Rgb(120, 255, 60),
            "Gold" => Rgb(230, 180, 50),
            "Silver" => Rgb(200, 205, 215),
            "Steel" => Rgb(170, 175, 185),
            "Denim" => Rgb(70, 100, 160),
            "Stripes" => Rgb(240, 240, 236),
            "Checked" => Rgb(200, 50, 50),
            "Plaid" => Rgb(40, 80, 50),
            "Tracksuit" => Rgb(30, 30, 120),
            "Beads" => Rgb(230, 230, 230),
            _ => Rgb(200, 200, 200),
        };
        if (kind is ClothingKind.Jeans or ClothingKind.Jeans2 && variant is "Blue" or "Light" or "Dark" or "Black")
            return new MaterialSpec(name, c, 0, 0.9f, MaterialPattern.Denim, c * 0.8f + new Vector4(0, 0, 0, 0.2f));
        return variant switch
        {
            "Stripes" => new MaterialSpec(name, c, 0, 0.85f, MaterialPattern.Stripes, Rgb(30, 60, 160)),
            "Checked" => new MaterialSpec(name, c, 0, 0.85f, MaterialPattern.Checked, Rgb(245, 245, 245)),
            "Plaid" => new MaterialSpec(name, c, 0, 0.85f, MaterialPattern.Plaid, Rgb(200, 30, 30)),
            "Tracksuit" => new MaterialSpec(name, c, 0, 0.7f, MaterialPattern.Tracksuit, Rgb(250, 250, 250)),
            "Beads" => new MaterialSpec(name, c, 0, 0.5f, MaterialPattern.Beads, Rgb(40, 160, 200)),
            "Denim" => new MaterialSpec(name, c, 0, 0.9f, MaterialPattern.Denim, c * 0.8f + new Vector4(0, 0, 0, 0.2f)),
            _ => new MaterialSpec(name, c, metal ? 0.9f : 0f, metal ? 0.3f : kind is ClothingKind.Jacket ? 0.55f : 0.8f),
        };
    }

    /// <summary>Every material an avatar carries: its skin and face, then each variant of each kind it wears.</summary>
    public static IReadOnlyList<MaterialSpec> SetFor(AvatarDesign design)
    {
        var list = new List<MaterialSpec>
        {
            new("Skin", design.SkinColor, 0, 0.65f),
            new("Eyes", EyeColor, 0, 0.3f),
            new("Mouth", MouthColor, 0, 0.6f),
            new("EyeWhite", EyeWhiteColor, 0, 0.35f),
        };
        if (design.Beard && design.DefaultVariant(ClothingKind.Hair) is { } hair)
            list.Add(ForItem(ClothingKind.Hair, hair) with { Name = "Beard" });
        if (design.Extra is { } extra) list.Add(extra);
        foreach (var kind in design.Kinds)
            foreach (var v in ClothingKinds.Variants(kind))
                list.Add(ForItem(kind, v));
        return list;
    }

    /// <summary>
    /// An engine material for a part of a drawn avatar: the colour as picked (engine colours are sRGB) and the
    /// pattern texture when the material has one. Made fresh on each call; callers keep the ones they use.
    /// </summary>
    public static Engine.Rendering.Material ToMaterial(MaterialSpec spec)
    {
        var m = new Engine.Rendering.Material(new Engine.Rendering.Color(spec.BaseColor.X, spec.BaseColor.Y, spec.BaseColor.Z, spec.BaseColor.W))
        {
            Name = spec.Name,
        };
        if (spec.Pattern != MaterialPattern.None)
        {
            var c = PatternTextures.Draw(spec);
            m.MainTexture = Engine.Rendering.Texture2D.FromPixels(c.Width, c.Height, c.Pixels, spec.TextureFile ?? spec.Name);
            m.Color = Engine.Rendering.Color.White;
        }
        return m;
    }

    /// <summary>The folder name that holds an avatar's materials.</summary>
    public static string FolderName(string avatarName) => avatarName + "_Materials";
}
