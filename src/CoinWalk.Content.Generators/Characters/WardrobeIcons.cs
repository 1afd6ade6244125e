/*
 * Draws the store icon of a wardrobe item as a square PNG. Png asks AvatarMaterials for the item's
 * look, then has Shape draw the item on two canvases: its outline on a mask, of which just the
 * alpha is read, and its marks on a details canvas in their own colours. Png then lays down the
 * card, the shadow, the outline filled with the material and last the details, and that order is
 * what stacks them. The class keeps no state between calls.
 */
using System.Numerics;
using CoinWalk.Content.Generators.Media;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// Icons of wardrobe items: the item itself (a t-shirt, jeans, a cap, a watch…) drawn in its colour or pattern on a
/// light card, with a soft shadow, so the item reads at a glance in the store's cards.
/// </summary>
public static class WardrobeIcons
{
    /// <summary>
    /// The coordinates in Shape are plain pixels on a 128 by 128 canvas, so another Size would
    /// resize the card but leave the items at their present size and off centre.
    /// </summary>
    public const int Size = 128;

    static Vector4 Rgb(int r, int g, int b, int a = 255) => Canvas.Rgb(r, g, b, a);

    public static byte[] Png(ClothingKind kind, string variant)
    {
        var look = AvatarMaterials.ForItem(kind, variant);
        // A null swatch stands for a plain material and makes Fill return the base colour for
        // every pixel.
        var swatch = look.Pattern == MaterialPattern.None ? null : PatternTextures.Draw(look);
        // The modulo repeats the pattern tile across the icon, one tile pixel to one icon pixel,
        // so a pattern is never stretched to the item's outline.
        Vector4 Fill(int x, int y) => swatch is null ? look.BaseColor : swatch.Get(x % PatternTextures.Size, y % PatternTextures.Size);

        var mask = new Canvas(Size, Size, Vector4.Zero);
        var details = new Canvas(Size, Size, Vector4.Zero);
        // The tone for the marks comes from the base colour alone, for patterned items too.
        Shape(kind, mask, details, Darker(look.BaseColor));

        var c = new Canvas(Size, Size);
        c.Rect(2, 2, Size - 2, Size - 2, Rgb(244, 246, 251), 18);
        // Starting at 3 and 4 keeps x - 3 and y - 4 from going below zero. The shadow must be laid
        // before the fill, which then covers all but the edge that sticks out.
        for (int y = 4; y < Size; y++)
            for (int x = 3; x < Size; x++)
            {
                // the shadow falls down and to the right of the item
                var s = mask.Get(x - 3, y - 4).W;
                if (s > 0) c.Blend(x, y, Rgb(40, 50, 80), s * 0.22f);
            }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var a = mask.Get(x, y).W;
                // The mask's alpha is the strength of the fill, so a half covered edge pixel mixes
                // half and half with the card.
                if (a > 0) c.Blend(x, y, Fill(x, y), a);
                var d = details.Get(x, y);
                // Details are not limited to the mask, so a mark may lie outside the outline, but
                // it then casts no shadow. The alpha goes in as the blend strength, and the colour
                // itself is made opaque.
                if (d.W > 0) c.Blend(x, y, d with { W = 1 }, d.W);
            }
        return c.ToPng();
    }

    /// <summary>
    /// Returns a tone that stands out from c, which for a dark colour means a lighter one. A grey
    /// of 0.8 becomes 0.8 * 0.62 = 0.496, while 0.1 has a mean below 0.25 and becomes 0.1 * 1.9 +
    /// 0.12 = 0.31. The cap matters for a strong single channel: a blue of (0, 0, 0.7) has a mean
    /// of 0.23, and its 1.45 is cut to 1.
    /// </summary>
    static Vector4 Darker(Vector4 c)
    {
        var k = (c.X + c.Y + c.Z) / 3 < 0.25f ? 1.9f : 0.62f;
        return new Vector4(Math.Min(1, c.X * k + (k > 1 ? 0.12f : 0)), Math.Min(1, c.Y * k + (k > 1 ? 0.12f : 0)), Math.Min(1, c.Z * k + (k > 1 ? 0.12f : 0)), 1);
    }

    static Vector2 P(float x, float y) => new(x, y);

    // m: the item's outline (filled with its material); d: seams, buckles and other marks in a darker tone
    static void Shape(ClothingKind kind, Canvas m, Canvas d, Vector4 dark)
    {
        // On the mask white means nothing but full alpha; the colour seen there comes from Fill.
        var white = Vector4.One;
        switch (kind)
        {
            case ClothingKind.Tshirt:
                m.Polygon([P(40, 22), P(52, 18), P(64, 26), P(76, 18), P(88, 22), P(112, 40), P(100, 56), P(90, 50), P(90, 108), P(38, 108), P(38, 50), P(28, 56), P(16, 40)], white);
                // Angles grow from the right through the bottom, as y points down, so 0.3 to pi -
                // 0.3 is the lower bow of the circle: the neckline.
                d.Arc(64, 18, 12, 0.3f, MathF.PI - 0.3f, 3, dark);
                break;
            case ClothingKind.Shirt:
                m.Polygon([P(42, 20), P(64, 26), P(86, 20), P(104, 34), P(116, 98), P(102, 100), P(90, 56), P(90, 110), P(38, 110), P(38, 56), P(26, 100), P(12, 98), P(24, 34)], white);
                d.Polygon([P(50, 18), P(64, 34), P(78, 18), P(72, 16), P(64, 26), P(56, 16)], dark);
                // Four buttons, at y 46, 62, 78 and 94.
                for (int i = 0; i < 4; i++) d.Circle(64, 46 + i * 16, 2.5f, dark);
                d.Line(64, 34, 64, 108, 1.5f, dark);
                break;
            case ClothingKind.Jacket:
                m.Polygon([P(40, 18), P(64, 24), P(88, 18), P(106, 32), P(118, 102), P(102, 104), P(92, 58), P(94, 112), P(34, 112), P(36, 58), P(26, 104), P(10, 102), P(22, 32)], white);
                d.Line(64, 26, 64, 112, 3, dark);
                d.Polygon([P(46, 18), P(62, 56), P(56, 58), P(40, 24)], dark);
                d.Polygon([P(82, 18), P(66, 56), P(72, 58), P(88, 24)], dark);
                d.Rect(42, 78, 56, 82, dark);
                d.Rect(72, 78, 86, 82, dark);
                break;
            case ClothingKind.FullBody:
                m.Polygon([P(44, 12), P(64, 18), P(84, 12), P(100, 24), P(108, 60), P(96, 62), P(90, 40), P(90, 70), P(94, 118), P(70, 118), P(64, 82), P(58, 118), P(34, 118), P(38, 70), P(38, 40), P(32, 62), P(20, 60), P(28, 24)], white);
                d.Line(64, 18, 64, 80, 2.5f, dark);
                d.Rect(40, 66, 88, 70, dark);
                break;
            case ClothingKind.Shorts:
                m.Polygon([P(30, 34), P(98, 34), P(108, 94), P(72, 98), P(64, 62), P(56, 98), P(20, 94)], white);
                d.Rect(30, 34, 98, 42, dark);
                d.Line(64, 42, 64, 62, 2, dark);
                break;
            case ClothingKind.Jeans:
            case ClothingKind.Jeans2:
                m.Polygon([P(38, 10), P(90, 10), P(98, 118), P(72, 118), P(64, 46), P(56, 118), P(30, 118)], white);
                d.Rect(38, 10, 90, 17, dark);
                d.Line(64, 17, 64, 46, 2, dark);
                d.Arc(46, 18, 10, 0.1f, 1.3f, 2, dark);
                // Mirror image of the left pocket: 46 and 82 lie equally far from the middle at
                // 64, and each angle a becomes pi - a.
                d.Arc(82, 18, 10, MathF.PI - 1.3f, MathF.PI - 0.1f, 2, dark);
                break;
            case ClothingKind.Skirt:
                m.Polygon([P(44, 30), P(84, 30), P(110, 104), P(18, 104)], white);
                d.Rect(44, 30, 84, 38, dark);
                // The pleats cut waist and hem into four equal parts: 40 / 4 = 10 at the top and
                // 92 / 4 = 23 at the bottom, so the middle one runs straight down at x 64.
                for (int i = 1; i < 4; i++) d.Line(44 + i * 10, 38, 18 + i * 23, 104, 1.5f, dark);
                break;
            case ClothingKind.SportShoes:
                m.Polygon([P(22, 52), P(52, 50), P(64, 64), P(104, 72), P(112, 90), P(110, 100), P(18, 100), P(16, 80)], white);
                d.Rect(16, 92, 112, 102, white with { W = 0.95f }, 3);
                d.Line(44, 56, 56, 66, 2.5f, dark);
                d.Line(50, 54, 62, 64, 2.5f, dark);
                d.Line(30, 76, 96, 80, 2, dark);
                break;
            case ClothingKind.Shoes:
            case ClothingKind.Shoes3:
                m.Polygon([P(20, 58), P(50, 56), P(62, 70), P(102, 76), P(114, 92), P(110, 100), P(18, 100)], white);
                d.Rect(18, 96, 112, 101, dark);
                d.Rect(18, 86, 34, 101, dark);
                // The band at the ankle is all that tells Shoes3 from Shoes.
                if (kind == ClothingKind.Shoes3) d.Rect(22, 54, 50, 60, dark);
                break;
            case ClothingKind.Heels:
                m.Polygon([P(18, 40), P(34, 38), P(54, 78), P(100, 86), P(112, 98), P(60, 100), P(36, 64), P(34, 104), P(26, 104), P(26, 60)], white);
                d.Line(30, 62, 30, 104, 4, dark);
                break;
            case ClothingKind.Hat:
                m.Ellipse(64, 62, 34, 30, white);
                m.Rect(30, 62, 98, 74, white);
                m.Ellipse(96, 76, 24, 7, white);
                d.Line(30, 72, 98, 72, 3, dark);
                d.Circle(64, 33, 4, dark);
                break;
            case ClothingKind.Hair:
                // The head goes on the details canvas because anything on the mask would be
                // painted in the hair's own material.
                d.Ellipse(64, 70, 28, 34, Rgb(236, 196, 170));
                d.Circle(54, 72, 3, Rgb(40, 30, 30));
                d.Circle(74, 72, 3, Rgb(40, 30, 30));
                d.Arc(64, 80, 9, 0.5f, MathF.PI - 0.5f, 2.5f, Rgb(150, 60, 60));
                m.Polygon([P(32, 70), P(34, 44), P(48, 28), P(64, 24), P(82, 28), P(96, 44), P(96, 70), P(88, 52), P(70, 46), P(50, 50), P(40, 58)], white);
                break;
            case ClothingKind.Glasses:
                m.Ring(40, 66, 18, 7, white);
                m.Ring(88, 66, 18, 7, white);
                m.Arc(64, 66, 9, MathF.PI + 0.4f, 2 * MathF.PI - 0.4f, 6, white);
                m.Line(22, 62, 10, 54, 5, white);
                m.Line(106, 62, 118, 54, 5, white);
                // The lenses are details for the same reason: on the mask they would take the
                // frame's material instead of a see-through blue.
                d.Circle(40, 66, 13, Rgb(120, 170, 220, 110));
                d.Circle(88, 66, 13, Rgb(120, 170, 220, 110));
                break;
            case ClothingKind.HeadSet:
                m.Arc(64, 70, 40, MathF.PI + 0.15f, 2 * MathF.PI - 0.15f, 9, white);
                m.Rect(16, 62, 38, 98, white, 10);
                m.Rect(90, 62, 112, 98, white, 10);
                d.Rect(22, 68, 32, 92, dark, 5);
                d.Rect(96, 68, 106, 92, dark, 5);
                break;
            case ClothingKind.Necklace:
                // The lowest point of this arc is y 34 + 42 = 76, so the pendant, whose tip is at
                // y 74, hangs on the string without a gap.
                m.Arc(64, 34, 42, 0.2f, MathF.PI - 0.2f, 5, white);
                m.Polygon([P(64, 74), P(78, 88), P(64, 110), P(50, 88)], white);
                d.Polygon([P(64, 82), P(71, 89), P(64, 100), P(57, 89)], white with { W = 0.6f });
                break;
            case ClothingKind.WristWatch:
                m.Rect(50, 8, 78, 120, white, 6);
                m.Circle(64, 64, 26, white);
                d.Circle(64, 64, 19, Rgb(248, 248, 250));
                d.Line(64, 64, 64, 50, 3, Rgb(40, 40, 50));
                d.Line(64, 64, 75, 68, 3, Rgb(40, 40, 50));
                d.Ring(64, 64, 22, 3, dark);
                break;
            case ClothingKind.Bracelet1:
                m.Ring(64, 66, 36, 12, white);
                d.Ring(64, 66, 36, 2, dark);
                break;
            case ClothingKind.Bracelet2:
                for (int i = 0; i < 14; i++)
                {
                    float a = i * MathF.Tau / 14;
                    // Neighbouring beads sit 13 to 16 pixels apart and are 18 wide, so they
                    // overlap into a closed band. Fewer beads would need a larger radius.
                    m.Circle(64 + 36 * MathF.Cos(a), 66 + 30 * MathF.Sin(a), 9, white);
                }
                break;
            case ClothingKind.Rings:
                m.Ring(64, 78, 26, 9, white);
                m.Polygon([P(52, 52), P(76, 52), P(84, 40), P(64, 24), P(44, 40)], white);
                d.Polygon([P(56, 48), P(72, 48), P(78, 40), P(64, 30), P(50, 40)], Rgb(255, 255, 255, 150));
                break;
            case ClothingKind.Belt:
                m.Rect(6, 52, 122, 76, white, 4);
                d.Ring(64, 64, 15, 5, Rgb(210, 180, 80));
                d.Line(64, 52, 64, 76, 3, Rgb(210, 180, 80));
                for (int i = 0; i < 4; i++) d.Circle(90 + i * 8, 64, 2.2f, dark);
                break;
            case ClothingKind.Axe:
                // This colour is not seen, since only the alpha of the mask counts. The handle is
                // drawn here for its shadow, and again below as a detail for its brown.
                m.Line(40, 112, 84, 24, 9, Rgb(140, 90, 50));
                m.Polygon([P(70, 14), P(112, 26), P(104, 62), P(82, 44)], white);
                d.Line(40, 112, 84, 24, 9, Rgb(140, 90, 50));
                break;
            case ClothingKind.Gun:
                m.Rect(16, 44, 104, 66, white, 8);
                m.Polygon([P(30, 60), P(56, 60), P(52, 106), P(28, 106)], white);
                m.Rect(100, 50, 116, 60, white, 3);
                d.Ring(62, 74, 9, 3, dark);
                d.Rect(24, 50, 96, 54, dark, 2);
                break;
            case ClothingKind.Rocket:
                m.Ellipse(64, 58, 18, 46, white);
                m.Polygon([P(48, 78), P(30, 108), P(50, 100)], white);
                m.Polygon([P(80, 78), P(98, 108), P(78, 100)], white);
                d.Circle(64, 46, 8, Rgb(150, 210, 250));
                // The flame begins at y 104, where the hull's ellipse ends (58 + 46).
                d.Polygon([P(56, 104), P(72, 104), P(64, 124)], Rgb(255, 150, 40));
                break;
            default:
                // A kind without a case of its own still gets an icon, a plain disc in its
                // material.
                m.Circle(64, 64, 40, white);
                break;
        }
    }
}
