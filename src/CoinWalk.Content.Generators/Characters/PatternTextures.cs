/*
 * Paints a 64-pixel tile: Draw fills it with the base colour and lays the pattern on top, and Png
 * encodes the result, or returns null for a material without a pattern.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Media;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>Small repeating textures for patterned materials (stripes, checks, denim…).</summary>
public static class PatternTextures
{
    public const int Size = 64;

    public static byte[]? Png(MaterialSpec spec) => spec.Pattern == MaterialPattern.None ? null : Draw(spec).ToPng();

    public static Canvas Draw(MaterialSpec spec)
    {
        var c = new Canvas(Size, Size, spec.BaseColor);
        var p = spec.PatternColor ?? Vector4.One;
        switch (spec.Pattern)
        {
            case MaterialPattern.Stripes:
                for (int y = 0; y < Size; y += 16) c.Rect(0, y, Size, y + 6, p);
                break;
            case MaterialPattern.Checked:
                // Odd rows start 16 pixels in: x = 0 and 32 at y = 0, x = 16 and 48 at y = 16.
                for (int y = 0; y < Size; y += 16)
                    for (int x = (y / 16 % 2) * 16; x < Size; x += 32) c.Rect(x, y, x + 16, y + 16, p);
                break;
            case MaterialPattern.Plaid:
                for (int i = 0; i < Size; i += 16)
                {
                    c.Rect(i, 0, i + 4, Size, p with { W = 0.8f });
                    c.Rect(0, i, Size, i + 4, p with { W = 0.8f });
                }
                break;
            case MaterialPattern.Denim:
                // The first test marks diagonals four pixels apart, the second a sparse scatter:
                // (1,2) fails the first with 3 but passes the second with 7 + 26 = 33.
                for (int y = 0; y < Size; y++)
                    for (int x = 0; x < Size; x++)
                        if (((x + y) & 3) == 0 || ((x * 7 + y * 13) % 11 == 0)) c.Blend(x, y, p, 0.6f);
                break;
            case MaterialPattern.Tracksuit:
                c.Rect(0, 0, 6, Size, p);
                c.Rect(10, 0, 14, Size, p);
                c.Rect(Size / 2, 0, Size / 2 + 6, Size, p);
                c.Rect(Size / 2 + 10, 0, Size / 2 + 14, Size, p);
                break;
            case MaterialPattern.Beads:
                // Centres 8, 24, 40 and 56 with radius 6 leave 2 pixels at each side edge, so no
                // bead is cut there when the tile repeats.
                for (int x = 8; x < Size; x += 16) c.Circle(x, Size / 2f, 6, p);
                break;
        }
        return c;
    }
}
