/*
 * Runs the wardrobe end to end through the desktop shell, against an embedded server, canned
 * wardrobe content and a temporary data folder. The test acts as the player by tapping buttons and
 * as the wardrobe module by sending its messages, then reads the outcome from the recorded
 * commands, the toast, the points and the wallet. It is one long scenario whose steps depend on
 * their order: the points earned, the item bought and the avatar picked carry over into the later
 * checks.
 */
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Records;
using CoinWalk.Desktop.Shell;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.Shared;
using CoinWalk.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>The shell as the wardrobe's host: it feeds the store, sells its items for the wallet's points and keeps the avatar chosen.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellWardrobeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder; server and shell
    /// keep their data in separate subfolders of it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-wardrobe-").FullName;

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    static Option Item(int id, string type, string kind, string material, int price, bool canUse) => new()
    {
        id = id, name = material, material_name = material, image = "", price = price,
        CloathingType = type, CloathingSubType = kind, can_use = canUse,
    };

    static readonly Option cap = Item(1, "hat", "Hat", "Hat_Red", 0, true);
    static readonly Option navyCap = Item(2, "hat", "Hat", "Hat_Navy", 30, false);

    /// <summary>
    /// The shop sells just ids 1 and 2, so a request for id 9 is unknown to it.
    /// </summary>
    static TestContent Content() => new(more: c => c.SetSection("wardrobe", new JsonObject
    {
        ["clothing"] = JsonNode.Parse(WardrobeJson.ToJson(new InventoryRoot
        {
            data = new InventoryData { inventory = [new Inventory { item = "hat", options = [cap, navyCap] }], user_settings = [new UserSetting { item = "hat" }] },
        })),
        ["avatars"] = JsonNode.Parse(WardrobeJson.ToJson(new AvatarRoot { data = [new AvatarData { id = 0, name = "Zibo" }, new AvatarData { id = 3, name = "Dorn" }] })),
    }));

    static string Request(Option o) => StoreJson.ItemList([o]);

    [Fact]
    public async Task TheWardrobeOpensFedByTheShellAndRedeemsOnlyWhatTheWalletCovers()
    {
        await using var game = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(dir, "server"), Loggers = NullLoggerFactory.Instance });
        using var content = Content();
        using var run = ShellRun.Start(Path.Combine(dir, "data"), game.WebSocketBase, content.Address);
        run.Tap("SignInButton");
        Assert.True(run.StepUntil(() => run.Shell.Identity is not null && run.Shell.Wardrobe.Available));

        // Counted before the tap, so that Skip(before) leaves out what was sent during sign-in.
        var before = run.Commands().Count;
        run.Tap("WardrobeButton");
        Assert.True(run.StepUntil(() => StoreSceneManager.Instance is not null && AvatarSelectorManager.Instance?.AvatarObj is not null));
        // The order matters as well as the names: clothing, avatars and the chosen avatar are sent
        // before the scene is opened.
        Assert.Equal(["AvatarScene_ClothingJson", "AvatarScene_AvatarJson", "AvatarScene_SetAvatar", "OpenEditAvatarScene"],
            run.Commands().Skip(before).Select(c => c.Name).Take(4));
        Assert.Equal(run.Shell.State.AvatarName, AvatarSelectorManager.Instance!.CurrentAvaterName);
        Assert.Equal(ShellScreen.InMap, run.Shell.Screen);

        // no points yet: the shop says so and hands nothing back
        before = run.Commands().Count;
        run.ModuleSends("AvatarScene_RedeemItems", Request(navyCap));
        Assert.Contains("Not enough points: this costs 30, you have 0", run.Shell.Toast);
        Assert.DoesNotContain(run.Commands().Skip(before), c => c.Name == "AvatarScene_EditItems");

        // three caught coins pay for it, at the shop's price even when the request names another
        for (var i = 0; i < 3; i++) run.Shell.Ledger.Record(new LedgerEntry("coin", 1, "", null));
        // Three entries make 30 points, so ten each, which is exactly the navy cap's price.
        Assert.Equal(30, run.Shell.Points);
        // Claims price 0 and already usable; the balance falling from 30 to 0 shows that the
        // shop's own price was charged.
        var forged = Item(2, "hat", "Hat", "Hat_Navy", 0, true);
        run.ModuleSends("AvatarScene_RedeemItems", Request(forged));
        Assert.Equal(0, run.Shell.Points);
        var answer = run.Commands().Last(c => c.Name == "AvatarScene_EditItems");
        Assert.True(WardrobeJson.ReadItems(answer.Arg).options.Single().can_use);
        Assert.Equal("Use", ClothesSelectorManager.Instance!.AllItems.Single(i => i.optionItemData.id == navyCap.id).UseOrBuyText_BTN.Text);

        // asked again, the item is the player's already: nothing is spent twice
        run.ModuleSends("AvatarScene_RedeemItems", Request(navyCap));
        Assert.Equal(0, run.Shell.Points);
        // A balance of 0 alone could hide a second booking, so the redeemed total must stay at 30
        // too.
        Assert.Equal(30, run.Shell.Wallet.Redeemed);

        // an item the shop does not sell is refused
        run.ModuleSends("AvatarScene_RedeemItems", Request(Item(9, "hat", "Hat", "Hat_Khaki", 10, false)));
        Assert.Contains("not in the shop", run.Shell.Toast);

        // picking another avatar makes it the player's
        run.ModuleSends("AvatarSelectedName", "3");
        // The message carries the id; "3" is Dorn's in the content above, and the shell stores the
        // name.
        Assert.Equal("Dorn", run.Shell.State.AvatarName);
        Assert.Equal(("Gameplay_SetCharacter", "Dorn"), run.Commands().Last(c => c.Name == "Gameplay_SetCharacter"));

        // the next visit starts with the bought item usable
        run.ModuleSends("CloseEditAvatarScene", "CloseEditAvatarScene");
        Assert.True(run.StepUntil(() => run.Host.Context.Scenes.ActiveSceneName == Consts.EventHandlerScene));
        before = run.Commands().Count;
        run.Tap("WardrobeButton");
        var clothing = WardrobeJson.ReadClothing(run.Commands().Skip(before).First(c => c.Name == "AvatarScene_ClothingJson").Arg);
        // The catalogue marks this cap unusable, so a true here comes from the purchase.
        Assert.True(clothing.data.inventory[0].options.Single(o => o.id == navyCap.id).can_use);
    }
}
