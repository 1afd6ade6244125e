using System.Numerics;
using CoinWalk.Content.Gltf;
using CoinWalk.Content.Generators.Media;

namespace CoinWalk.Content.Generators.Props;

/// <summary>
/// The AR scenes' default backdrops: 360° pictures (equirectangular, +Z forward in the middle, +X to its right,
/// top row straight up) ray-traced from small scenes of our own — a living room and a street by day or by
/// evening — and the inside-out sphere that shows one around the phone.
/// </summary>
public static class Panoramas
{
    public enum Kind { Room, StreetDay, StreetEvening }

    public static readonly IReadOnlyList<Kind> All = [Kind.Room, Kind.StreetDay, Kind.StreetEvening];

    /// <summary>The direction a pixel centre of a W×H panorama looks along.</summary>
    public static Vector3 Direction(float u, float v)
    {
        float yaw = (u - 0.5f) * MathF.Tau, pitch = (0.5f - v) * MathF.PI;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    public const int Width = 2048, Height = 1024;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Kind, int, int), Lazy<byte[]>> pngs = new();

    /// <summary>The panorama as PNG; drawn once a process (it is the same every time, and takes a while).</summary>
    public static byte[] Png(Kind kind, int width = Width, int height = Height) =>
        pngs.GetOrAdd((kind, width, height), k => new Lazy<byte[]>(() => Render(k.Item1, k.Item2, k.Item3).ToPng())).Value;

    /// <summary>Ray-traces the panorama: one ray a pixel at full size, 2×2 a pixel for small previews.</summary>
    public static Canvas Render(Kind kind, int width = Width, int height = Height)
    {
        int samples = width >= 2000 ? 1 : 2;
        var scene = kind == Kind.Room ? Scenes.Room() : Scenes.Street(evening: kind == Kind.StreetEvening);
        var c = new Canvas(width, height);
        var eye = scene.Eye;
        scene.Prepare();
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        sum += scene.Trace(eye, Direction((x + (sx + 0.5f) / samples) / width, (y + (sy + 0.5f) / samples) / height));
                var col = sum / (samples * samples);
                int i = (y * width + x) * 4;
                c.Pixels[i] = ToByte(col.X);
                c.Pixels[i + 1] = ToByte(col.Y);
                c.Pixels[i + 2] = ToByte(col.Z);
                c.Pixels[i + 3] = 255;
            }
        });
        return c;
    }

    /// <summary>An ordinary picture of the same scene straight ahead (vertical field of view in degrees), 2×2 rays a pixel.</summary>
    public static Canvas View(Kind kind, int width, int height, float fieldOfView = 70f)
    {
        var scene = kind == Kind.Room ? Scenes.Room() : Scenes.Street(evening: kind == Kind.StreetEvening);
        var c = new Canvas(width, height);
        scene.Prepare();
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (int s = 0; s < 4; s++)
                {
                    float px = (x + 0.25f + 0.5f * (s & 1)) / width * 2 - 1, py = 1 - (y + 0.25f + 0.5f * (s >> 1)) / height * 2;
                    // a little down: the phone looks at the table rather than the wall
                    var d = Vector3.Normalize(new Vector3(px * tan * width / height, py * tan - 0.15f, 1));
                    sum += scene.Trace(scene.Eye, d);
                }
                var col = sum / 4;
                int i = (y * width + x) * 4;
                c.Pixels[i] = ToByte(col.X);
                c.Pixels[i + 1] = ToByte(col.Y);
                c.Pixels[i + 2] = ToByte(col.Z);
                c.Pixels[i + 3] = 255;
            }
        });
        return c;
    }

    static byte ToByte(float linear) => (byte)Math.Clamp(MathF.Pow(Math.Clamp(linear, 0, 1), 1 / 2.2f) * 255 + 0.5f, 0, 255);

    /// <summary>
    /// A sphere seen from inside with the panorama's mapping (its seam duplicated at the back), unlit: the picture
    /// is put on it at run time.
    /// </summary>
    public static byte[] SphereModel(float radius = 40f, int columns = 96, int rows = 48)
    {
        var material = new GltfMaterial("Panorama") { BaseColor = Vector4.One, Unlit = true, DoubleSided = true };
        var m = new MeshBuilder();
        var p = m.Part(material);
        for (int r = 0; r <= rows; r++)
            for (int col = 0; col <= columns; col++)
            {
                float u = (float)col / columns, v = (float)r / rows;
                var d = Direction(u, v);
                p.Add(d * radius, -d, new Vector2(u, v));
            }
        for (int r = 0; r < rows; r++)
            for (int col = 0; col < columns; col++)
            {
                int a = r * (columns + 1) + col, b = a + columns + 1;
                p.Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        var w = new GltfWriter("Panorama");
        w.AddMesh("Panorama", m);
        w.AddNode("Panorama", "Panorama", Vector3.Zero);
        return w.ToGlb();
    }
}
