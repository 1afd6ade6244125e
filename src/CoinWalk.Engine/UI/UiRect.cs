/*
 * Holds the geometry shared by layout, hit testing and drawing; operations that alter a rectangle
 * return a new one.
 */
using System.Numerics;

namespace CoinWalk.Engine.UI;

/// <summary>An axis-aligned rectangle, top-left origin, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Right and Bottom are excluded, so a point on the edge between two touching rectangles
    /// belongs to only one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public UiRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public UiRect Intersect(UiRect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        // Rectangles that do not overlap give zero width or height rather than a negative one.
        return new UiRect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    public UiRect Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));
}
