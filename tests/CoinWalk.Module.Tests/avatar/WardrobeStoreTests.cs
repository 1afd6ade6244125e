/*
 * Drives the avatar store through a started game and checks it from four sides: events sent to the
 * host, item cards, the clothes on the avatar model, and JSON kept in the game's store.
 * StoreGame.Start makes a game for one test, and Open loads the lists and shows the scene, so it
 * has to come before cards or tabs are used. From there a test presses store buttons or sends host
 * messages. A mark taken before a step limits Events to what that step sent. Worn clothes exist
 * both as the model's look and as the CurrentPlayerUsed list, and several tests rely on the two
 * differing.
 */
using System.Numerics;
using CoinWalk.Engine.Input;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.Shared;
using static CoinWalk.Module.Tests.Avatar.StoreGame;

namespace CoinWalk.Module.Tests.Avatar;

/// <summary>The wardrobe scene as the host opens it and a player uses it.</summary>
public sealed class WardrobeStoreTests
{
    /// <summary>
    /// Opens the store for "dorn" in lower case and expects the entry "Dorn" to be selected, so the
    /// host's name is matched without regard to case.
    /// </summary>
    [Fact]
    public void TheStoreListsTheHostsAvatarsAndItemsAndShowsTheAvatarAskedFor()
    {
        using var g = StoreGame.Start();
        var mark = g.Game.Mark;
        g.Open(setAvatar: "dorn");

        // The whole list is compared, so an extra event, a missing one or a changed order during
        // opening fails here.
        Assert.Equal([("EditAvatarSceneIsOpen", "EditAvatarSceneIsOpen"), ("AvatarSelectedName", "3")], g.Events(mark));
        Assert.Equal(["Zibo", "Tovin", "Dorn"], g.Selector.Entries.Select(e => e.avatarName));
        Assert.Equal("Dorn", g.Selector.CurrentAvaterName);
        Assert.True(g.Entry("Dorn").Selected);
        Assert.False(g.Entry("Tovin").Selected);
        // the worn t-shirt of the user settings is marked and on the avatar
        Assert.True(g.Card("top", RedTee.id).Worn);
        Assert.Equal("Tshirt_Red", Worn(g.Selector.AvatarObj!, "Tshirt"));

        // categories match their tabs ignoring case; a tab with no category is hidden
        var tabs = g.Clothes.MainCategoriosTab.ToDictionary(t => t.categoryName);
        // The three cards are the red tee, the checked shirt and the striped tee, which the later
        // tests pick from this tab.
        Assert.Equal(3, tabs["top"].OptionHolder!.Items.Count);
        Assert.All(new[] { "bottom", "top", "hat" }, t => Assert.True(tabs[t].CategoriosTab.Visible));
        Assert.All(new[] { "shoes", "accessories", "full_outfit" }, t => Assert.False(tabs[t].CategoriosTab.Visible));

        // price and button texts: free, owned, to redeem, and free but not owned
        string Texts(StoreItemData c) => c.Price_Text.Text + "/" + c.UseOrBuyText_BTN.Text;
        Assert.Equal("Free/Use", Texts(g.Card("bottom", Shorts.id)));
        Assert.Equal("30$/Redeem", Texts(g.Card("bottom", Jeans.id)));
        Assert.Equal("20$/Use", Texts(g.Card("top", CheckedShirt.id)));
        Assert.Equal("Free/Use", Texts(g.Card("hat", RedCap.id)));
    }

    /// <summary>
    /// One piece of data is withheld per case. Clothing and avatars are still sent but with empty
    /// text, while the avatar choice is not sent at all.
    /// </summary>
    [Theory]
    [InlineData("clothing", "Error:--->CloathingJSON")]
    [InlineData("avatars", "Error:--->AvatarsJSON")]
    [InlineData("setAvatar", "Error:--->EditAvatar_SetAvatar")]
    public void MissingDataIsReportedToTheHost(string missing, string error)
    {
        using var g = StoreGame.Start();
        var avatars = StoreJson.Serialize(new Content.Format.Records.AvatarRoot
        {
            data = [new() { id = 0, name = "Zibo" }, new() { id = 2, name = "Tovin" }],
        });
        // Taken before the data goes out, because an error may be reported on receipt as well as
        // when the scene opens.
        var mark = g.Game.Mark;
        g.Game.Send("AvatarScene_ClothingJson", missing == "clothing" ? "" : StoreJson.Serialize(Clothing()));
        g.Game.Send("AvatarScene_AvatarJson", missing == "avatars" ? "" : avatars);
        if (missing != "setAvatar") g.Game.Send("AvatarScene_SetAvatar", "Zibo");
        g.Game.Send("OpenEditAvatarScene");
        g.Game.Step(3);

        var errors = g.Events(mark).Where(e => e.Name == "EditAvatar_DataError").Select(e => e.Arg).ToList();
        // The count matters as well as the text: a missing avatar choice is reported twice during
        // this opening, the other two cases once.
        Assert.Equal(missing == "setAvatar" ? [error, error] : [error], errors);
        if (missing == "avatars") Assert.Empty(g.Selector.Entries);
        // without a stored choice the store still shows Tovin first
        if (missing == "setAvatar") Assert.Equal("Tovin", g.Selector.CurrentAvaterName);
        if (missing == "clothing") Assert.Empty(g.Clothes.InventoryList);
    }

    /// <summary>
    /// Follows one outfit from choice to save, to another avatar and back, and on to the home
    /// scene. What is saved belongs to the avatar selected at the time, so Dorn must not inherit
    /// Zibo's shirt.
    /// </summary>
    [Fact]
    public void UsedItemsAreReportedOnSaveAndEachAvatarKeepsItsOwnOutfit()
    {
        using var g = StoreGame.Start();
        g.Open();
        g.ShowCategory("top");
        g.Store.Change_Material_Button(g.Card("top", CheckedShirt.id));
        g.Store.Change_Material_Button(g.Card("top", RedTee.id));
        // one free choice per category type: the second replaces the first
        Assert.Equal([RedTee.material_name], g.Store.FreeSelectedItems.Select(o => o.material_name));
        // Choosing the tee after the shirt also takes the shirt off the model, although the two
        // sit in different slots, "Tshirt" and "Shirt".
        Assert.Equal("Tshirt_Red", Worn(g.Selector.AvatarObj!, "Tshirt"));
        Assert.Null(Worn(g.Selector.AvatarObj!, "Shirt"));
        Assert.True(g.Card("top", RedTee.id).HighlightShown);
        Assert.False(g.Card("top", CheckedShirt.id).HighlightShown);

        g.Store.Change_Material_Button(g.Card("top", CheckedShirt.id));
        // Set after the three choices, so the single event found below comes from the save and not
        // from picking items.
        var mark = g.Game.Mark;
        g.Store.SaveCurrentData();
        var report = Assert.Single(g.Events(mark));
        Assert.Equal("AvatarScene_FreeSelectedItems", report.Name);
        // Id 2 is the checked shirt, the last choice. The space after the opening brace is part of
        // the expected text, as the list is compared as a string and not parsed.
        Assert.StartsWith("{ \"options\":[{\"id\":2,", report.Arg);
        var zibo = Assert.Single(g.SavedOutfits()!.root);
        Assert.Equal("Zibo", zibo.playerName);
        // The saved outfit keeps the red tee as well as the shirt added after it, though the model
        // shows just the shirt. The order of the list is checked too.
        Assert.Equal(["Tshirt_Red", "Shirt_Checked"], zibo.outfitList.Select(o => o.material_name));

        // another avatar starts from what the host says is worn; back on Zibo his saved outfit returns
        g.Entry("Dorn").Click();
        Assert.Equal(["Tshirt_Red"], g.Selector.CurrentPlayerUsed.Select(o => o.material_name));
        g.Entry("Zibo").Click();
        Assert.Equal(["Tshirt_Red", "Shirt_Checked"], g.Selector.CurrentPlayerUsed.Select(o => o.material_name));
        Assert.Equal("Shirt_Checked", Worn(g.Selector.AvatarObj!, "Shirt"));

        // the outfit is Zibo's on the home stand too
        g.Game.Send("GoToHomeScene");
        g.Game.Step(3);
        // Single also proves that the stand holds one avatar and not a leftover beside the new
        // one.
        var onStand = Assert.Single(CoinWalk.Module.HostLink.HomeSceneManager.inst!.PlayerHolder!.Children).GameObject;
        Assert.Equal("Shirt_Checked", Worn(onStand, "Shirt"));
        Assert.Null(Worn(onStand, "Tshirt"));
    }

    /// <summary>
    /// An empty choice is still reported, as an empty options list, so the host gets an answer to
    /// every save tested here. The tee worn from the start is saved as the outfit even though the
    /// player picked nothing.
    /// </summary>
    [Fact]
    public void SavingWithNothingChosenReportsAnEmptyListAndKeepsTheOutfit()
    {
        using var g = StoreGame.Start();
        g.Open(setAvatar: "Tovin");
        var mark = g.Game.Mark;
        g.Store.SaveCurrentData();
        Assert.Equal([("AvatarScene_FreeSelectedItems", "{ \"options\":[]}")], g.Events(mark));
        var entry = Assert.Single(g.SavedOutfits()!.root);
        Assert.Equal(("Tovin", "Tshirt_Red"), (entry.playerName, Assert.Single(entry.outfitList).material_name));
    }

    /// <summary>
    /// PreviewProduct works as a switch on the wish list: the first call adds the item and
    /// highlights its card, the second removes both.
    /// </summary>
    [Fact]
    public void TryingOnAnItemTwiceAddsItToTheWishListThenTakesItOff()
    {
        using var g = StoreGame.Start();
        g.Open();
        g.ShowCategory("top");
        var striped = g.Card("top", StripedTee.id);
        g.Store.PreviewProduct(striped);
        Assert.Equal([StripedTee.material_name], g.Store.WantToBuyItems.Select(o => o.material_name));
        Assert.True(striped.HighlightShown);
        Assert.Equal(g.Store.ColorPreview, striped.HighlightColor);
        Assert.Equal("Tshirt_Stripes", Worn(g.Selector.AvatarObj!, "Tshirt"));

        g.Store.PreviewProduct(striped);
        Assert.Empty(g.Store.WantToBuyItems);
        Assert.False(striped.HighlightShown);
        // Leaving the wish list does not undress the avatar: the striped tee stays on the model
        // after the second call, so the look alone does not tell what is wanted.
        Assert.Equal("Tshirt_Stripes", Worn(g.Selector.AvatarObj!, "Tshirt"));
    }

    /// <summary>
    /// The button that uses an owned item asks the host to redeem one that is not owned. Until the
    /// answer arrives the jeans are on the model but not in CurrentPlayerUsed. The answer makes
    /// them usable and adds them there.
    /// </summary>
    [Fact]
    public void RedeemingGoesThroughTheHostAndTheAnsweredItemIsOwnedAndWorn()
    {
        using var g = StoreGame.Start();
        g.Open();
        var mark = g.Game.Mark;
        g.Store.Change_Material_Button(g.Card("bottom", Jeans.id));
        var redeem = Assert.Single(g.Events(mark));
        Assert.Equal("AvatarScene_RedeemItems", redeem.Name);
        Assert.Equal("{ \"options\":[" + StoreJson.Serialize(Jeans) + "]}", redeem.Arg);
        Assert.Equal("Jeans_Blue", Worn(g.Selector.AvatarObj!, "Jeans"));
        Assert.DoesNotContain(g.Selector.CurrentPlayerUsed, o => o.material_name == "Jeans_Blue");

        // Same id, material and price as the jeans on offer, now with use allowed. The id is what
        // the checks below find the card and the stored item by.
        var owned = Item(Jeans.id, "bottom", "Jeans", "Jeans_Blue", price: 30, canUse: true);
        g.Game.Send("AvatarScene_EditItems", StoreJson.Serialize(new Content.Format.Records.StoreItemsRoot { options = [owned] }));
        // The card is looked up again instead of being kept from before, because the host's answer
        // rebuilds the lists.
        Assert.Equal("Use", g.Card("bottom", Jeans.id).UseOrBuyText_BTN.Text);
        Assert.Contains(g.Selector.CurrentPlayerUsed, o => o.material_name == "Jeans_Blue");
        Assert.True(g.Card("bottom", Jeans.id).Worn);
        // the next visit starts from the updated inventory
        var stored = StoreJson.Parse<Content.Format.Records.InventoryRoot>(g.Game.Store.GetString(Consts.EditAvatar_ClothingJson));
        // Index 0 is the "bottom" category, the first in the clothing data, which holds the jeans.
        Assert.True(stored.data.inventory[0].options.Single(o => o.id == Jeans.id).can_use);
    }

    /// <summary>
    /// With something on the wish list a save sends the redeem request in place of the free-items
    /// report, hence one event. The outfit is saved at once without the unpaid tee, then saved
    /// again when the host's answer arrives, with no second call to SaveCurrentData.
    /// </summary>
    [Fact]
    public void ASaveWithAWishListKeepsTheUnpaidItemsOutOfTheOutfitUntilTheHostAnswers()
    {
        using var g = StoreGame.Start();
        g.Open();
        g.ShowCategory("top");
        g.Store.PreviewProduct(g.Card("top", StripedTee.id));
        var mark = g.Game.Mark;
        g.Store.SaveCurrentData();
        var redeem = Assert.Single(g.Events(mark));
        Assert.Equal("AvatarScene_RedeemItems", redeem.Name);
        Assert.Contains("Tshirt_Stripes", redeem.Arg);
        Assert.Equal(["Tshirt_Red"], g.SavedOutfits()!.root.Single().outfitList.Select(o => o.material_name));

        var paid = Item(StripedTee.id, "top", "Tshirt", "Tshirt_Stripes", price: 40, canUse: true);
        g.Game.Send("AvatarScene_EditItems", StoreJson.Serialize(new Content.Format.Records.StoreItemsRoot { options = [paid] }));
        Assert.Empty(g.Store.WantToBuyItems);
        // The striped tee replaces the red one because both are of type "Tshirt". The checked
        // shirt, worn in the "Shirt" slot, is added beside the red tee in the other tests.
        Assert.Equal(["Tshirt_Stripes"], g.SavedOutfits()!.root.Single().outfitList.Select(o => o.material_name));
        // the shown category is shown again after the rebuild
        Assert.True(g.Clothes.MainCategoriosTab.First(t => t.categoryName == "top").OptionHolder!.Shown);
    }

    /// <summary>
    /// Two host messages rebuild the item lists: a change of inventory, and setting the avatar that
    /// is already selected. Neither may lose a choice that has not been saved yet.
    /// </summary>
    [Theory]
    [InlineData("ChangeInventoryData", "")]
    [InlineData("AvatarScene_SetAvatar", "Zibo")]
    public void AReloadOfTheListsKeepsWhatTheAvatarWears(string command, string arg)
    {
        using var g = StoreGame.Start();
        g.Open();
        g.ShowCategory("top");
        g.Store.Change_Material_Button(g.Card("top", CheckedShirt.id));
        // ToList takes a copy, so the old list objects can still be compared after the store has
        // filled InventoryList anew.
        var lists = g.Clothes.InventoryList.ToList();
        g.Game.Send(command, arg);
        // Proves that the rebuild took place. Without it the checks below would also pass if the
        // message had been ignored.
        Assert.DoesNotContain(lists[0], g.Clothes.InventoryList);
        Assert.Equal(["Tshirt_Red", "Shirt_Checked"], g.Selector.CurrentPlayerUsed.Select(o => o.material_name));
        Assert.True(g.Card("top", CheckedShirt.id).Worn);
        Assert.True(g.Clothes.MainCategoriosTab.First(t => t.categoryName == "top").OptionHolder!.Shown);
        g.Store.SaveCurrentData();
        Assert.Equal(["Tshirt_Red", "Shirt_Checked"], g.SavedOutfits()!.root.Single().outfitList.Select(o => o.material_name));
    }

    /// <summary>
    /// A broken answer must be logged and dropped before anything is touched, so neither the shown
    /// lists nor the stored clothing JSON may change.
    /// </summary>
    [Fact]
    public void AnUnreadableAnswerChangesNothing()
    {
        using var g = StoreGame.Start();
        g.Open();
        var lists = g.Clothes.InventoryList.ToList();
        g.Game.ExpectError("AvatarScene_EditItems: the item list does not read");
        g.Game.Send("AvatarScene_EditItems", "{not json");
        // The same list objects in the same order mean that no rebuild ran, not just that the
        // contents look alike.
        Assert.Equal(lists, g.Clothes.InventoryList);
        Assert.Equal(StoreJson.Serialize(Clothing()), g.Game.Store.GetString(Consts.EditAvatar_ClothingJson));
    }

    [Fact]
    public void ACategoryWithoutANameEndsTheListsAndATabNeedsAnAvatar()
    {
        using var g = StoreGame.Start();
        var clothing = Clothing();
        // Put between "bottom" and the categories after it, so the nameless entry cuts off all
        // that follow: one list is left, not three.
        clothing.data.inventory.Insert(1, new Content.Format.Records.Inventory { item = "" });
        g.Open(clothing: StoreJson.Serialize(clothing), avatars: "");
        Assert.Equal(["bottom"], g.Clothes.InventoryList.Select(l => l.CategoryTypeName));
        // the tabs are then neither filtered nor bound
        Assert.All(g.Clothes.MainCategoriosTab, t => Assert.True(t.CategoriosTab.Visible));
        Assert.All(g.Clothes.MainCategoriosTab, t => Assert.Null(t.OptionHolder));
        // No avatar data was sent, so none is selected, and the tab press is answered with this
        // error and leaves topCategoryTap null.
        g.Game.ExpectError("You need to choose a player");
        g.ShowCategory("bottom");
        Assert.Null(g.Clothes.topCategoryTap);
    }

    /// <summary>
    /// On a 1280 wide screen the bounds named below are about 298 and 582 pixels, so 500 lies
    /// between them, 200 falls short and 900 is past them.
    /// </summary>
    [Theory]
    [InlineData(500, true)]   // between a 4.3th and a 2.2th of the width
    [InlineData(200, false)]  // the left side, where the avatar list is
    [InlineData(900, false)]  // the right half, where the items are
    public void ADragTurnsTheAvatarOnlyOverItsStand(float x, bool turns)
    {
        using var g = StoreGame.Start();
        g.Open();
        var stand = g.Selector.PlayerContainer!;
        // The stand also turns by itself when idle. That is switched off so that any turn measured
        // comes from the drag.
        stand.GameObject.GetComponent<AvatarRotation>()!.idleDegreesPerSecond = 0;
        var before = stand.Rotation;
        var input = g.Game.Context.Input;
        input.ScreenSize = new Vector2(1280, 720);
        for (var i = 0; i < 5; i++)
        {
            // Touches are cleared before the next is added, so a frame sees one finger that moved
            // 10 pixels to the left.
            input.ClearTouches();
            input.AddTouch(new Touch(0, TouchPhase.Moved, new Vector2(x, 400), new Vector2(-10, 0)));
            g.Game.Step();
        }
        input.ClearTouches();
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.999 means a turn of more than about 5 degrees. The absolute value is needed
        // because q and -q are the same rotation.
        var turned = MathF.Abs(Quaternion.Dot(before, stand.Rotation)) < 0.999f;
        Assert.Equal(turns, turned);
    }
}
