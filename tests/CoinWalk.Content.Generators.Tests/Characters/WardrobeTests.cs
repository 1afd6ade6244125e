/*
 * Checks that the shop's clothing list and the avatar models agree. Parts reads the clothing nodes
 * of a generated model, and Dress replays the dressing rule on that list, so the catalogue can be
 * tried on without an engine. The other tests compare catalogue and model materials in both
 * directions, fix the key order of the JSON, and check the conversion to engine materials.
 */
using System.Text.RegularExpressions;
using CoinWalk.Content.Generators.Characters;

namespace CoinWalk.Content.Generators.Tests.Characters;

public sealed class WardrobeTests
{
    /// <summary>
    /// A record, so parts compare by value; both Dress and the check that other zones stay
    /// unchanged depend on that.
    /// </summary>
    sealed record Part(string Node, string Kind, string Zone, bool Visible);

    static List<Part> Parts(string avatar) =>
        [.. GeneratedAvatars.Get(avatar).Model.LogicalNodes.Where(n => n.Extras?["ClothingType"] is not null)
            .Select(n => new Part(n.Name, n.Extras!["ClothingType"]!.GetValue<string>(), n.Extras!["zone"]!.GetValue<string>(), n.Extras!["default"]!.GetValue<bool>()))];

    /// <summary>The dressing rule: the first part whose kind matches picks the zone; it shows, the rest of the zone hides.</summary>
    static List<Part> Dress(List<Part> parts, string subType)
    {
        // Item sub-types may contain spaces while kinds do not: "Sport Shoes" becomes "SportShoes"
        // before the comparison.
        var kind = Regex.Replace(subType, @"\s+", "");
        var hit = parts.FirstOrDefault(p => string.Equals(p.Kind, kind, StringComparison.OrdinalIgnoreCase));
        if (hit is null) return parts;
        return [.. parts.Select(p => p.Zone != hit.Zone ? p : p with { Visible = p == hit })];
    }

    [Theory]
    [MemberData(nameof(AvatarModelTests.Players), MemberType = typeof(AvatarModelTests))]
    public void EachItemTheAvatarCarriesShowsExactlyOnePartOfItsZone(string avatar)
    {
        // Goes through JSON and back, so the items tested are those a reader of the served list
        // would see.
        var clothing = Wardrobe.ReadClothing(Wardrobe.ToJson(Wardrobe.Clothing()));
        var materials = CharacterContentBuilder.Materials(avatar).Select(m => m.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var parts = Parts(avatar);
        int worn = 0;
        foreach (var option in clothing.data.inventory.SelectMany(i => i.options))
        {
            // An item counts as wearable when the avatar's material set holds its material; others
            // are left out rather than failed.
            if (!materials.Contains(option.material_name)) continue;
            worn++;
            var dressed = Dress(parts, option.CloathingSubType);
            // Single also requires the model to carry exactly one part of this kind; a missing one
            // throws here, since Dress would have changed nothing.
            var part = dressed.Single(p => string.Equals(p.Kind, Regex.Replace(option.CloathingSubType, @"\s+", ""), StringComparison.OrdinalIgnoreCase));
            Assert.True(part.Visible);
            Assert.Single(dressed, p => p.Zone == part.Zone && p.Visible);
            Assert.Equal(parts.Where(p => p.Zone != part.Zone), dressed.Where(p => p.Zone != part.Zone));
        }
        // Without this floor, a catalogue whose material names matched nothing would pass with an
        // empty loop.
        Assert.True(worn >= 10, $"{avatar} can wear only {worn} items");
    }

    [Fact]
    public void CatalogueListsExactlyTheItemsAndMaterialsTheModelsCarry()
    {
        var clothing = Wardrobe.Clothing();
        var offered = clothing.data.inventory.SelectMany(i => i.options).Select(o => o.material_name).ToHashSet();
        // Body and face materials are not sold, so they are removed before the comparison. Using
        // sets means a material carried by several avatars counts once, and equality catches both
        // an item no model carries and a material nobody can buy.
        var carried = AvatarCatalog.Players.SelectMany(d => AvatarMaterials.SetFor(d))
            .Select(m => m.Name).Where(n => n is not ("Skin" or "Eyes" or "EyeWhite" or "Mouth" or "Beard")).ToHashSet();
        Assert.Equal(carried.Order(), offered.Order());

        foreach (var inv in clothing.data.inventory)
        {
            // Ids have to be unique within one inventory group; this does not compare them across
            // groups.
            Assert.Equal(inv.options.Count, inv.options.Select(o => o.id).Distinct().Count());
            Assert.All(inv.options, o => Assert.Equal(inv.item, o.CloathingType));
            Assert.Contains(inv.item, Enum.GetNames<WardrobeCategory>());
        }
        Assert.Contains(clothing.data.inventory.SelectMany(i => i.options), o => o.CloathingSubType == "Sport Shoes");
        Assert.Contains(clothing.data.inventory.SelectMany(i => i.options), o => o.price == 0 && o.can_use);
        Assert.Contains(clothing.data.inventory.SelectMany(i => i.options), o => o.price > 0 && !o.can_use);
    }

    [Fact]
    public void ClothingJsonKeepsTheHostKeysInOrder()
    {
        var json = Wardrobe.ToJson(Wardrobe.Clothing("http://127.0.0.1:1/"));
        // Finds the first place a key appears. The quotes matter: without them "name" would also
        // be found inside "material_name".
        int Pos(string key) => json.IndexOf($"\"{key}\"", StringComparison.Ordinal);
        string[] keys = ["id", "name", "material_name", "image", "price", "CloathingType", "CloathingSubType", "is_default", "can_use"];
        for (int i = 1; i < keys.Length; i++) Assert.True(Pos(keys[i - 1]) < Pos(keys[i]), $"{keys[i - 1]} before {keys[i]}");
        // The base address is passed with its closing slash, and the image path must follow it
        // without a second one.
        Assert.Contains("\"image\": \"http://127.0.0.1:1/Characters/wardrobe/icons/", json);
        var avatars = Wardrobe.ToJson(Wardrobe.Avatars());
        Assert.Contains("\"name\": \"Quilo_Tarvo\"", avatars);
    }

    [Fact]
    public void EngineMaterialKeepsThePickedColourOrCarriesThePattern()
    {
        var plain = AvatarMaterials.ToMaterial(AvatarMaterials.ForItem(ClothingKind.Tshirt, "Red"));
        Assert.Equal("Tshirt_Red", plain.Name);
        // Engine colours run from 0 to 1, so a red channel of 200 must come out near 0.784,
        // compared to three decimals.
        Assert.Equal(200 / 255f, plain.Color.R, 3);
        Assert.Null(plain.MainTexture);
        var striped = AvatarMaterials.ToMaterial(AvatarMaterials.ForItem(ClothingKind.Tshirt, "Stripes"));
        // A patterned item carries its look in a texture, whereas the plain one above has a colour
        // and no texture.
        Assert.Equal(PatternTextures.Size, striped.MainTexture!.Width);
    }

    [Fact]
    public void MaterialFolderIndexHoldsTheSetInOrder()
    {
        var set = CharacterContentBuilder.Materials("Dorn");
        var names = MaterialSetJson.Names(MaterialSetJson.Write("Dorn", set));
        Assert.Equal(set.Select(m => m.Name), names);
        Assert.Equal("Dorn_Materials", AvatarMaterials.FolderName("Dorn"));
    }
}
