using System.Numerics;

namespace CoinWalk.Content.Generators.Maps;

/// <summary>
/// The minimap ground picture: a plan of the map drawn from its layout (streets, blocks, parks,
/// building footprints). Row 0 is the south edge (z = −g), matching the plane's texture coordinates.
/// </summary>
public static class MiniMapPlan
{
    public static byte[] Draw(MapTheme theme, MapLayout layout, IReadOnlyList<(Vector2 Min, Vector2 Max)> footprints, int size)
    {
        var g = layout.GroundHalf;
        var img = new MapPictures.Rgba(size, size, theme.Ground);
        int Px(float v) => (int)MathF.Round((v + g) / (2 * g) * size);
        void Rect(float x0, float z0, float x1, float z1, int rgb) => img.Fill(Px(x0), Px(z0), Px(x1), Px(z1), rgb);

        Rect(-layout.HalfX, -layout.HalfZ, layout.HalfX, layout.HalfZ, theme.Road);
        foreach (var b in layout.All)
        {
            var c = b.Center;
            var e = b.Half;
            Rect(c.X - e.X, c.Z - e.Y, c.X + e.X, c.Z + e.Y, b.Role == BlockRole.Plaza ? theme.Plaza : theme.Sidewalk);
            if (b.Role is BlockRole.Park or BlockRole.Landmark)
            {
                var i = e - new Vector2(MapLayout.Sidewalk);
                Rect(c.X - i.X, c.Z - i.Y, c.X + i.X, c.Z + i.Y, theme.Grass);
            }
        }
        var shade = MapPictures.Mix(theme.Walls[0], 0x000000, 0.35f);
        foreach (var (min, max) in footprints) Rect(min.X, min.Y, max.X, max.Y, shade);
        return img.Png();
    }
}
