using CoinWalk.Content.Generators.Maps;

namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>Pictures for the sample campaigns: logos, billboard ads and clue cards, drawn from shapes.</summary>
public static class SamplePictures
{
    /// <summary>A sponsor's round logo: its name and its mark in the game's font on a disc of its colour.</summary>
    public static byte[] Logo(string sponsor, int color, int size = 256, bool forCoins = true) =>
        Media.Pictures.Logo(sponsor, color, 0xFFFFFF, MarkOf(sponsor), size, goldCorners: forCoins).ToPng();

    /// <summary>The mark a sponsor's name suggests (a sun for "Sunrise", a star for "Star"), a coin otherwise.</summary>
    public static Media.Pictures.LogoMark MarkOf(string sponsor) =>
        Enum.GetValues<Media.Pictures.LogoMark>().FirstOrDefault(m => sponsor.Contains(m.ToString(), StringComparison.OrdinalIgnoreCase), Media.Pictures.LogoMark.Coin);

    /// <summary>A landscape ad poster: two colour bands and a big coin.</summary>
    public static byte[] Poster(int a, int b, int seed, int width = 512, int height = 256)
    {
        var img = new MapPictures.Rgba(width, height, a);
        img.Fill(0, height * 2 / 3, width, height, b);
        for (var k = 0; k < 6; k++)
        {
            var x0 = (seed * 53 + k * 97) % width;
            img.Fill(x0, 10 + k * 12, x0 + 60, 16 + k * 12, MapPictures.Mix(a, 0xFFFFFF, 0.4f));
        }
        var cx = width * 3 / 4;
        var cy = height / 2;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d < 70) img.Set(x, y, d > 58 ? 0xB8860B : 0xFFD700);
            }
        return img.Png();
    }

    /// <summary>
    /// A street ad for a sponsor: its colour fading down, its name, a slogan and a gold coin, with a call to tap.
    /// Any size; the layout follows the width and height.
    /// </summary>
    public static byte[] AdPoster(string sponsor, int color, int seed, int width = 512, int height = 256)
    {
        static System.Numerics.Vector4 C(int rgb, int a = 255) => Media.Canvas.Rgb((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF, a);
        var c = new Media.Canvas(width, height);
        c.VerticalGradient(C(color), C(MapPictures.Mix(color, 0x000000, 0.55f)));
        var s = height / 256f;
        // soft light discs in the background, placed by the seed
        for (var k = 0; k < 5; k++)
            c.Circle((seed * 71 + k * 131) % width, height * (0.2f + 0.15f * (k % 3)), (30 + 12 * (k % 2)) * s, C(0xFFFFFF, 28));
        // the sponsor's logo where a coin would stand, so the coins and the ads read as one brand
        var coinX = width - height * 0.5f;
        var logo = Media.Pictures.Logo(sponsor, color, 0xFFFFFF, MarkOf(sponsor), (int)(height * 0.64f));
        Media.Pictures.Paste(c, logo, (int)(coinX - logo.Width / 2f), (int)(height * 0.48f - logo.Height / 2f));
        // the text fills the space left of the coin, the name shrunk to fit it
        var room = coinX - height * 0.3f - 16 * s;
        var textX = room / 2f + 8 * s;
        var name = sponsor.ToUpperInvariant();
        var widthAt10 = Media.Canvas.MeasureText(name, 10);
        var nameSize = MathF.Min(44 * s, widthAt10 > 0 ? room * 0.92f / widthAt10 * 10 : 44 * s);
        c.Text(name, textX, height * 0.3f, nameSize, C(0xFFFFFF), centred: true);
        string[] slogans = ["WALK AND WIN", "CATCH THE COIN", "NEW IN TOWN", "OFFERS EVERY DAY", "PLAY TODAY"];
        c.Text(slogans[seed % slogans.Length], textX, height * 0.52f, 24 * s, C(0xFFE9A8), centred: true);
        c.Rect(textX - 70 * s, height * 0.68f, textX + 70 * s, height * 0.84f, C(0xFFFFFF), 10 * s);
        c.Text("TAP ME", textX, height * 0.76f, 20 * s, C(MapPictures.Mix(color, 0x000000, 0.3f)), centred: true);
        return c.ToPng();
    }

    /// <summary>A clue card: a frame and as many dots as the clue's number.</summary>
    public static byte[] ClueCard(int number, int color, int size = 256)
    {
        var img = new MapPictures.Rgba(size, size, 0xF5E6C8);
        img.Fill(8, 8, size - 8, 16, color);
        img.Fill(8, size - 16, size - 8, size - 8, color);
        img.Fill(8, 8, 16, size - 8, color);
        img.Fill(size - 16, 8, size - 8, size - 8, color);
        for (var i = 0; i < number; i++)
        {
            var cx = 48 + i % 4 * 52;
            var cy = 64 + i / 4 * 64;
            img.Fill(cx - 14, cy - 14, cx + 14, cy + 14, color);
        }
        return img.Png();
    }
}
