using System.Numerics;

namespace CoinWalk.Content.Generators.Maps;

/// <summary>A building as the aerial view draws it: its footprint, its height and its wall colour.</summary>
public readonly record struct AerialBuilding(Vector2 Min, Vector2 Max, float Height, int Wall);

/// <summary>
/// The map's picture for the map list: the city seen from above and from the south, tilted, so each map shows
/// its own streets, parks, plaza and buildings in its own colours (walls, roofs and the shadows they cast).
/// </summary>
public static class MapAerialView
{
    public static byte[] Draw(MapTheme theme, MapLayout layout, IReadOnlyList<AerialBuilding> buildings, int width = 512, int height = 320)
    {
        var g = layout.GroundHalf;
        var scale = width / (2 * g);
        const float headroom = 44f;
        // the ground's depth is foreshortened to fit under the tallest roofs
        var tilt = (height - headroom) / (2 * g * scale);
        var lift = scale * 0.8f;
        var img = new MapPictures.Rgba(width, height, MapPictures.Mix(theme.MiniMapBack, 0xFFFFFF, 0.35f));
        int X(float x) => (int)MathF.Round((x + g) * scale);
        int Y(float z) => (int)MathF.Round(headroom + (g - z) * scale * tilt);
        void Ground(float x0, float z0, float x1, float z1, int rgb) => img.Fill(X(x0), Y(z1), X(x1), Y(z0), rgb);

        Ground(-g, -g, g, g, theme.Ground);
        Ground(-layout.HalfX, -layout.HalfZ, layout.HalfX, layout.HalfZ, theme.Road);
        foreach (var b in layout.All)
        {
            var c = b.Center;
            var e = b.Half;
            Ground(c.X - e.X, c.Z - e.Y, c.X + e.X, c.Z + e.Y, b.Role == BlockRole.Plaza ? theme.Plaza : theme.Sidewalk);
            if (b.Role is not (BlockRole.Park or BlockRole.Landmark)) continue;
            var i = e - new Vector2(MapLayout.Sidewalk);
            Ground(c.X - i.X, c.Z - i.Y, c.X + i.X, c.Z + i.Y, theme.Grass);
            if (b.Role == BlockRole.Landmark) continue;
            // a few tree crowns
            for (var t = 0; t < 9; t++)
            {
                var tx = c.X - i.X + (t % 3 + 0.5f) * (2 * i.X / 3);
                var tz = c.Z - i.Y + (t / 3 + 0.5f) * (2 * i.Y / 3);
                Ground(tx - 2.2f, tz - 2.2f, tx + 2.2f, tz + 2.2f, MapPictures.Mix(theme.Foliage, 0x000000, 0.15f));
                img.Fill(X(tx - 1.8f), Y(tz + 1.8f) - (int)(3 * lift), X(tx + 1.8f), Y(tz - 1.8f) - (int)(3 * lift), theme.Foliage);
            }
        }
        var shadow = MapPictures.Mix(theme.Sidewalk, 0x000000, 0.4f);
        // far ones first, so the nearer hide them
        foreach (var b in buildings.OrderByDescending(b => b.Max.Y))
        {
            var up = (int)MathF.Round(b.Height * lift);
            // the sun from the upper left: the shadow falls to the right on the ground
            img.Fill(X(b.Min.X) + up / 3, Y(b.Max.Y), X(b.Max.X) + up / 3, Y(b.Min.Y), shadow);
            // the south wall, then the roof above it
            img.Fill(X(b.Min.X), Y(b.Min.Y) - up, X(b.Max.X), Y(b.Min.Y), MapPictures.Mix(b.Wall, 0x000000, 0.18f));
            img.Fill(X(b.Min.X), Y(b.Max.Y) - up, X(b.Max.X), Y(b.Min.Y) - up, theme.Roof);
            // the roof's edge in the wall colour, and windows in rows on the wall
            img.Fill(X(b.Min.X), Y(b.Min.Y) - up - 2, X(b.Max.X), Y(b.Min.Y) - up, b.Wall);
            for (var wy = Y(b.Min.Y) - up + 5; wy < Y(b.Min.Y) - 3; wy += 6)
                for (var wx = X(b.Min.X) + 3; wx < X(b.Max.X) - 3; wx += 6)
                    img.Fill(wx, wy, wx + 3, wy + 3, theme.Window);
        }
        return img.Png();
    }
}
