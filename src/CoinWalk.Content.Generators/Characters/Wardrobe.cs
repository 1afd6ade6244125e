using CoinWalk.Content.Format.Records;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// The sample wardrobe: every colour variant of every kind some avatar carries, one item each, grouped by
/// category; material names are the ones in the avatars' material folders.
/// </summary>
public static class Wardrobe
{
    public const string IconFolder = "Characters/wardrobe/icons";

    public static InventoryRoot Clothing(string imageBase = "")
    {
        var kinds = AvatarCatalog.Players.SelectMany(d => d.Kinds).Distinct().OrderBy(k => (int)k).ToList();
        var root = new InventoryRoot();
        foreach (var category in Enum.GetValues<WardrobeCategory>())
        {
            var inv = new Inventory { item = category.ToString() };
            int id = 1;
            foreach (var kind in kinds.Where(k => ClothingKinds.CategoryOf(k) == category))
            {
                var variants = ClothingKinds.Variants(kind);
                for (int v = 0; v < variants.Count; v++)
                {
                    string material = ClothingKinds.MaterialName(kind, variants[v]);
                    // first colour of a kind is free, later ones cost 10 to 60 points (a few caught coins); every
                    // third paid one is already owned
                    int price = v == 0 ? 0 : 10 * (1 + (id + v) % 6);
                    inv.options.Add(new Option
                    {
                        id = id++,
                        name = $"{variants[v]} {ClothingKinds.SubTypeText(kind)}",
                        material_name = material,
                        image = $"{imageBase}{IconFolder}/{material}.png",
                        price = price,
                        CloathingType = category.ToString(),
                        CloathingSubType = ClothingKinds.SubTypeText(kind),
                        is_default = v == 0,
                        can_use = price == 0 || id % 3 == 0,
                    });
                }
            }
            if (inv.options.Count > 0) root.data.inventory.Add(inv);
        }
        foreach (var inv in root.data.inventory) root.data.user_settings.Add(new UserSetting { item = inv.item });
        return root;
    }

    /// <summary>
    /// The avatars the wardrobe lists: not the ones the game plays as another ("Fashionista" is shown as "Dorn",
    /// "Meluk" as "Biker"), nor the stand-in of a map's own custom model.
    /// </summary>
    public static readonly IReadOnlyList<string> NotListed = ["Fashionista", "Meluk", "custom"];

    public static AvatarRoot Avatars() => new()
    {
        data = [.. AvatarCatalog.Players.Where(d => !NotListed.Contains(d.Name))
            .Select(d => new AvatarData { id = AvatarCatalog.PlayerIds.ToList().IndexOf(d.Name), name = d.Name })],
    };

    /// <summary>Per avatar, the material names its model carries (what it can wear).</summary>
    public static Dictionary<string, List<string>> ItemsPerAvatar() =>
        AvatarCatalog.Players.ToDictionary(d => d.Name, d => AvatarMaterials.SetFor(d).Select(m => m.Name).ToList());

    public static string ToJson(InventoryRoot r) => WardrobeJson.ToJson(r);

    public static string ToJson(AvatarRoot r) => WardrobeJson.ToJson(r);

    public static string ToJson(Dictionary<string, List<string>> r) => WardrobeJson.ToJson(r);

    public static InventoryRoot ReadClothing(string json) => WardrobeJson.ReadClothing(json);
}
