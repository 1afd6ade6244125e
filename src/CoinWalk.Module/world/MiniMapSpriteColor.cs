using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>The minimap's background colour for this map; it sits on the map's minimap ground.</summary>
public sealed class MiniMapSpriteColor : Component
{
    public Color backColor = new(0.35f, 0.45f, 0.35f);

    /// <summary>The colour a camera clears with: maps store it linear, as their materials, and the clear is not converted.</summary>
    public Color ShownColor => new(ToSrgb(backColor.R), ToSrgb(backColor.G), ToSrgb(backColor.B), backColor.A);

    static float ToSrgb(float c) =>
        c <= 0.0031308f ? 12.92f * MathF.Max(c, 0f) : 1.055f * MathF.Pow(MathF.Min(c, 1f), 1f / 2.4f) - 0.055f;
}
