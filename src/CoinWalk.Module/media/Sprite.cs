using System.Numerics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.Media;

/// <summary>A picture cut from a texture, with its pivot and scale (emoji pictures).</summary>
public sealed record Sprite(Texture2D Texture, float X, float Y, float Width, float Height, Vector2 Pivot, float PixelsPerUnit)
{
    /// <summary>The whole texture, pivot (0, 0), one pixel per unit.</summary>
    public static Sprite Whole(Texture2D texture) => new(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero, 1f);
}
