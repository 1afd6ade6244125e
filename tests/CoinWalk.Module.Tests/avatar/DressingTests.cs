/*
 * Checks what avatars wear by asking Worn, which gives null for a hidden part, "own" for one in
 * its own material, or else the name of the material put on it. The first test dresses a lone
 * model through AvatarMaterial. The others go through the store, the home scene and a map, where
 * the game makes the avatar and the test only sends messages or saves outfits beforehand.
 */
using CoinWalk.Engine;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.Tests.World;
using CoinWalk.Module.World;
using static CoinWalk.Module.Tests.Avatar.StoreGame;

namespace CoinWalk.Module.Tests.Avatar;

/// <summary>Dressing a model from its avatar's material folder, and the saved outfit on every avatar the player sees.</summary>
public sealed class DressingTests
{
    static GameObject Spawn(TestGame game, string name)
    {
        // Instantiate is given no game, so this game's context has to be the current one first.
        // The name must be one that AvatarTemplates can create.
        game.Context.MakeCurrent();
        return GameObject.Instantiate(AvatarTemplates.Create(AvatarTemplates.PlayersFolder, name)!);
    }

    [Fact]
    public void AnItemShowsItsPartInItsMaterialAndHidesTheRestOfItsZoneOnly()
    {
        using var game = TestGame.Start();
        var zibo = Spawn(game, "Zibo");
        var dress = AvatarMaterial.Of(zibo, "Zibo")!;
        Assert.Equal("own", Worn(zibo, "Tshirt"));
        var mark = game.Mark;
        // The items are put on in order, so for two of one zone the later wins: the shirt hides
        // the red t-shirt set just before it.
        dress.SetAllDefaultMaterials("Zibo",
        [
            Item(1, "top", "Tshirt", "tshirt_red"),             // any letter case
            Item(2, "top", "Shirt", "Shirt_Checked"),            // same zone: the t-shirt goes
            Item(3, "shoes", "Sport Shoes", "SportShoes_Neon"),  // the kind written with a space
            Item(4, "top", "Cape", "Tshirt_Red"),                // a kind no zone holds: ignored
            Item(5, "bottom", "Skirt", "Skirt_Red"),             // a material Zibo's folder lacks
        ]);
        Assert.Null(Worn(zibo, "Tshirt"));
        Assert.Equal("Shirt_Checked", Worn(zibo, "Shirt"));
        Assert.Null(Worn(zibo, "Jacket"));
        Assert.Equal("SportShoes_Neon", Worn(zibo, "SportShoes"));
        Assert.Null(Worn(zibo, "Shoes"));
        // The refused skirt leaves its zone as it was, with the shorts still showing.
        Assert.Equal("own", Worn(zibo, "Shorts"));
        // Only the missing material is reported; the unknown kind passes without an event.
        Assert.Equal(("EditAvatar_DataError", "Error:--->Cannot find this material: Skirt_Red"),
            Assert.Single(game.Host.EventsSince(mark).Select(e => (e.Name, e.Arg))));

        dress.ResetToDefault();
        Assert.Equal("own", Worn(zibo, "Tshirt"));
        Assert.Null(Worn(zibo, "Shirt"));
    }

    [Fact]
    public void ShowingTheAvatarAlreadyShownKeepsItsModelAndLook()
    {
        using var g = StoreGame.Start();
        g.Open();
        var model = g.Selector.AvatarObj;
        g.Selector.ChangePickedMaterial(CheckedShirt);
        // A model built anew would be another object and would lose the shirt just picked, so
        // asking for the same name must change nothing.
        g.Selector.SpawnPlayer("Zibo");
        Assert.Same(model, g.Selector.AvatarObj);
        Assert.Equal("Shirt_Checked", Worn(model!, "Shirt"));
    }

    [Fact]
    public void TheHomeStandShowsTheNamedAvatarInItsSavedOutfit()
    {
        using var g = StoreGame.Start();
        g.Game.Send("Gameplay_SetCharacter", "Tovin");
        AvatarOutfits.Save("Tovin", [Item(9, "hat", "Hat", "Hat_Navy")]);
        g.Game.Send("GoToHomeScene");
        g.Game.Step(3);
        var home = HomeSceneManager.inst!;
        // Reads the stand at each call, because a change replaces the avatar, and fails unless
        // exactly one is there.
        GameObject OnStand() => Assert.Single(home.PlayerHolder!.Children).GameObject;
        Assert.Equal(Player_ID.Tovin, OnStand().GetComponent<PlyerIDController>()!.player_Name);
        Assert.Equal("Hat_Navy", Worn(OnStand(), "Hat"));

        g.Game.Send("ChangeAvatarInHomeScene", "fashionista");
        g.Game.Step();
        Assert.Equal(Player_ID.Dorn, OnStand().GetComponent<PlyerIDController>()!.player_Name);
        // Dorn has no saved outfit, and Tovin's hat must not pass over to him.
        Assert.Null(Worn(OnStand(), "Hat"));

        // an empty name asks for "Quilo", which no avatar is
        g.Game.Send("ChangeAvatarInHomeScene", "");
        g.Game.Step();
        // A destroyed avatar may still be listed under the holder, so only living children count.
        Assert.DoesNotContain(home.PlayerHolder!.Children, c => !c.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheMapAvatarWearsTheSavedOutfitAndAChangedCharacterWearsItsOwn()
    {
        // Prepare leaves the map closed, so both outfits are saved before any avatar is made.
        using var road = RoadGame.Prepare();
        AvatarOutfits.Save("Zibo", [Item(3, "top", "Jacket", "Jacket_Denim")]);
        AvatarOutfits.Save("Pim", [Item(1, "hat", "Hat", "Hat_Red")]);
        road.OpenMap();
        Assert.Equal("Jacket_Denim", Worn(road.Player!, "Jacket"));

        road.Game.Send("Gameplay_SetCharacter", "Pim");
        // The player may be missing while one avatar replaces the other, hence the null check in
        // the wait.
        Assert.True(road.Game.RunUntil(() => road.Player?.Name == "Pim", 3));
        Assert.Equal("Hat_Red", Worn(road.Player!, "Hat"));
    }
}
