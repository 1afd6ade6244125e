using StbImageWriteSharp;

namespace CoinWalk.Content.Generators.Maps;

/// <summary>Small generated pictures for maps: facades, billboard placeholder, icons, the minimap plan.</summary>
public static class MapPictures
{
    /// <summary>A wall tile with a 2×2 grid of windows (one tile covers 4 m × 4 m of wall).</summary>
    public static byte[] Facade(int wall, int window, bool glass = false)
    {
        const int n = 64;
        var img = new Rgba(n, n, wall);
        if (glass)
        {
            img.Fill(2, 2, n - 2, n - 2, Mix(window, wall, 0.35f));
            img.Fill(0, n / 2 - 1, n, n / 2 + 1, Mix(wall, 0x000000, 0.3f));
        }
        else
        {
            for (var wy = 0; wy < 2; wy++)
                for (var wx = 0; wx < 2; wx++)
                {
                    var x0 = wx * 32 + 9;
                    var y0 = wy * 32 + 8;
                    img.Fill(x0 - 1, y0 - 1, x0 + 15, y0 + 19, Mix(wall, 0x000000, 0.25f));
                    img.Fill(x0, y0, x0 + 14, y0 + 18, window);
                    img.Fill(x0 + 6, y0, x0 + 8, y0 + 18, Mix(wall, 0xFFFFFF, 0.2f));
                }
        }
        return img.Png();
    }

    /// <summary>A wall tile without windows (they are geometry of their own): plaster grain, or brick courses.</summary>
    public static byte[] Wall(int wall, bool brick, int seed)
    {
        const int n = 64;
        var img = new Rgba(n, n, wall);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                float shade;
                if (brick)
                {
                    var row = y / 4;
                    var bx = (x + (row % 2) * 4) / 8;
                    var joint = y % 4 == 0 || (x + (row % 2) * 4) % 8 == 0;
                    shade = joint ? 0.14f : (Hash(bx, row, seed) - 0.5f) * 0.14f;
                    img.Set(x, y, joint ? Mix(wall, 0xFFFFFF, shade) : shade >= 0 ? Mix(wall, 0xFFFFFF, shade) : Mix(wall, 0x000000, -shade));
                    continue;
                }
                shade = (Hash(x, y, seed) - 0.5f) * 0.06f + (Smooth(x, y, 16, seed + 5) - 0.5f) * 0.08f;
                img.Set(x, y, shade >= 0 ? Mix(wall, 0xFFFFFF, shade) : Mix(wall, 0x000000, -shade));
            }
        return img.Png();
    }

    /// <summary>The kinds of ground the city's floors are paved with.</summary>
    public enum Surface
    {
        /// <summary>Earth or sand: fine grain with soft patches.</summary>
        Ground,
        /// <summary>Asphalt: dense grain and a few dark specks.</summary>
        Road,
        /// <summary>Square paving stones (4 per side of the tile) with joints.</summary>
        Paving,
        /// <summary>Lawn: blade-sized streaks of lighter and darker green.</summary>
        Grass,
    }

    /// <summary>A tiling floor picture in the surface's colour: the grain that keeps a large flat floor from looking like plastic.</summary>
    public static byte[] Floor(int color, Surface kind, int seed = 0)
    {
        const int n = 64;
        var img = new Rgba(n, n, color);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var grain = Hash(x, y, seed) - 0.5f;
                // soft patches: the grain of a coarser, wrapping grid
                var patch = Smooth(x, y, 16, seed + 7) - 0.5f;
                float shade;
                switch (kind)
                {
                    case Surface.Road:
                        shade = grain * 0.12f + patch * 0.06f - (Hash(x, y, seed + 3) > 0.985f ? 0.18f : 0f);
                        break;
                    case Surface.Paving:
                        var (tx, ty) = (x / 16, y / 16);
                        var joint = x % 16 == 0 || y % 16 == 0;
                        shade = joint ? -0.22f : grain * 0.06f + (Hash(tx, ty, seed + 11) - 0.5f) * 0.1f;
                        break;
                    case Surface.Grass:
                        shade = (Hash(x, y / 3, seed) - 0.5f) * 0.22f + patch * 0.1f;
                        break;
                    default:
                        shade = grain * 0.08f + patch * 0.12f;
                        break;
                }
                img.Set(x, y, shade >= 0 ? Mix(color, 0xFFFFFF, shade) : Mix(color, 0x000000, -shade));
            }
        return img.Png();
    }

    static float Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    // Value noise on a grid of cell-sized squares that wraps at 64, so the picture tiles.
    static float Smooth(int x, int y, int cell, int seed)
    {
        var cells = 64 / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float V(int i, int j) => Hash(i % cells, j % cells, seed);
        var a = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * tx;
        var b = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    /// <summary>What a billboard shows before campaign media arrive.</summary>
    public static byte[] BillboardPlaceholder(int accent, int background)
    {
        const int w = 128, h = 64;
        var img = new Rgba(w, h, background);
        img.Fill(4, 4, w - 4, h - 4, Mix(background, 0xFFFFFF, 0.85f));
        // A coin in the middle: rings of the accent colour.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var dx = x - w / 2f;
                var dy = y - h / 2f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 22) img.Set(x, y, d > 17 ? Mix(accent, 0x000000, 0.2f) : accent);
            }
        img.Fill(w / 2 - 2, h / 2 - 10, w / 2 + 2, h / 2 + 10, 0xFFFFFF);
        return img.Png();
    }

    /// <summary>A round icon for the minimap: a disc with a simple glyph (cart for shops, pillars for banks).</summary>
    public static byte[] Icon(int color, bool bank)
    {
        const int n = 64;
        // An opaque white badge: the minimap draws it without blending.
        var img = new Rgba(n, n, 0xFFFFFF);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = x - n / 2f + 0.5f;
                var dy = y - n / 2f + 0.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 30) img.Set(x, y, d > 26 ? 0xFFFFFF : color);
            }
        if (bank)
        {
            img.Fill(16, 18, 48, 22, 0xFFFFFF);
            for (var i = 0; i < 4; i++) img.Fill(18 + i * 8, 24, 22 + i * 8, 42, 0xFFFFFF);
            img.Fill(14, 44, 50, 48, 0xFFFFFF);
        }
        else
        {
            img.Fill(16, 20, 46, 36, 0xFFFFFF);
            img.Fill(12, 16, 18, 20, 0xFFFFFF);
            img.Fill(20, 40, 26, 46, 0xFFFFFF);
            img.Fill(36, 40, 42, 46, 0xFFFFFF);
        }
        return img.Png();
    }

    public static int Mix(int a, int b, float t)
    {
        int C(int shift) => (int)MathF.Round(((a >> shift) & 0xFF) * (1 - t) + ((b >> shift) & 0xFF) * t);
        return (C(16) << 16) | (C(8) << 8) | C(0);
    }

    /// <summary>An RGBA picture with a few drawing operations; written as PNG.</summary>
    public sealed class Rgba
    {
        readonly byte[] data;

        public Rgba(int width, int height, int fill, byte alpha = 255)
        {
            Width = width;
            Height = height;
            data = new byte[width * height * 4];
            for (var i = 0; i < width * height; i++)
            {
                data[i * 4] = (byte)(fill >> 16);
                data[i * 4 + 1] = (byte)(fill >> 8);
                data[i * 4 + 2] = (byte)fill;
                data[i * 4 + 3] = alpha;
            }
        }

        public int Width { get; }
        public int Height { get; }

        public void Set(int x, int y, int rgb)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return;
            var i = (y * Width + x) * 4;
            data[i] = (byte)(rgb >> 16);
            data[i + 1] = (byte)(rgb >> 8);
            data[i + 2] = (byte)rgb;
            data[i + 3] = 255;
        }

        /// <summary>Fills [x0, x1) × [y0, y1).</summary>
        public void Fill(int x0, int y0, int x1, int y1, int rgb)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                    Set(x, y, rgb);
        }

        public byte[] Png()
        {
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(data, Width, Height, ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }
    }
}
