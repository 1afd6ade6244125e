using System.Numerics;

namespace CoinWalk.Content.Gltf;

/// <summary>A material for written models: base colour, optional picture, emission; equal names merge.</summary>
public sealed record GltfMaterial(string Name)
{
    /// <summary>Linear RGBA, 0 to 1.</summary>
    public Vector4 BaseColor { get; init; } = Vector4.One;
    public Vector3 Emissive { get; init; }
    public float Metallic { get; init; }
    public float Roughness { get; init; } = 0.9f;
    public bool Unlit { get; init; }
    public bool DoubleSided { get; init; }
    /// <summary>PNG or JPEG bytes embedded in the model, if any.</summary>
    public byte[]? Texture { get; init; }

    public static GltfMaterial Solid(string name, float r, float g, float b, float a = 1f) =>
        new(name) { BaseColor = new Vector4(r, g, b, a) };

    /// <summary>From sRGB bytes (what designers pick) to a linear colour.</summary>
    public static GltfMaterial Srgb(string name, int rgb) =>
        new(name) { BaseColor = SrgbToLinear(rgb) };

    public static Vector4 SrgbToLinear(int rgb, float alpha = 1f)
    {
        static float C(int v)
        {
            var c = v / 255f;
            return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return new Vector4(C((rgb >> 16) & 0xFF), C((rgb >> 8) & 0xFF), C(rgb & 0xFF), alpha);
    }
}
