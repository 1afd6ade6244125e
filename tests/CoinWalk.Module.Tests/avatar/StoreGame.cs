/*
 * Starts a game whose avatar store can be opened with a known wardrobe, and gives tests short ways
 * to use it. Start makes the game with the store still closed. Open then plays the host: it sends
 * the clothing, the avatars and the chosen avatar, and only after them the message that opens the
 * scene. From then on Store, Selector and Clothes can be read, while Worn, Events and SavedOutfits
 * show what came of a test's actions.
 */
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.Avatar;

/// <summary>The module with every scene made up as in the program, and a small wardrobe to hand the store.</summary>
public sealed class StoreGame : IDisposable
{
    StoreGame(MapGame map) => Map = map;

    public MapGame Map { get; }
    public TestGame Game => Map.Game;
    /// <summary>
    /// Throws a clear message while the store is closed, where a null would fail later and further
    /// from the cause.
    /// </summary>
    public StoreSceneManager Store => StoreSceneManager.Instance ?? throw new InvalidOperationException("the store is not open");
    public AvatarSelectorManager Selector => AvatarSelectorManager.Instance ?? throw new InvalidOperationException("the store is not open");
    public ClothesSelectorManager Clothes => ClothesSelectorManager.Instance ?? throw new InvalidOperationException("the store is not open");

    /// <summary>
    /// The material doubles as the item's shown name, so one string identifies it in both places.
    /// </summary>
    public static Option Item(int id, string type, string kind, string material, int price = 0, bool canUse = true) => new()
    {
        id = id, name = material, material_name = material, image = "", price = price,
        CloathingType = type, CloathingSubType = kind, is_default = false, can_use = canUse,
    };

    /// <summary>
    /// An id is unique only within its type: 1 is the shorts, the red t-shirt and the red cap, so
    /// Card asks for the type as well. Open sends these shared objects as JSON text, so the store
    /// does not get the instances themselves.
    /// </summary>
    public static readonly Option Shorts = Item(1, "bottom", "Shorts", "Shorts_Khaki");
    public static readonly Option Jeans = Item(2, "bottom", "Jeans", "Jeans_Blue", price: 30, canUse: false);
    public static readonly Option RedTee = Item(1, "top", "Tshirt", "Tshirt_Red");
    /// <summary>
    /// Has a price and can be used, while the red cap costs nothing and cannot, so price and use
    /// are told apart.
    /// </summary>
    public static readonly Option CheckedShirt = Item(2, "top", "Shirt", "Shirt_Checked", price: 20);
    public static readonly Option StripedTee = Item(3, "top", "Tshirt", "Tshirt_Stripes", price: 40, canUse: false);
    public static readonly Option RedCap = Item(1, "hat", "Hat", "Hat_Red", price: 0, canUse: false);

    /// <summary>Bottoms, tops (named in capitals) and hats; the player wears the red t-shirt.</summary>
    public static InventoryRoot Clothing() => new()
    {
        data = new InventoryData
        {
            inventory =
            [
                new Inventory { item = "bottom", options = [Shorts, Jeans] },
                new Inventory { item = "TOP", options = [RedTee, CheckedShirt, StripedTee] },
                new Inventory { item = "hat", options = [RedCap] },
            ],
            user_settings = [new UserSetting { item = "top", options = [RedTee] }],
        },
    };

    /// <summary>
    /// The ids leave out 1, so an id cannot be taken for a place in the list.
    /// </summary>
    public static AvatarRoot Avatars() => new() { data = [new AvatarData { id = 0, name = "Zibo" }, new AvatarData { id = 2, name = "Tovin" }, new AvatarData { id = 3, name = "Dorn" }] };

    public static StoreGame Start(Action<StoreGame>? before = null)
    {
        var store = new StoreGame(MapGame.Start(decorate: SceneDecorations.Decorate));
        // Runs with the game started but the store closed, so Selector and the like would still
        // throw here.
        before?.Invoke(store);
        return store;
    }

    /// <summary>Hands the store its data as the host does, then opens it and runs its first frames.</summary>
    public void Open(string? clothing = null, string? avatars = null, string setAvatar = "Zibo")
    {
        // Null stands for the made-up wardrobe; a test may pass its own text instead, well formed
        // or not.
        Game.Send("AvatarScene_ClothingJson", clothing ?? StoreJson.Serialize(Clothing()));
        Game.Send("AvatarScene_AvatarJson", avatars ?? StoreJson.Serialize(Avatars()));
        // An empty name leaves the message out, for a store opened with no avatar chosen by the
        // host.
        if (setAvatar.Length > 0) Game.Send("AvatarScene_SetAvatar", setAvatar);
        Game.Send("OpenEditAvatarScene");
        Game.Step(3);
    }

    /// <summary>
    /// The type is compared in any letter case, since the wardrobe names one category in capitals.
    /// First throws when no card matches.
    /// </summary>
    public StoreItemData Card(string type, int id) =>
        Clothes.AllItems.First(i => string.Equals(i.optionItemData.CloathingType, type, StringComparison.OrdinalIgnoreCase) && i.optionItemData.id == id);

    public AvatarParentFiller Entry(string name) => Selector.Entries.First(e => e.avatarName == name);

    /// <summary>
    /// Passes the tab to the click handler as a click would. Unlike in Card, the name has to match
    /// in letter case too.
    /// </summary>
    public void ShowCategory(string type) =>
        Clothes.OnClickOnItem(Clothes.MainCategoriosTab.First(t => t.categoryName == type).CategoriosTab);

    /// <summary>The material name a model's part of that kind is drawn with, or null when the part is hidden.</summary>
    public static string? Worn(GameObject model, string kind)
    {
        var renderer = model.GetComponent<MeshRenderer>() ?? model.GetComponentInChildren<MeshRenderer>()!;
        // The kind becomes part of a node name, "Shirt" giving "Cloth_Shirt", so it is written
        // without spaces, as in "SportShoes".
        var node = "Cloth_" + kind;
        if (!renderer.IsPartVisible(node)) return null;
        // A visible part with no material put on it is drawn in the model's own.
        return renderer.PartMaterial(node)?.Name ?? "own";
    }

    public IEnumerable<(string Name, string Arg)> Events(int mark) => Game.Host.EventsSince(mark).Select(e => (e.Name, e.Arg));

    public PlayersOutfits? SavedOutfits()
    {
        // Null means that nothing has been saved; empty text is not handed to the parser.
        var text = Game.Store.GetString(Consts.dictinary_avatarOutfit);
        return string.IsNullOrEmpty(text) ? null : HostLinkJson.Parse<PlayersOutfits>(text);
    }

    public void Dispose() => Map.Dispose();
}
