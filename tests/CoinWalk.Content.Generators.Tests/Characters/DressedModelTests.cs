/*
 * Covers the models derived from an avatar and the lookups around them: the dressed model with
 * just the worn parts, the single-part model that shares the skeleton, the part index read from a
 * GLB, and the built-in folders. Clothing nodes are recognised by their ClothingType extra, and
 * GeneratedAvatars supplies the full models to compare with.
 */
using CoinWalk.Content.Generators.Characters;
using SharpGLTF.Schema2;

namespace CoinWalk.Content.Generators.Tests.Characters;

public sealed class DressedModelTests
{
    /// <summary>
    /// Keeps the model's node order, so the comparisons below fix the order of the parts as well as
    /// their names.
    /// </summary>
    static List<string> Parts(byte[] glb) =>
        [.. ModelRoot.ParseGLB(glb).LogicalNodes.Where(n => n.Extras?["ClothingType"] is not null).Select(n => n.Name)];

    [Fact]
    public void DressedModelHoldsOnlyWornPartsAndAnItemReplacesItsZone()
    {
        var start = Parts(CharacterContentBuilder.DressedAvatarGlb("Zibo"));
        Assert.Equal(["Cloth_Hair", "Cloth_Tshirt", "Cloth_Shorts", "Cloth_SportShoes"], start);

        // Shirt and hat displace the T-shirt and hair of their zones, the shoes keep their node
        // and change material, and the axe adds no part. The shorts stay because no item claims
        // their zone.
        var glb = CharacterContentBuilder.DressedAvatarGlb("Zibo", [("Shirt", "Shirt_Checked"), ("Hat", "Hat_Red"), ("Sport Shoes", "SportShoes_Neon"), ("Axe", "Axe_Steel")]);
        var model = ModelRoot.ParseGLB(glb);
        Assert.Equal(["Cloth_Hat", "Cloth_Shirt", "Cloth_Shorts", "Cloth_SportShoes"], Parts(glb));
        var shoes = model.LogicalNodes.Single(n => n.Name == "Cloth_SportShoes");
        Assert.Equal("SportShoes_Neon", shoes.Mesh!.Primitives[0].Material.Name);
        Assert.Contains(model.LogicalAnimations, a => a.Name == "walk_forward");
    }

    [Fact]
    public void PartModelSharesTheSkeletonButHasNoBodyOrClips()
    {
        var part = ModelRoot.ParseGLB(CharacterContentBuilder.PartGlb("Dorn", ClothingKind.Skirt, "skirt_plaid"));
        var full = GeneratedAvatars.Get("Dorn").Model;
        Assert.Equal(full.LogicalSkins[0].JointsCount, part.LogicalSkins[0].JointsCount);
        // Vertices refer to joints by index, so the part follows the avatar's skeleton correctly
        // only if the joints come in the same order.
        for (int j = 0; j < full.LogicalSkins[0].JointsCount; j++)
            Assert.Equal(full.LogicalSkins[0].GetJoint(j).Joint.Name, part.LogicalSkins[0].GetJoint(j).Joint.Name);
        Assert.Equal(["Cloth_Skirt"], part.LogicalNodes.Where(n => n.Mesh is not null).Select(n => n.Name));
        Assert.Empty(part.LogicalAnimations);
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail.
        Assert.Throws<ArgumentException>(() => CharacterContentBuilder.PartGlb("Dorn", ClothingKind.Axe, "Axe_Steel"));
    }

    [Fact]
    public void PartIndexListsZonesInOrderWithTheirStartParts()
    {
        var index = AvatarPartReader.FromGlb(GeneratedAvatars.Get("Biker").Glb);
        Assert.Equal("Biker", index.PlayerName);
        var design = AvatarCatalog.Find("Biker")!;
        Assert.Equal(design.Zones.Select(z => z.Zone.ToString()), index.Zones.Select(z => z.Name));
        var head = index.Zones[0];
        Assert.Equal(["Hair", "Hat"], head.Parts.Select(p => p.Kind));
        Assert.Equal("Hair_Grey", head.Parts.Single(p => p.VisibleAtStart).Material);
        // Bytes that are no GLB and a prop model that is no avatar must fail in the same way, so a
        // caller has one exception type to handle.
        Assert.Throws<FormatException>(() => AvatarPartReader.FromGlb([1, 2, 3]));
        Assert.Throws<FormatException>(() => AvatarPartReader.FromGlb(CoinWalk.Content.Generators.Props.PropModels.Smiley()));
    }

    [Fact]
    public void BuiltInFoldersServeTheAvatarsAndTheirMaterialSets()
    {
        // Both folder names and either letter case must lead to the same instance, not to equal
        // copies.
        Assert.Same(BuiltInCharacters.Model("Players", "Zibo"), BuiltInCharacters.Model("StorePlayers", "zibo"));
        Assert.Null(BuiltInCharacters.Model("Players", "Nobody"));
        Assert.Null(BuiltInCharacters.Model("Elsewhere", "Zibo"));
        Assert.Contains(BuiltInCharacters.MaterialFolder("Tovin_Materials")!, m => m.Name == "Shirt_Blue");
        // The avatar's bare name is not a material folder; the lookup needs the "_Materials"
        // ending.
        Assert.Null(BuiltInCharacters.MaterialFolder("Tovin"));
    }
}
