/*
 * Checks that a sponsor logo really shows the sponsor's name, by decoding the picture and
 * comparing its pixels with text drawn separately through the same font. Pictures.LogoText
 * supplies the line positions, which both bound the area examined and feed Ink, the helper that
 * draws a reference mask. A second mask, with another sponsor's name at the same positions, shows
 * that the comparison can tell names apart. A separate theory covers how names are split into
 * lines.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Content.Generators.SampleContent;
using StbImageSharp;

namespace CoinWalk.Content.Generators.Tests.Media;

public sealed class LogoTests
{
    public static TheoryData<string, int, string> Sponsors => new()
    {
        { "Sunrise Coffee", 0xE65100, "Star Cinema" },
        { "Blue Wave Telecom", 0x1565C0, "Green Leaf Market" },
        { "Rocket Fuel Drinks", 0xC62828, "Sunrise Coffee" },
        { "Zed", 0x6A1B9A, "Max" },
    };

    [Theory]
    [MemberData(nameof(Sponsors))]
    public void ALogoWritesTheSponsorsNameInTheGamesFontInItsColours(string name, int colour, string otherName)
    {
        Assert.NotNull(FontText.Default);
        // Must equal the canvas size fixed in Ink, because logo pixels and masks are compared
        // index by index.
        const int size = 256;
        var logo = ImageResult.FromMemory(SamplePictures.Logo(name, colour, size), ColorComponents.RedGreenBlueAlpha);
        // The colour is packed as 0xRRGGBB: 0xE65100 gives 230, 81 and 0, then scaled to the range
        // 0 to 1.
        var back = new Vector3((colour >> 16) & 0xFF, (colour >> 8) & 0xFF, colour & 0xFF) / 255f;
        var fore = Vector3.One;
        var placed = Pictures.LogoText(name, size);
        // big enough to read on the AR coin, which shows the logo about as large as it is drawn: capitals of 18 px
        Assert.All(placed, p => Assert.True(p.CapHeight >= size / 14f, $"{p.Text}: {p.CapHeight:0.0} px capitals"));

        var inText = new bool[size * size];
        foreach (var (text, x, y, cap) in placed)
        {
            // Where the boxes of two lines overlap the order doesn't matter, since the value
            // stored depends only on the pixel's distance from the centre (128, 128): (128, 30) is
            // 98 away and counts, (128, 20) is 108 away and does not.
            float half = Canvas.MeasureText(text, cap) / 2 + 3;
            for (int py = (int)(y - cap); py <= (int)(y + cap); py++)
                for (int px = (int)(x - half); px <= (int)(x + half); px++)
                    // what lies inside the ring: the text must not run into it
                    inText[py * size + px] = MathF.Sqrt((px - size / 2f) * (px - size / 2f) + (py - size / 2f) * (py - size / 2f)) < 104;
        }
        var reference = Ink(Pictures.LogoText(name, size));
        // The other name's lines borrow position and capital height from the real lines by index,
        // so only the letters differ; lines beyond the real count keep their own layout.
        var wrong = Ink(Pictures.LogoText(otherName, size).Select((p, i) => i < placed.Count ? p with { X = placed[i].X, Y = placed[i].Y, CapHeight = placed[i].CapHeight } : p).ToList());

        // These counts give overlap scores, pixels inked in both divided by pixels inked in
        // either: 950 of 1000 scores 0.95 and passes the 0.9 limit.
        int inked = 0, both = 0, either = 0, bothWrong = 0, eitherWrong = 0;
        for (int i = 0; i < size * size; i++)
        {
            if (!inText[i]) continue;
            // The pixel is projected onto the line from the sponsor's colour (t = 0) to white (t =
            // 1); its distance from that line shows a foreign colour, and t above one half counts
            // as ink.
            var c = new Vector3(logo.Data[i * 4], logo.Data[i * 4 + 1], logo.Data[i * 4 + 2]) / 255f;
            // every pixel of the text is the sponsor's colour, white, or a blend of the two at a glyph's edge
            float t = Math.Clamp(Vector3.Dot(c - back, fore - back) / (fore - back).LengthSquared(), 0, 1);
            Assert.True(Vector3.Distance(c, Vector3.Lerp(back, fore, t)) < 0.06f, $"pixel {i % size},{i / size} is {c}");
            bool ink = t > 0.5f;
            if (ink) inked++;
            if (ink && reference[i]) both++;
            if (ink || reference[i]) either++;
            if (ink && wrong[i]) bothWrong++;
            if (ink || wrong[i]) eitherWrong++;
        }
        Assert.True(inked > 200, $"only {inked} inked pixels");
        // A reference pixel outside the examined area makes the two counts differ, so this is the
        // check that fails when text reaches the ring.
        Assert.Equal(reference.Count(r => r), reference.Where((r, i) => r && inText[i]).Count());
        // the glyphs are this name's, as the font draws it, and not just any text
        Assert.True(both / (float)either > 0.9f, $"ink matches the reference rendering at {both / (float)either:P0}");
        Assert.True(bothWrong / (float)eitherWrong < 0.6f, $"ink matches another name at {bothWrong / (float)eitherWrong:P0}");
    }

    /// <summary>
    /// Draws the lines in white on a new canvas and marks pixels whose alpha is above 127, so
    /// colour plays no part in the mask.
    /// </summary>
    static bool[] Ink(IReadOnlyList<(string Text, float X, float Y, float CapHeight)> lines)
    {
        var c = new Canvas(256, 256);
        foreach (var (text, x, y, cap) in lines) FontText.Default!.Draw(c, text, x, y, cap, Vector4.One, centred: true);
        return [.. Enumerable.Range(0, 256 * 256).Select(i => c.Pixels[i * 4 + 3] > 127)];
    }

    /// <summary>
    /// The number is an upper limit: two words stay two lines even when three are allowed. Both
    /// two-line splits of "Rocket Fuel Drinks" have a longest line of 11 characters, and the
    /// expected one puts the longer line below. Outer and doubled spaces vanish, and an empty name
    /// still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("Star Cinema", 2, new[] { "STAR", "CINEMA" })]
    [InlineData("Blue Wave Telecom", 2, new[] { "BLUE WAVE", "TELECOM" })]
    [InlineData("Rocket Fuel Drinks", 2, new[] { "ROCKET", "FUEL DRINKS" })]
    [InlineData("Rocket Fuel Drinks", 3, new[] { "ROCKET", "FUEL", "DRINKS" })]
    [InlineData("Star Cinema", 3, new[] { "STAR", "CINEMA" })]
    [InlineData("Zed", 2, new[] { "ZED" })]
    [InlineData("  Two  Spaces ", 1, new[] { "TWO SPACES" })]
    [InlineData("", 2, new[] { "" })]
    public void ANameBreaksIntoBalancedLines(string name, int most, string[] lines) => Assert.Equal(lines, Pictures.NameLines(name, most));
}
