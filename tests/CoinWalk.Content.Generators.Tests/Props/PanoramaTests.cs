using CoinWalk.Content.Generators.Media;
using CoinWalk.Content.Generators.Props;

namespace CoinWalk.Content.Generators.Tests.Props;

public sealed class PanoramaTests
{
    [Theory]
    [InlineData(Panoramas.Kind.Room)]
    [InlineData(Panoramas.Kind.StreetDay)]
    [InlineData(Panoramas.Kind.StreetEvening)]
    public void APanoramasLeftAndRightEdgesMeetWithoutASeam(Panoramas.Kind kind)
    {
        const int w = 256, h = 128;
        var c = Panoramas.Render(kind, w, h);
        float seam = ColumnDifference(c, 0, w - 1), across = ColumnDifference(c, 0, w / 2), neighbours = ColumnDifference(c, w / 2, w / 2 + 1);
        // the edge columns are neighbours in the world: they differ no more than any two neighbouring columns do
        Assert.True(seam < 0.05f && seam < neighbours * 2 + 0.01f, $"seam {seam:0.000}, neighbours {neighbours:0.000}");
        Assert.True(across > 0.08f, $"the far side looks the same as the front ({across:0.000}): nothing was drawn");
    }

    static float ColumnDifference(Canvas c, int a, int b)
    {
        float sum = 0;
        // the poles are one point each: only the rows between them say anything
        for (int y = c.Height / 8; y < c.Height * 7 / 8; y++)
        {
            var p = c.Get(a, y);
            var q = c.Get(b, y);
            sum += (MathF.Abs(p.X - q.X) + MathF.Abs(p.Y - q.Y) + MathF.Abs(p.Z - q.Z)) / 3;
        }
        return sum / (c.Height * 3 / 4);
    }
}
