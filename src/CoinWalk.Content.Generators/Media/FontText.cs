using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace CoinWalk.Content.Generators.Media;

/// <summary>
/// Text in the game's own font (the face the text renderer draws with, in its bold cut) for pictures made without
/// a window: HarfBuzz shapes the line, each glyph's outline is filled with anti-aliasing straight into the canvas.
/// </summary>
public sealed unsafe class FontText : IDisposable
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
        var sink = new Sink(UnitsPerEm / 400f);
        var handle = GCHandle.Alloc(sink);
        try
        {
            lock (gate) hb_font_draw_glyph(font.Handle, g, Funcs(), GCHandle.ToIntPtr(handle));
        }
        finally
        {
            handle.Free();
        }
        sink.Close();
        return sink.Contours;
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

    // HarfBuzz's outline callbacks, which the managed wrapper leaves out.
    static IntPtr funcs;
    static readonly Lock funcsGate = new();

    static IntPtr Funcs()
    {
        lock (funcsGate)
        {
            if (funcs != IntPtr.Zero) return funcs;
            var f = hb_draw_funcs_create();
            hb_draw_funcs_set_move_to_func(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_line_to_func(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_cubic_to_func(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_set_close_path_func(f, &ClosePath, IntPtr.Zero, IntPtr.Zero);
            hb_draw_funcs_make_immutable(f);
            funcs = f;
            return f;
        }
    }

    static Sink Of(IntPtr data) => (Sink)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void MoveTo(IntPtr df, IntPtr data, IntPtr st, float x, float y, IntPtr user) => Of(data).MoveTo(new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LineTo(IntPtr df, IntPtr data, IntPtr st, float x, float y, IntPtr user) => Of(data).LineTo(new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void QuadTo(IntPtr df, IntPtr data, IntPtr st, float cx, float cy, float x, float y, IntPtr user) =>
        Of(data).QuadTo(new Vector2(cx, cy), new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CubicTo(IntPtr df, IntPtr data, IntPtr st, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user) =>
        Of(data).CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void ClosePath(IntPtr df, IntPtr data, IntPtr st, IntPtr user) => Of(data).Close();

    sealed class Sink(float tolerance)
    {
        List<Vector2>? current;
        Vector2 pen;

        public List<List<Vector2>> Contours { get; } = [];

        public void MoveTo(Vector2 p)
        {
            Close();
            current = [p];
            pen = p;
        }

        public void LineTo(Vector2 p)
        {
            current ??= [pen];
            current.Add(p);
            pen = p;
        }

        public void QuadTo(Vector2 c, Vector2 p)
        {
            var n = Steps(Vector2.Distance(pen, c) + Vector2.Distance(c, p));
            var p0 = pen;
            for (var i = 1; i <= n; i++)
            {
                var t = (float)i / n;
                var u = 1 - t;
                LineTo(u * u * p0 + 2 * u * t * c + t * t * p);
            }
        }

        public void CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
        {
            var n = Steps(Vector2.Distance(pen, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p));
            var p0 = pen;
            for (var i = 1; i <= n; i++)
            {
                var t = (float)i / n;
                var u = 1 - t;
                LineTo(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
            }
        }

        public void Close()
        {
            if (current is { Count: > 2 }) Contours.Add(current);
            current = null;
        }

        int Steps(float length) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(length / tolerance)), 1, 32);
    }

    const string Lib = "libHarfBuzzSharp";

    [DllImport(Lib)]
    static extern IntPtr hb_draw_funcs_create();

    [DllImport(Lib)]
    static extern void hb_draw_funcs_make_immutable(IntPtr funcs);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport(Lib)]
    static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);
}
