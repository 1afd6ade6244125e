/*
 * Computes RGBA pixels on the CPU and turns them into square raylib textures. Both public methods
 * fill an array of size * size * 4 bytes row by row, pass it to Upload and then set the filter on
 * the result. Nothing is kept here, so the caller owns each returned texture, and the window must
 * be open before either is called.
 */
using Raylib_cs;

namespace CoinWalk.Engine.Raylib;

/// <summary>Pictures the renderer makes for itself: tiling cloud noise for the sky and the blob shadow's soft disc.</summary>
static class ProceduralTextures
{
    /// <summary>Tiling value noise in a few octaves (grey), mipmapped and repeating.</summary>
    public static unsafe Texture2D CloudNoise(int size)
    {
        var random = new Random(1234);
        var pixels = new byte[size * size * 4];
        var field = new float[size * size];
        var amplitude = 1f;
        var total = 0f;
        // Octaves of 4, 8, 16 and 32 cells weigh 1, 0.5, 0.25 and 0.125, so total ends at 1.875
        // and dividing by it brings the sum back to 0..1.
        for (var cells = 4; cells <= 32; cells *= 2)
        {
            var grid = new float[cells * cells];
            for (var i = 0; i < grid.Length; i++) grid[i] = (float)random.NextDouble();
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    float fx = (float)x * cells / size, fy = (float)y * cells / size;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                    // Wrapping the far neighbour makes the picture tile: with size 256 and 4
                    // cells, x = 255 gives fx = 3.98, so x0 = 3 blends towards column 0.
                    int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                    var a = grid[y0 * cells + x0] + (grid[y0 * cells + x1] - grid[y0 * cells + x0]) * tx;
                    var b = grid[y1 * cells + x0] + (grid[y1 * cells + x1] - grid[y1 * cells + x0]) * tx;
                    field[y * size + x] += (a + (b - a) * ty) * amplitude;
                }
            }
            total += amplitude;
            amplitude *= 0.5f;
        }
        for (var i = 0; i < field.Length; i++)
        {
            var v = (byte)Math.Clamp((int)(field[i] / total * 255f), 0, 255);
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = v;
            pixels[i * 4 + 3] = 255;
        }
        var texture = Upload(pixels, size);
        // Mipmaps come first: raylib falls back to bilinear when trilinear is asked of a texture
        // without them.
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>White with alpha falling off smoothly from the centre: tinted black, a soft round shadow.</summary>
    public static Texture2D Blob(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixel centres mapped to -1..1, so the disc is symmetric: with size 64, x = 0
                // gives -0.984 and x = 63 gives 0.984.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                // Same curve as Smooth: d = 0.25 gives 0.75, then 0.844, stored as alpha 215.
                a = a * a * (3f - 2f * a);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }
        var texture = Upload(pixels, size);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// Flat at t = 0 and t = 1, so no creases show along the grid lines.
    /// </summary>
    static float Smooth(float t) => t * t * (3f - 2f * t);

    static unsafe Texture2D Upload(byte[] rgba, int size)
    {
        // The array is pinned only for the upload; the image borrows managed memory and must not
        // be unloaded through raylib.
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }
}
