/*
 * Defines the wardrobe's vocabulary and the fixed rules that hang on it. Every rule is a pure
 * switch or format over ClothingKind, with no shared state and no required call order. Zone and
 * category are separate groupings: the zone decides which items displace each other on the body,
 * the category gives the wardrobe type. Variants and MaterialName belong together, as a variant
 * from the first completes the material name built by the second.
 */
namespace CoinWalk.Content.Generators.Characters;

/// <summary>Item kinds of the wardrobe, with the stored values the host uses.</summary>
public enum ClothingKind
{
    /// <summary>
    /// Numbers are written out because they are stored: reordering members is harmless, but
    /// changing a number alters the meaning of saved data. Member names matter too, since
    /// SubTypeText and MaterialName turn them into text.
    /// </summary>
    Hair = 0, Hat = 1, SportShoes = 2, Shoes = 3, Shoes3 = 4, Shorts = 5, Jeans = 6, Tshirt = 7, Shirt = 8,
    WristWatch = 9, Axe = 10, Gun = 11, Rocket = 12, FullBody = 13, Jeans2 = 14, Rings = 15, Jacket = 16,
    HeadSet = 17, Belt = 18, Bracelet1 = 19, Bracelet2 = 20, Glasses = 21, Heels = 22, Necklace = 23, Skirt = 24,
}

/// <summary>Body zones: the parts of one zone replace each other when the avatar is dressed.</summary>
public enum ClothingZone { Head, Top, Bottom, Feet, Face, Ears, Neck, Wrist, Fingers, Waist, Hand }

/// <summary>Wardrobe category types with their stored values.</summary>
public enum WardrobeCategory { bottom = 0, top = 1, hat = 2, shoes = 3, accessories = 4, full_outfit = 5 }

public static class ClothingKinds
{
    /// <summary>
    /// Kinds in one zone exclude each other, so a Hat replaces Hair and a Jacket replaces a Shirt,
    /// while Glasses and a HeadSet can be worn together. Axe, Gun and Rocket reach Hand through the
    /// default arm, as would any new kind that gets no arm of its own.
    /// </summary>
    public static ClothingZone ZoneOf(ClothingKind k) => k switch
    {
        ClothingKind.Hair or ClothingKind.Hat => ClothingZone.Head,
        ClothingKind.Tshirt or ClothingKind.Shirt or ClothingKind.Jacket or ClothingKind.FullBody => ClothingZone.Top,
        ClothingKind.Shorts or ClothingKind.Jeans or ClothingKind.Jeans2 or ClothingKind.Skirt => ClothingZone.Bottom,
        ClothingKind.SportShoes or ClothingKind.Shoes or ClothingKind.Shoes3 or ClothingKind.Heels => ClothingZone.Feet,
        ClothingKind.Glasses => ClothingZone.Face,
        ClothingKind.HeadSet => ClothingZone.Ears,
        ClothingKind.Necklace => ClothingZone.Neck,
        ClothingKind.WristWatch or ClothingKind.Bracelet1 or ClothingKind.Bracelet2 => ClothingZone.Wrist,
        ClothingKind.Rings => ClothingZone.Fingers,
        ClothingKind.Belt => ClothingZone.Waist,
        _ => ClothingZone.Hand,
    };

    /// <summary>
    /// Does not follow the zones one to one: FullBody shares the Top zone with shirts but has the
    /// category full_outfit, and Glasses, Belt and Rocket lie in three zones yet all count as
    /// accessories through the default arm. A new garment kind therefore needs an arm here as well
    /// as in ZoneOf.
    /// </summary>
    public static WardrobeCategory CategoryOf(ClothingKind k) => k switch
    {
        ClothingKind.Shorts or ClothingKind.Jeans or ClothingKind.Jeans2 or ClothingKind.Skirt => WardrobeCategory.bottom,
        ClothingKind.Tshirt or ClothingKind.Shirt or ClothingKind.Jacket => WardrobeCategory.top,
        ClothingKind.Hair or ClothingKind.Hat => WardrobeCategory.hat,
        ClothingKind.SportShoes or ClothingKind.Shoes or ClothingKind.Shoes3 or ClothingKind.Heels => WardrobeCategory.shoes,
        ClothingKind.FullBody => WardrobeCategory.full_outfit,
        _ => WardrobeCategory.accessories,
    };

    /// <summary>The name as the wardrobe writes it; two kinds are spelt with a space, which dressing strips.</summary>
    public static string SubTypeText(ClothingKind k) => k switch
    {
        ClothingKind.SportShoes => "Sport Shoes",
        ClothingKind.WristWatch => "Wrist Watch",
        _ => k.ToString(),
    };

    /// <summary>Colour variants every avatar that carries the kind offers (material names are Kind_Variant).</summary>
    public static IReadOnlyList<string> Variants(ClothingKind k) => k switch
    {
        ClothingKind.Hair => ["Black", "Brown", "Blonde", "Red", "Blue", "Grey"],
        ClothingKind.Hat => ["Red", "Navy", "Khaki"],
        ClothingKind.Tshirt => ["White", "Red", "Orange", "Yellow", "Pink", "Stripes"],
        ClothingKind.Shirt => ["Blue", "Green", "Checked"],
        ClothingKind.Jacket => ["Black", "Brown", "Denim"],
        ClothingKind.FullBody => ["Teal", "Purple", "Tracksuit"],
        ClothingKind.Shorts => ["Khaki", "Blue", "Black"],
        ClothingKind.Jeans => ["Blue", "Dark", "Black"],
        ClothingKind.Jeans2 => ["Light", "White"],
        ClothingKind.Skirt => ["Red", "Black", "Plaid"],
        ClothingKind.SportShoes => ["White", "Red", "Neon"],
        ClothingKind.Shoes => ["Brown", "Black"],
        ClothingKind.Shoes3 => ["Brown", "Black"],
        ClothingKind.Heels => ["Red", "Black", "Gold"],
        ClothingKind.Glasses => ["Black", "Gold"],
        ClothingKind.HeadSet => ["White", "Black"],
        ClothingKind.Necklace => ["Gold", "Silver"],
        ClothingKind.WristWatch => ["Silver", "Black"],
        ClothingKind.Bracelet1 => ["Gold", "Silver"],
        ClothingKind.Bracelet2 => ["Beads", "Gold"],
        ClothingKind.Rings => ["Gold", "Silver"],
        ClothingKind.Belt => ["Brown", "Black"],
        ClothingKind.Axe => ["Steel"],
        ClothingKind.Gun => ["Orange", "Green"],
        ClothingKind.Rocket => ["Red", "Silver"],
        _ => ["Default"],
    };

    /// <summary>
    /// Uses the enum name, not SubTypeText, so no space gets in: SportShoes with Neon gives
    /// SportShoes_Neon, and Jeans2 with Light gives Jeans2_Light. The variant is not checked
    /// against Variants; the caller has to pass one that the kind offers.
    /// </summary>
    public static string MaterialName(ClothingKind k, string variant) => $"{k}_{variant}";
}
