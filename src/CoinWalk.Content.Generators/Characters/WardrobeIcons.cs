using System.Numerics;
using CoinWalk.Content.Generators.Media;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>Icons of wardrobe items: the item's colour or pattern in a round swatch, with the kind written under it.</summary>
public static class WardrobeIcons
{
    public const int Size = 128;

    public static byte[] Png(ClothingKind kind, string variant)
    {
        var spec = AvatarMaterials.ForItem(kind, variant);
        var c = new Canvas(Size, Size);
        c.Rect(4, 4, Size - 4, Size - 4, Canvas.Rgb(245, 247, 252), 18);
        var swatch = spec.Pattern == MaterialPattern.None ? null : PatternTextures.Draw(spec);
        c.FillShape((x, y) => Vector2.Distance(new(x, y), new(Size / 2f, 52)) - 38,
            (x, y) => swatch is null ? spec.BaseColor : swatch.Get((int)x % PatternTextures.Size, (int)y % PatternTextures.Size));
        c.Ring(Size / 2f, 52, 38, 3, Canvas.Rgb(60, 70, 90));
        string label = kind.ToString().ToUpperInvariant();
        float size = MathF.Min(16, (Size - 12) / (label.Length * 6f / 7f));
        c.Text(label, Size / 2f, 108, size, Canvas.Rgb(40, 48, 70), centred: true);
        return c.ToPng();
    }
}
