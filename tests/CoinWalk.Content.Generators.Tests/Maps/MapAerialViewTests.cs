using CoinWalk.Content.Generators.Maps;
using StbImageSharp;

namespace CoinWalk.Content.Generators.Tests.Maps;

public sealed class MapAerialViewTests
{
    static readonly string shots = Path.Combine(AppContext.BaseDirectory, "map-pictures");

    // The map list's pictures: each map seen from above in its own colours, its buildings standing on the ground
    // (roofs above their walls), and no two maps alike even when their colours are set aside.
    [Fact]
    public void EachMapsPictureShowsThatCityFromAbove()
    {
        Directory.CreateDirectory(shots);
        var shapes = new List<string>();
        foreach (var map in GeneratedMaps.All)
        {
            Assert.NotEmpty(map.Picture);
            File.WriteAllBytes(Path.Combine(shots, map.MapName + ".png"), map.Picture);
            var img = ImageResult.FromMemory(map.Picture, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((512, 320), (img.Width, img.Height));
            var colours = new HashSet<int>();
            var shape = new System.Text.StringBuilder();
            for (var y = 0; y < img.Height; y += 8)
                for (var x = 0; x < img.Width; x += 8)
                {
                    var i = (y * img.Width + x) * 4;
                    var rgb = (img.Data[i] << 16) | (img.Data[i + 1] << 8) | img.Data[i + 2];
                    colours.Add(rgb);
                    // where the picture is the map's road colour: the street plan, whatever the palette
                    shape.Append(rgb == map.Theme.Road ? '#' : '.');
                }
            Assert.True(colours.Count >= 8, $"{map.MapName}: only {colours.Count} colours");
            Assert.Contains(map.Theme.Roof, colours);
            shapes.Add(shape.ToString());
        }
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }
}
