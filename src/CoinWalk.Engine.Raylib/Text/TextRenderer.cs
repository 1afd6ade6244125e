/*
 * Draws and measures text through one shaper, so both work from the same whole pixel size. Draw
 * shapes the line, then asks for a slot per glyph; a slot missing from the cache is outlined,
 * filled with coverage, given a place by Allocate and uploaded to an atlas page. BeginShapes takes
 * its white block from the same pages. If the fonts fail to load, the shaper stays null and
 * raylib's built-in font serves both paths. Page textures live on the GPU, so raylib's window must
 * be open while they are created, drawn and released.
 */
using System.Numerics;
using CoinWalk.Engine.UI;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using EngineColor = CoinWalk.Engine.Rendering.Color;

namespace CoinWalk.Engine.Raylib.Text;

/// <summary>
/// Shaped text on screen: HarfBuzz shapes, our rasterizer draws each glyph once per pixel size into an atlas
/// texture, raylib draws the glyph quads (one batch per atlas page). Without the Debian fonts it falls back to
/// raylib's built-in font (Latin only) and says so once.
/// </summary>
sealed class TextRenderer : ITextMeasurer, IDisposable
{
    const int PageSize = 1024;
    const float LineSpacing = 1.3f;

    static readonly string[] latinFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    static readonly string[] arabicFonts =
    [
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoNaskhArabic-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    readonly ILogger logger;
    readonly TextShaper? shaper;
    readonly List<FontFace> faces = [];
    readonly Dictionary<(int, uint, int), GlyphSlot> glyphs = [];
    readonly List<Texture2D> pages = [];
    /// <summary>
    /// Next free position and tallest glyph of the shelf being filled; they refer to the last page
    /// only.
    /// </summary>
    int shelfX, shelfY, shelfHeight;

    public TextRenderer(ILogger logger, string? fontDirectory = null)
    {
        this.logger = logger;
        var latin = Find(latinFonts, fontDirectory, "DejaVuSans.ttf");
        var arabic = Find(arabicFonts, fontDirectory, "NotoSansArabic-Regular.ttf");
        try
        {
            if (latin is null && arabic is null) throw new FileNotFoundException("no font file found");
            var l = new FontFace((latin ?? arabic)!, 0);
            faces.Add(l);
            // When both searches end at the same file, one face serves both roles. Otherwise the
            // indices 0 and 1 keep their glyph ids apart in the cache.
            var a = arabic is null || arabic == l.Path ? l : new FontFace(arabic, 1);
            if (!ReferenceEquals(a, l)) faces.Add(a);
            shaper = new TextShaper(l, a);
            Log.FontsLoaded(logger, l.Path, a.Path);
            if (!IcuBidi.Available) Log.NoBidi(logger);
        }
        catch (Exception e)
        {
            // A failure here does not reach the caller; a face already in the list stays there
            // until Dispose.
            Log.NoFonts(logger, e.Message);
        }
    }

    public bool HasShaping => shaper is not null;

    static string? Find(string[] candidates, string? dir, string fileName)
    {
        // A file of this name in the given directory wins; otherwise the first candidate that
        // exists is taken, so list order is preference.
        if (dir is not null && File.Exists(Path.Combine(dir, fileName))) return Path.Combine(dir, fileName);
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Whole sizes limit the number of cached variants: 14.4 becomes 14, and 2 is raised to 4.
    /// </summary>
    static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), 4, 256);

    public float MeasureWidth(string text, float fontSize)
    {
        if (text.Length == 0) return 0f;
        if (shaper is null) return Raylib_cs.Raylib.MeasureText(text, PixelSize(fontSize));
        return shaper.Shape(text, PixelSize(fontSize), TextLayout.DetectRightToLeft(text)).Width;
    }

    public float LineHeight(float fontSize) => PixelSize(fontSize) * LineSpacing;

    public void Draw(string text, Vector2 topLeft, float fontSize, EngineColor color, bool rightToLeft)
    {
        if (text.Length == 0) return;
        var size = PixelSize(fontSize);
        var tint = RaylibConvert.ToRaylib(color);
        if (shaper is null)
        {
            Raylib_cs.Raylib.DrawText(text, (int)topLeft.X, (int)(topLeft.Y + size * 0.15f), size, tint);
            return;
        }
        var line = shaper.Shape(text, size, rightToLeft);
        // Half the extra line spacing goes above the text. With size 20, top 100 and ascender 0.9
        // this is 100 + 3 + 17.1, rounded to 120. The Latin ascender is used for the whole line,
        // so mixed scripts share a baseline.
        var baseline = MathF.Round(topLeft.Y + size * (LineSpacing - 1f) / 2f + size * shaper.Latin.Ascender * 0.95f);
        var originX = MathF.Round(topLeft.X);
        foreach (var g in line.Glyphs)
        {
            var slot = GetGlyph(g.Font, g.Glyph, size);
            // Blank glyphs have an empty slot; their advance is already in the positions of the
            // glyphs after them.
            if (slot.Width == 0) continue;
            var dest = new Rectangle(MathF.Round(originX + g.X) + slot.OffsetX, baseline + g.Y + slot.OffsetY, slot.Width, slot.Height);
            Raylib_cs.Raylib.DrawTexturePro(pages[slot.Page], new Rectangle(slot.X, slot.Y, slot.Width, slot.Height), dest, Vector2.Zero, 0f, tint);
        }
    }

    GlyphSlot whiteBlock;

    /// <summary>
    /// Makes raylib draw its shapes (panels, pills, bars) from a white block on the first glyph page, so shapes and
    /// text in the UI share one texture and go out in one draw call instead of one per switch between them (a room
    /// full of name tags is two switches per tag otherwise). <see cref="EndShapes"/> puts raylib's own back.
    /// </summary>
    internal unsafe void BeginShapes()
    {
        if (whiteBlock.Width == 0)
        {
            var (page, x, y) = Allocate(4, 4);
            var white = stackalloc byte[4 * 4 * 4];
            new Span<byte>(white, 64).Fill(255);
            Raylib_cs.Raylib.UpdateTextureRec(pages[page], new Rectangle(x, y, 4, 4), white);
            whiteBlock = new GlyphSlot(page, x, y, 4, 4, 0, 0);
        }
        // Only the inner 2 by 2 texels are used, so bilinear filtering does not reach past the
        // block's white border.
        Raylib_cs.Raylib.SetShapesTexture(pages[whiteBlock.Page], new Rectangle(whiteBlock.X + 1, whiteBlock.Y + 1, 2, 2));
    }

    internal static void EndShapes() =>
        Raylib_cs.Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            new Rectangle(0, 0, 1, 1));

    GlyphSlot GetGlyph(FontFace font, uint glyph, int size)
    {
        var key = (font.Index, glyph, size);
        if (glyphs.TryGetValue(key, out var slot)) return slot;
        slot = Rasterize(font, glyph, size);
        // Empty slots are stored too, so a space is not outlined again on each draw.
        glyphs[key] = slot;
        return slot;
    }

    unsafe GlyphSlot Rasterize(FontFace font, uint glyph, int size)
    {
        var scale = size / (float)font.UnitsPerEm;
        // The tolerance is 0.35 pixel expressed in font units: at size 20 with 2000 units per em,
        // scale is 0.01 and the tolerance 35.
        var contours = GlyphOutline.Get(font.Font.Handle, glyph, tolerance: 0.35f / scale);
        if (contours.Count == 0) return default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in contours)
            foreach (var p in c)
            {
                minX = Math.Min(minX, p.X);
                maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y);
                maxY = Math.Max(maxY, p.Y);
            }
        // The box is padded so that edge coverage stays inside it. Scaled x from 0.6 to 9.3 gives
        // left -1 and width 13, placing the outline at 1.6 to 10.3.
        var left = (int)MathF.Floor(minX * scale) - 1;
        var top = (int)MathF.Ceiling(maxY * scale) + 1;
        var w = (int)MathF.Ceiling(maxX * scale) - left + 2;
        var h = top - (int)MathF.Floor(minY * scale) + 2;
        // Allocate relies on this limit, since a larger box would not fit even a fresh page.
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize) return default;
        // Font y points up and bitmap y down, hence top minus y.
        var pixelContours = contours
            .Select(c => (IReadOnlyList<Vector2>)c.Select(p => new Vector2(p.X * scale - left, top - p.Y * scale)).ToList())
            .ToList();
        var coverage = Rasterizer.Fill(pixelContours, w, h);
        var (page, x, y) = Allocate(w, h);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < coverage.Length; i++)
        {
            // Colour stays white and coverage goes into alpha, so the tint given at draw time sets
            // the text colour.
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = coverage[i];
        }
        fixed (byte* p = rgba) Raylib_cs.Raylib.UpdateTextureRec(pages[page], new Rectangle(x, y, w, h), p);
        return new GlyphSlot(page, x, y, w, h, left, -top);
    }

    unsafe (int Page, int X, int Y) Allocate(int w, int h)
    {
        // A glyph too wide for the rest of the shelf starts a new one below the tallest glyph so
        // far. The one-texel gaps keep filtering from picking up neighbours.
        if (pages.Count == 0 || shelfX + w > PageSize)
        {
            shelfY += shelfHeight + 1;
            shelfX = 0;
            shelfHeight = 0;
        }
        // Runs after the shelf step, because moving down may be what exhausts the page. Earlier
        // pages are kept, as cached slots point into them by index.
        if (pages.Count == 0 || shelfY + h > PageSize)
        {
            var blank = Raylib_cs.Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(blank);
            Raylib_cs.Raylib.UnloadImage(blank);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            pages.Add(tex);
            shelfX = shelfY = shelfHeight = 0;
        }
        var at = (pages.Count - 1, shelfX, shelfY);
        shelfX += w + 1;
        shelfHeight = Math.Max(shelfHeight, h);
        return at;
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib_cs.Raylib.UnloadTexture(p);
        pages.Clear();
        glyphs.Clear();
        foreach (var f in faces) f.Dispose();
        faces.Clear();
    }

    /// <summary>
    /// Page indexes the page list, and the offsets run from the pen position on the baseline to the
    /// bitmap's top left corner. The default value, with width 0, means nothing to draw.
    /// </summary>
    readonly record struct GlyphSlot(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
}
