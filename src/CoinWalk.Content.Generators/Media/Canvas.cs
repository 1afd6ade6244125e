/*
 * Draws pictures into an RGBA byte buffer and encodes it as PNG. Each shape method describes
 * itself as a signed distance function plus a bounding box and hands both to FillShape, which
 * samples pixel centres and turns the distance into edge coverage. Blend then mixes the colour
 * over what is already there, so the order of calls decides what lies on top. Clear and
 * VerticalGradient bypass blending and overwrite pixels. Coordinates are in pixels with y growing
 * downward, and colours are Vector4 values from 0 to 1 with alpha in W.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace CoinWalk.Content.Generators.Media;

/// <summary>A small RGBA raster with anti-aliased shapes, enough to draw emoji, logos, signs and patterns.</summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel in R, G, B, A order, row by row, with colour not multiplied by alpha. In
    /// a canvas 10 wide, pixel (2, 1) starts at (1 * 10 + 2) * 4 = 48.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Without a fill the new array's zero bytes stay, which is a fully transparent canvas.
    /// </summary>
    public Canvas(int width, int height, Vector4? fill = null)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        if (fill is { } f) Clear(f);
    }

    public static Vector4 Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public void Clear(Vector4 c)
    {
        for (int i = 0; i < Width * Height; i++) Write(i, c);
    }

    /// <summary>
    /// Replaces pixel i, counted in pixels rather than bytes. Adding 0.5 before the cast rounds to
    /// nearest, so 0.5 is stored as 128, and the clamp keeps out-of-range colours from wrapping.
    /// </summary>
    void Write(int i, Vector4 c)
    {
        Pixels[i * 4] = (byte)Math.Clamp(c.X * 255 + 0.5f, 0, 255);
        Pixels[i * 4 + 1] = (byte)Math.Clamp(c.Y * 255 + 0.5f, 0, 255);
        Pixels[i * 4 + 2] = (byte)Math.Clamp(c.Z * 255 + 0.5f, 0, 255);
        Pixels[i * 4 + 3] = (byte)Math.Clamp(c.W * 255 + 0.5f, 0, 255);
    }

    /// <summary>
    /// Does no bounds check: x equal to Width would read the first pixel of the next row. Callers
    /// keep the coordinates inside.
    /// </summary>
    public Vector4 Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }

    /// <summary>Blends colour c over pixel (x, y) with coverage a.</summary>
    public void Blend(int x, int y, Vector4 c, float a = 1)
    {
        // The cast turns a negative coordinate into a huge one, so a single comparison rejects
        // both sides and shapes may hang over the edge.
        if ((uint)x >= Width || (uint)y >= Height) return;
        float alpha = c.W * Math.Clamp(a, 0, 1);
        if (alpha <= 0) return;
        var d = Get(x, y);
        // Source-over for colour that is not premultiplied, hence the division by outA.
        // Half-covered red over a transparent pixel stays pure red with alpha 0.5 instead of
        // darkening toward the empty pixel's black.
        float outA = alpha + d.W * (1 - alpha);
        var rgb = outA > 0 ? (new Vector3(c.X, c.Y, c.Z) * alpha + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - alpha)) / outA : Vector3.Zero;
        Write(y * Width + x, new Vector4(rgb, outA));
    }

    /// <summary>Fills every pixel whose signed distance (pixels, negative inside) says it is inside.</summary>
    public void FillShape(Func<float, float, float> distance, Func<float, float, Vector4> colour, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue)
    {
        // The box is widened by a pixel so the soft edge is not cut off, then limited to the
        // canvas.
        int x0 = Math.Max(0, (int)minX - 1), y0 = Math.Max(0, (int)minY - 1);
        // The limit is applied while still a float, because the default float.MaxValue does not
        // fit an int.
        int x1 = Math.Min(Width - 1, (int)Math.Min(maxX + 1, Width - 1)), y1 = Math.Min(Height - 1, (int)Math.Min(maxY + 1, Height - 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = distance(px, py);
                // Coverage falls from 1 to 0 across one pixel: d = -0.5 gives 1, d = 0 gives 0.5
                // and d = 0.5 gives 0. Deeper inside it exceeds 1 and Blend clamps it.
                if (d < 0.5f) Blend(x, y, colour(px, py), 0.5f - d);
            }
    }

    public void FillShape(Func<float, float, float> distance, Vector4 c, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue) =>
        FillShape(distance, (_, _) => c, minX, minY, maxX, maxY);

    public void Ellipse(float cx, float cy, float rx, float ry, Vector4 c)
    {
        // Scaling by the smaller radius makes the distance exact for circles and approximate for
        // other ellipses, whose edge is softer at the long ends.
        float k = MathF.Min(rx, ry);
        FillShape((x, y) =>
        {
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            return (MathF.Sqrt(dx * dx + dy * dy) - 1) * k;
        }, c, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public void Circle(float cx, float cy, float r, Vector4 c) => Ellipse(cx, cy, r, r, c);

    /// <summary>
    /// The band is centred on r: radius 108 with thickness 6 covers 105 to 111.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Vector4 c) =>
        FillShape((x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r) - thickness / 2, c, cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    public void Rect(float x0, float y0, float x1, float y1, Vector4 c, float radius = 0) =>
        FillShape((x, y) =>
        {
            // Half sizes of the box left after taking the corner radius off each side; subtracting
            // the radius from the distance to that box grows it back with round corners.
            float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
            float qx = MathF.Abs(x - (x0 + x1) / 2) - hx, qy = MathF.Abs(y - (y0 + y1) / 2) - hy;
            return new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, c, x0, y0, x1, y1);

    /// <summary>A thick line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Vector4 c)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // The floor avoids dividing by zero when both ends coincide; t is then 0 and the line
        // becomes a dot of the given width.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        FillShape((x, y) =>
        {
            var p = new Vector2(x, y) - a;
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
            return (p - ab * t).Length() - width / 2;
        }, c, MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width);
    }

    /// <summary>An arc of a circle from angle a0 to a1 (radians, clockwise on screen from +X).</summary>
    public void Arc(float cx, float cy, float r, float a0, float a1, float width, Vector4 c, int steps = 24)
    {
        // Approximates the arc by straight pieces whose round ends hide the joints. Pieces blend
        // one by one, so a translucent colour builds up where they overlap.
        for (int i = 0; i < steps; i++)
        {
            float t0 = a0 + (a1 - a0) * i / steps, t1 = a0 + (a1 - a0) * (i + 1) / steps;
            Line(cx + r * MathF.Cos(t0), cy + r * MathF.Sin(t0), cx + r * MathF.Cos(t1), cy + r * MathF.Sin(t1), width, c);
        }
    }

    /// <summary>A filled polygon (even-odd), anti-aliased by its edge distance.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Vector4 c)
    {
        // A lambda cannot capture a span, so the points are copied. At least one point is needed,
        // since Min throws on an empty array.
        var p = pts.ToArray();
        float minX = p.Min(v => v.X), maxX = p.Max(v => v.X), minY = p.Min(v => v.Y), maxY = p.Max(v => v.Y);
        FillShape((x, y) =>
        {
            var q = new Vector2(x, y);
            float d = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last point, which closes the outline without
            // repeating the first point.
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                var e = p[i] - p[j];
                var w = q - p[j];
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
                d = MathF.Min(d, (w - e * t).Length());
                // Flips inside for each edge crossed by a ray going right. Comparing with > on
                // both ends counts a shared corner once and skips level edges, so the division
                // never sees zero height.
                if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
            }
            return inside ? -d : d;
        }, c, minX, minY, maxX, maxY);
    }

    /// <summary>Vertical gradient from top colour to bottom colour.</summary>
    public void VerticalGradient(Vector4 top, Vector4 bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 puts the exact end colours on the first and last rows; a
            // single row takes the top colour.
            var c = Vector4.Lerp(top, bottom, Height > 1 ? (float)y / (Height - 1) : 0);
            for (int x = 0; x < Width; x++) Write(y * Width + x, c);
        }
    }

    /// <summary>
    /// Draws one line in the game's font with capitals <paramref name="size"/> pixels tall (the block font where
    /// the font is missing); returns the width drawn.
    /// </summary>
    public float Text(string text, float x, float y, float size, Vector4 c, bool centred = false) =>
        FontText.Default is { } font ? font.Draw(this, text, x, y, size, c, centred) : BlockFont.Draw(this, text, x, y, size, c, centred);

    /// <summary>Width <see cref="Text"/> would draw.</summary>
    public static float MeasureText(string text, float size) =>
        FontText.Default is { } font ? font.Measure(text, size) : BlockFont.Measure(text, size);

    public byte[] ToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void SavePng(string path)
    {
        // The full path is taken first so that a bare file name still has a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToPng());
    }
}
