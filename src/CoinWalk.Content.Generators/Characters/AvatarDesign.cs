/*
 * Supplies the data that decides how a character looks: build, skin colour, hair and hat shape,
 * the clothing parts it owns and the variants it starts in. The catalog fills its tables once,
 * when its type is first used, and Find looks a design up by name across players, walkers and the
 * bot. AvatarGeometry takes one design together with a rig and reads the build, hair, hat and
 * beard from it, while the kinds and defaults say which parts to build and which to show at first.
 * A part is shown at the start only if its kind has an entry in the defaults.
 */
using System.Numerics;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// Selects the branch in AvatarGeometry.Hair, which gives a scalp shell and, for some styles, extra
/// shapes such as spikes or a bun. That switch has no default branch, so a value added here without
/// a case there gives a hair part with no geometry. The style has no effect on a design whose Kinds
/// lacks Hair, as with the bot, which carries Buzz.
/// </summary>
public enum HairStyle { Short, Spiky, Long, Afro, Bun, Mohawk, Buzz, Ponytail, Curly }

/// <summary>
/// Selects the branch in AvatarGeometry.Hat and is read only when the Hat part is built. The
/// constructor demands a value even from designs that own no hat: "custom" carries Cap but lists no
/// Hat kind, so the value has no visible effect there. A new value needs its own case in that
/// switch.
/// </summary>
public enum HatStyle { Cap, Beanie, SunHat, Helmet }

/// <summary>What makes one generated character look like itself.</summary>
public sealed record AvatarDesign(
    string Name,
    BodyBuild Build,
    Vector4 SkinColor,
    HairStyle Hair,
    HatStyle Hat,
    IReadOnlyList<ClothingKind> Kinds,
    IReadOnlyDictionary<ClothingKind, string> Defaults,
    bool Beard = false,
    MaterialSpec? Extra = null)
{
    /// <summary>Kinds grouped by zone, zones in their fixed order; parts keep the order of <see cref="Kinds"/>.</summary>
    public IEnumerable<(ClothingZone Zone, IReadOnlyList<ClothingKind> Parts)> Zones =>
        Enum.GetValues<ClothingZone>()
            .Select(z => (z, (IReadOnlyList<ClothingKind>)Kinds.Where(k => ClothingKinds.ZoneOf(k) == z).ToList()))
            .Where(z => z.Item2.Count > 0);

    /// <summary>The variant a part wears when the model is created, or null when the part starts hidden.</summary>
    public string? DefaultVariant(ClothingKind k) => Defaults.TryGetValue(k, out var v) ? v : null;
}

/// <summary>The fixed cast: one design per avatar id, plus the ambient walkers and the bot assistant.</summary>
public static class AvatarCatalog
{
    /// <summary>
    /// Scales 0 to 255 channels to 0 to 1 and sets alpha to 1, so (214, 160, 115) becomes about
    /// (0.84, 0.63, 0.45). The division is by a float, which avoids integer division turning every
    /// channel below 255 into 0. Nothing clamps the input, and no colour space conversion takes
    /// place.
    /// </summary>
    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// Builds the defaults from kind and variant pairs. Naming one kind twice makes ToDictionary
    /// throw, and because the calls run in static initialisers, that would surface as a type
    /// initialisation failure on the first use of the catalog. Neither the variant text nor the
    /// kind's presence in the design's Kinds is checked here, so a mistyped variant passes
    /// silently.
    /// </summary>
    static Dictionary<ClothingKind, string> D(params (ClothingKind, string)[] items) => items.ToDictionary(i => i.Item1, i => i.Item2);

    /// <summary>Avatar ids in their stored order (the value is the index).</summary>
    public static readonly IReadOnlyList<string> PlayerIds =
        ["Zibo", "Biker", "Tovin", "Dorn", "Pim", "Fashionista", "Meluk", "Quilo_Tarvo", "custom"];

    /// <summary>
    /// Entries stand in the same order as PlayerIds, whose index is the stored value, so a design
    /// inserted in the middle would shift the later ones away from their ids; nothing checks that
    /// the two lists agree. In each entry the list is the full wardrobe and the D(...) call the
    /// outfit worn at the start. Zibo, for example, owns a Hat but has no default for it, so
    /// DefaultVariant returns null and the hat starts hidden. The defaults name only kinds that are
    /// also in the list.
    /// </summary>
    public static readonly IReadOnlyList<AvatarDesign> Players =
    [
        new("Zibo", new BodyBuild(1.72f), Rgb(214, 160, 115), HairStyle.Spiky, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Tshirt, ClothingKind.Shirt, ClothingKind.Jacket, ClothingKind.Shorts,
             ClothingKind.Jeans, ClothingKind.SportShoes, ClothingKind.Shoes, ClothingKind.Glasses, ClothingKind.HeadSet,
             ClothingKind.WristWatch, ClothingKind.Gun, ClothingKind.Rocket],
            D((ClothingKind.Hair, "Black"), (ClothingKind.Tshirt, "Orange"), (ClothingKind.Shorts, "Khaki"), (ClothingKind.SportShoes, "White"))),
        new("Biker", new BodyBuild(1.86f, 0.235f, 0.11f, 0.14f, 0.035f, 1.25f, 1.0f), Rgb(236, 196, 170), HairStyle.Buzz, HatStyle.Helmet,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Tshirt, ClothingKind.Jacket, ClothingKind.Jeans, ClothingKind.Jeans2,
             ClothingKind.Shoes3, ClothingKind.Shoes, ClothingKind.Glasses, ClothingKind.Belt, ClothingKind.Bracelet1,
             ClothingKind.Axe, ClothingKind.Rings, ClothingKind.Necklace],
            D((ClothingKind.Hair, "Grey"), (ClothingKind.Jacket, "Black"), (ClothingKind.Jeans, "Dark"), (ClothingKind.Shoes3, "Brown"),
              (ClothingKind.Glasses, "Black"), (ClothingKind.Bracelet1, "Silver")), Beard: true),
        new("Tovin", new BodyBuild(1.82f, 0.185f, 0.09f, 0.10f, 0f, 0.9f, 0.95f), Rgb(120, 80, 55), HairStyle.Afro, HatStyle.Beanie,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Shirt, ClothingKind.Tshirt, ClothingKind.Jacket, ClothingKind.Jeans,
             ClothingKind.Jeans2, ClothingKind.Shorts, ClothingKind.Shoes, ClothingKind.SportShoes, ClothingKind.WristWatch,
             ClothingKind.Glasses, ClothingKind.HeadSet, ClothingKind.Necklace, ClothingKind.Belt],
            D((ClothingKind.Hair, "Black"), (ClothingKind.Shirt, "Blue"), (ClothingKind.Jeans2, "Light"), (ClothingKind.Shoes, "Brown"),
              (ClothingKind.WristWatch, "Silver"))),
        new("Dorn", new BodyBuild(1.68f, 0.165f, 0.1f, 0.1f, 0f, 0.85f, 1.0f), Rgb(245, 215, 190), HairStyle.Long, HatStyle.SunHat,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Tshirt, ClothingKind.Shirt, ClothingKind.Jacket, ClothingKind.FullBody,
             ClothingKind.Skirt, ClothingKind.Jeans, ClothingKind.Shorts, ClothingKind.Heels, ClothingKind.SportShoes, ClothingKind.Shoes,
             ClothingKind.Necklace, ClothingKind.Bracelet1, ClothingKind.Bracelet2, ClothingKind.Rings, ClothingKind.Glasses],
            D((ClothingKind.Hair, "Blonde"), (ClothingKind.Tshirt, "Pink"), (ClothingKind.Skirt, "Black"), (ClothingKind.Heels, "Red"),
              (ClothingKind.Necklace, "Gold"))),
        new("Pim", new BodyBuild(1.42f, 0.16f, 0.1f, 0.12f, 0.03f, 1.05f, 1.25f), Rgb(250, 220, 200), HairStyle.Bun, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Tshirt, ClothingKind.Shorts, ClothingKind.Jeans, ClothingKind.SportShoes,
             ClothingKind.Shoes, ClothingKind.Glasses, ClothingKind.HeadSet, ClothingKind.Rocket, ClothingKind.Gun,
             ClothingKind.WristWatch, ClothingKind.Bracelet1],
            D((ClothingKind.Hair, "Red"), (ClothingKind.Tshirt, "Yellow"), (ClothingKind.Shorts, "Blue"), (ClothingKind.SportShoes, "Red"),
              (ClothingKind.Glasses, "Black"))),
        new("Fashionista", new BodyBuild(1.77f, 0.17f, 0.1f, 0.095f, 0f, 0.8f, 0.95f), Rgb(200, 150, 120), HairStyle.Ponytail, HatStyle.SunHat,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Shirt, ClothingKind.Jacket, ClothingKind.FullBody, ClothingKind.Skirt,
             ClothingKind.Jeans2, ClothingKind.Heels, ClothingKind.Shoes, ClothingKind.Glasses, ClothingKind.Necklace,
             ClothingKind.Bracelet1, ClothingKind.Bracelet2, ClothingKind.Rings, ClothingKind.Belt],
            D((ClothingKind.Hair, "Black"), (ClothingKind.Jacket, "Denim"), (ClothingKind.Skirt, "Plaid"), (ClothingKind.Heels, "Gold"),
              (ClothingKind.Glasses, "Gold"), (ClothingKind.Bracelet2, "Beads"), (ClothingKind.Rings, "Gold"))),
        new("Meluk", new BodyBuild(1.70f, 0.21f, 0.11f, 0.13f, 0.04f, 1.15f, 1.0f), Rgb(190, 140, 100), HairStyle.Curly, HatStyle.Beanie,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Shirt, ClothingKind.Tshirt, ClothingKind.Jacket, ClothingKind.Jeans,
             ClothingKind.Shorts, ClothingKind.Shoes, ClothingKind.Shoes3, ClothingKind.SportShoes, ClothingKind.WristWatch,
             ClothingKind.Glasses, ClothingKind.Belt, ClothingKind.Axe],
            D((ClothingKind.Hair, "Brown"), (ClothingKind.Shirt, "Green"), (ClothingKind.Jeans, "Blue"), (ClothingKind.Shoes, "Black")), Beard: true),
        new("Quilo_Tarvo", new BodyBuild(1.78f, 0.2f, 0.1f, 0.11f, 0f, 1.0f, 1.05f), Rgb(240, 205, 175), HairStyle.Mohawk, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.FullBody, ClothingKind.Tshirt, ClothingKind.Jacket, ClothingKind.Jeans,
             ClothingKind.SportShoes, ClothingKind.Shoes, ClothingKind.HeadSet, ClothingKind.Glasses, ClothingKind.WristWatch,
             ClothingKind.Rocket, ClothingKind.Gun],
            D((ClothingKind.Hair, "Blue"), (ClothingKind.FullBody, "Tracksuit"), (ClothingKind.Jeans, "Black"), (ClothingKind.SportShoes, "Neon"),
              (ClothingKind.HeadSet, "White"))),
        new("custom", new BodyBuild(1.75f), Rgb(200, 200, 205), HairStyle.Short, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Tshirt, ClothingKind.Jeans, ClothingKind.Shorts, ClothingKind.SportShoes],
            D((ClothingKind.Hair, "Grey"), (ClothingKind.Tshirt, "White"), (ClothingKind.Jeans, "Blue"), (ClothingKind.SportShoes, "White"))),
    ];

    /// <summary>Pedestrians for the maps: the same rig and clips, a few outfits, no wardrobe.</summary>
    public static readonly IReadOnlyList<AvatarDesign> Walkers =
    [
        new("Walker_A", new BodyBuild(1.74f), Rgb(225, 180, 140), HairStyle.Short, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Shirt, ClothingKind.Jeans, ClothingKind.Shoes],
            D((ClothingKind.Hair, "Brown"), (ClothingKind.Shirt, "Green"), (ClothingKind.Jeans, "Blue"), (ClothingKind.Shoes, "Black"))),
        new("Walker_B", new BodyBuild(1.66f, 0.165f, 0.1f, 0.1f), Rgb(150, 100, 70), HairStyle.Long, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Tshirt, ClothingKind.Skirt, ClothingKind.Shoes],
            D((ClothingKind.Hair, "Black"), (ClothingKind.Tshirt, "Red"), (ClothingKind.Skirt, "Black"), (ClothingKind.Shoes, "Brown"))),
        new("Walker_C", new BodyBuild(1.80f, 0.2f, 0.1f, 0.12f, 0.03f), Rgb(240, 210, 185), HairStyle.Buzz, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Hat, ClothingKind.Jacket, ClothingKind.Jeans, ClothingKind.SportShoes],
            D((ClothingKind.Hair, "Blonde"), (ClothingKind.Hat, "Navy"), (ClothingKind.Jacket, "Brown"), (ClothingKind.Jeans, "Dark"), (ClothingKind.SportShoes, "White"))),
        new("Walker_D", new BodyBuild(1.60f, 0.16f, 0.1f, 0.11f, 0.02f), Rgb(200, 160, 120), HairStyle.Bun, HatStyle.Cap,
            [ClothingKind.Hair, ClothingKind.Tshirt, ClothingKind.Shorts, ClothingKind.SportShoes],
            D((ClothingKind.Hair, "Grey"), (ClothingKind.Tshirt, "Yellow"), (ClothingKind.Shorts, "Black"), (ClothingKind.SportShoes, "Red"))),
    ];

    /// <summary>The assistant bot: a round-headed robot built on the same rig so it can walk and gesture.</summary>
    public static readonly AvatarDesign Bot =
        new("QuiloBot", new BodyBuild(1.3f, 0.17f, 0.1f, 0.13f, 0.04f, 1.3f, 1.4f), Rgb(225, 230, 240), HairStyle.Buzz, HatStyle.Helmet,
            [ClothingKind.HeadSet, ClothingKind.FullBody, ClothingKind.SportShoes],
            D((ClothingKind.HeadSet, "Black"), (ClothingKind.FullBody, "Teal"), (ClothingKind.SportShoes, "White")));

    /// <summary>
    /// Searches players, then walkers, then the bot, and returns the first design whose name
    /// matches without regard to case, so "zibo" finds "Zibo". If two designs shared a name, the
    /// earlier in that order would win and the other could not be reached. An unknown or null name
    /// matches nothing and gives null, which callers have to handle.
    /// </summary>
    public static AvatarDesign? Find(string name) =>
        Players.Concat(Walkers).Append(Bot).FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));
}
