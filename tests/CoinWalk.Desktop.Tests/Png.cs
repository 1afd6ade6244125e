using StbImageSharp;

namespace CoinWalk.Desktop.Tests;

/// <summary>A decoded screenshot with pixel lookups (top-left origin).</summary>
sealed class Png
{
    readonly ImageResult image;

    Png(ImageResult image) => this.image = image;

    public static Png Load(string path)
    {
        using var s = File.OpenRead(path);
        return new Png(ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha));
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>How many distinct colours a coarse grid of samples shows (a blank picture has one).</summary>
    public int DistinctColours(int step = 16)
    {
        var seen = new HashSet<(int, int, int)>();
        for (var y = 0; y < Height; y += step)
            for (var x = 0; x < Width; x += step)
                seen.Add(At(x, y));
        return seen.Count;
    }
}
