using System.Collections.Concurrent;
using System.Numerics;
using CoinWalk.Engine.UI;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace CoinWalk.Content.Generators.Media;

/// <summary>
/// Text in the game's own font (the face the text renderer draws with, in its bold cut) for pictures made without
/// a window: HarfBuzz shapes the line, each glyph's outline is filled with anti-aliasing straight into the canvas.
/// </summary>
public sealed class FontText : IDisposable
{
    /// <summary>Looked for in this order: the renderer's family first, so pictures and screen text match.</summary>
    public static readonly IReadOnlyList<string> Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    static readonly Lazy<FontText?> shared = new(() =>
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        return path is null ? null : new FontText(path);
    });

    /// <summary>The game's font, or null on a machine without it (the block font is drawn then).</summary>
    public static FontText? Default => shared.Value;

    readonly Blob blob;
    readonly Face face;
    readonly HbFont font;
    readonly Lock gate = new();
    readonly ConcurrentDictionary<uint, List<List<Vector2>>> outlines = new();

    public FontText(string path)
    {
        Path = path;
        blob = Blob.FromFile(path);
        face = new Face(blob, 0);
        font = new HbFont(face);
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        font.SetScale(UnitsPerEm, UnitsPerEm);
        // the height of a capital: what the block font's size meant, so layouts keep their proportions
        CapHeight = font.TryGetGlyph('H', out var h) && font.TryGetGlyphExtents(h, out var e) && e.YBearing > 0
            ? e.YBearing / (float)UnitsPerEm : 0.72f;
    }

    public string Path { get; }

    public int UnitsPerEm { get; }

    /// <summary>Cap height in em.</summary>
    public float CapHeight { get; }

    /// <summary>Width in pixels of the line drawn with capitals <paramref name="capHeight"/> pixels tall.</summary>
    public float Measure(string text, float capHeight)
    {
        var scale = capHeight / (CapHeight * UnitsPerEm);
        return Shape(text).Sum(g => g.Advance) * scale;
    }

    /// <summary>
    /// Draws one line with capitals <paramref name="capHeight"/> pixels tall: from (x, y) as its top left, or
    /// centred on (x, y) when <paramref name="centred"/>; returns the width drawn.
    /// </summary>
    public float Draw(Canvas canvas, string text, float x, float y, float capHeight, Vector4 colour, bool centred)
    {
        var glyphs = Shape(text);
        var scale = capHeight / (CapHeight * UnitsPerEm);
        var width = glyphs.Sum(g => g.Advance) * scale;
        var penX = centred ? x - width / 2 : x;
        var baseline = centred ? y + capHeight / 2 : y + capHeight;
        var contours = new List<List<Vector2>>();
        foreach (var g in glyphs)
        {
            foreach (var c in Outline(g.Glyph))
                contours.Add(c.Select(p => new Vector2(penX + (p.X + g.OffsetX) * scale, baseline - (p.Y + g.OffsetY) * scale)).ToList());
            penX += g.Advance * scale;
        }
        Fill(canvas, contours, colour);
        return width;
    }

    List<(uint Glyph, int Advance, int OffsetX, int OffsetY)> Shape(string text)
    {
        var list = new List<(uint, int, int, int)>();
        if (text.Length == 0) return list;
        lock (gate)
        {
            using var buffer = new HbBuffer();
            buffer.AddUtf16(text);
            buffer.GuessSegmentProperties();
            font.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            for (var i = 0; i < infos.Length; i++) list.Add((infos[i].Codepoint, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset));
        }
        return list;
    }

    List<List<Vector2>> Outline(uint glyph) => outlines.GetOrAdd(glyph, g =>
    {
        lock (gate) return GlyphOutline.Get(font.Handle, g, UnitsPerEm / 400f, maxSteps: 32);
    });

    /// <summary>
    /// Non-zero winding fill of pixel-space contours (y down), 8 sample rows a pixel with exact horizontal cover.
    /// </summary>
    static void Fill(Canvas canvas, List<List<Vector2>> contours, Vector4 colour)
    {
        if (contours.Count == 0) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in contours)
            foreach (var p in c)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(canvas.Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(canvas.Height - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;
        const int rows = 8;
        var cover = new float[x1 - x0 + 2];
        var crossings = new List<(float X, int Dir)>();
        for (var y = y0; y <= y1; y++)
        {
            Array.Clear(cover);
            for (var s = 0; s < rows; s++)
            {
                var sy = y + (s + 0.5f) / rows;
                crossings.Clear();
                foreach (var c in contours)
                    for (var i = 0; i < c.Count; i++)
                    {
                        var a = c[i];
                        var b = c[(i + 1) % c.Count];
                        if ((a.Y <= sy) == (b.Y <= sy)) continue;
                        crossings.Add((a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X), b.Y > a.Y ? 1 : -1));
                    }
                if (crossings.Count < 2) continue;
                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                var winding = 0;
                for (var i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].Dir;
                    if (winding != 0) Span(cover, crossings[i].X - x0, crossings[i + 1].X - x0, 1f / rows);
                }
            }
            for (var x = x0; x <= x1; x++)
                if (cover[x - x0] > 0) canvas.Blend(x, y, colour, MathF.Min(1, cover[x - x0]));
        }
    }

    static void Span(float[] cover, float a, float b, float weight)
    {
        a = Math.Clamp(a, 0, cover.Length - 1);
        b = Math.Clamp(b, 0, cover.Length - 1);
        if (b <= a) return;
        int ia = (int)a, ib = (int)b;
        if (ia == ib)
        {
            cover[ia] += (b - a) * weight;
            return;
        }
        cover[ia] += (ia + 1 - a) * weight;
        for (var i = ia + 1; i < ib; i++) cover[i] += weight;
        cover[ib] += (b - ib) * weight;
    }

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
