/*
 * Reads the clothing and avatar JSON from the hub's store, parses both and passes them to
 * ClothesSelectorManager and AvatarSelectorManager. StoreSceneManager starts it through
 * StartParseData and calls LoadClothing alone when only the clothing lists are rebuilt. Clothing
 * goes first, because the avatar step passes on the user_settings found in the parsed inventory.
 */
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Avatar;

/// <summary>The wardrobe's data intake: the host's clothing and avatar JSON, parsed and handed to the lists.</summary>
public sealed class NetworkComunication : Component
{
    public static NetworkComunication? Instance;

    public string CloathingJSON = "";
    public string AvatarsJSON = "";
    public InventoryRoot? inventoryRoot = new();
    public AvatarRoot? avatarRoot = new();

    protected override void Awake()
    {
        // A live first instance keeps the slot; a destroyed one is replaced.
        if (Instance is { IsDestroyed: false } && Instance != this) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void StartParseData()
    {
        // Without a hub the two JSON fields keep their present text, and that is what gets parsed.
        var hub = EventManager.inst;
        if (hub is not null)
        {
            AvatarsJSON = hub.Services.Store.GetString(Consts.EditAvatar_AvatarJson);
            CloathingJSON = hub.Services.Store.GetString(Consts.EditAvatar_ClothingJson);
        }
        // Missing clothing is reported but does not stop the avatars from loading.
        if (string.IsNullOrEmpty(CloathingJSON)) DataError("CloathingJSON");
        else LoadClothing();

        if (string.IsNullOrEmpty(AvatarsJSON))
        {
            DataError("AvatarsJSON");
            return;
        }
        try
        {
            avatarRoot = StoreJson.Parse<AvatarRoot>(AvatarsJSON);
        }
        catch (System.Text.Json.JsonException e)
        {
            ModuleLog.Error("EditAvatar: the avatar JSON does not read: " + e.Message);
            return;
        }
        // The inventory can be absent or unread here, so a null on the path becomes an empty list.
        AvatarSelectorManager.Instance?.StartInstantiateAvatars(avatarRoot, inventoryRoot?.data?.user_settings ?? []);
    }

    /// <summary>(Re)reads the clothing JSON and builds the category lists from it.</summary>
    public void LoadClothing()
    {
        // ChangeStoreItems writes new JSON to the store just before calling this, so the field
        // must be refreshed first.
        if (EventManager.inst is { } hub) CloathingJSON = hub.Services.Store.GetString(Consts.EditAvatar_ClothingJson);
        ModuleLog.Info("CloathingJSON " + CloathingJSON);
        try
        {
            inventoryRoot = StoreJson.Parse<InventoryRoot>(CloathingJSON);
        }
        catch (System.Text.Json.JsonException e)
        {
            ModuleLog.Error("EditAvatar: the clothing JSON does not read: " + e.Message);
            inventoryRoot = new InventoryRoot();
            return;
        }
        // Sections the JSON leaves out become empty objects, which lets ChangeStoreItems walk
        // data.inventory without null checks.
        inventoryRoot.data ??= new InventoryData();
        inventoryRoot.data.inventory ??= [];
        inventoryRoot.data.user_settings ??= [];
        ClothesSelectorManager.Instance?.StartInstantiateItemInventory(inventoryRoot);
    }

    internal static void DataError(string what)
    {
        if (EventManager.inst is { } hub) hub.CallNativeMethod("EditAvatar_DataError", "Error:--->" + what);
        else ModuleLog.Error("EditAvatar_DataError " + what);
    }
}
