/*
 * Turns closed contours into coverage bytes in two passes. Line walks an edge row by row and
 * stores, in a shared float buffer, how much coverage changes from pixel to pixel; Fill then keeps
 * a running sum over that buffer. The sum is not reset between rows: in a closed contour the
 * upward and downward edges cancel within each row, so contours must fit inside the width.
 */
using System.Numerics;

namespace CoinWalk.Engine.Raylib.Text;

/// <summary>
/// Anti-aliased polygon fill by signed-area accumulation (non-zero winding approximated by the absolute sum,
/// which is exact for font outlines that do not overlap themselves).
/// </summary>
static class Rasterizer
{
    /// <summary>Coverage 0..255 of each pixel (rows top to bottom) for contours already in pixel space, y down.</summary>
    public static byte[] Fill(IReadOnlyList<IReadOnlyList<Vector2>> contours, int width, int height)
    {
        var acc = new float[width * height + 4];
        foreach (var c in contours)
            for (var i = 0; i < c.Count; i++)
                Line(acc, width, height, c[i], c[(i + 1) % c.Count]);
        var result = new byte[width * height];
        float sum = 0;
        for (var i = 0; i < result.Length; i++)
        {
            sum += acc[i];
            result[i] = (byte)Math.Clamp((int)(MathF.Abs(sum) * 255f + 0.5f), 0, 255);
        }
        return result;
    }

    static void Line(float[] a, int w, int h, Vector2 p0, Vector2 p1)
    {
        if (MathF.Abs(p0.Y - p1.Y) <= float.Epsilon) return;
        float dir = 1f;
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            dir = -1f;
        }
        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        var y0 = (int)Math.Max(0f, p0.Y);
        // Moves x to where the edge crosses row 0: from (2, -1) with dxdy 0.5, x starts at 2.5.
        if (p0.Y < 0f) x -= p0.Y * dxdy;
        var yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (var y = y0; y < yEnd; y++)
        {
            var lineStart = y * w;
            var dy = Math.Min(y + 1f, p1.Y) - Math.Max(y, p0.Y);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            var (x0, x1) = x < xNext ? (x, xNext) : (xNext, x);
            var x0Floor = MathF.Floor(x0);
            var x0i = (int)x0Floor;
            var x1Ceil = MathF.Ceiling(x1);
            var x1i = (int)x1Ceil;
            var at = lineStart + x0i;
            if (at < 0 || lineStart + x1i + 1 >= a.Length)
            {
                x = xNext;
                continue;
            }
            // Within one pixel column the mean x splits d: a full-height edge at x 2.25 adds 0.75
            // to cell 2 and 0.25 to cell 3, so the running sum reaches 1.
            if (x1i <= x0i + 1)
            {
                var xmf = 0.5f * (x + xNext) - x0Floor;
                a[at] += d - d * xmf;
                a[at + 1] += d * xmf;
            }
            else
            {
                // Across several columns the shares still total d. A full-height edge from x 0 to
                // 2 gives a0 and am 0.25, so the cells get 0.25, 0.5, 0.25.
                var s = 1f / (x1 - x0);
                var x0f = x0 - x0Floor;
                var a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                var x1f = x1 - x1Ceil + 1f;
                var am = 0.5f * s * x1f * x1f;
                a[at] += d * a0;
                if (x1i == x0i + 2)
                {
                    a[at + 1] += d * (1f - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - x0f);
                    a[at + 1] += d * (a1 - a0);
                    for (var xi = x0i + 2; xi < x1i - 1; xi++) a[lineStart + xi] += d * s;
                    var a2 = a1 + (x1i - x0i - 3) * s;
                    a[lineStart + x1i - 1] += d * (1f - a2 - am);
                }
                a[lineStart + x1i] += d * am;
            }
            x = xNext;
        }
    }
}
