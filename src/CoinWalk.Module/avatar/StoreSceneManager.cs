using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Avatar;

/// <summary>
/// The wardrobe scene's flows: trying items on, using owned ones, redeeming others through the host, saving the
/// outfit, and taking the host's updated items back.
/// </summary>
public sealed class StoreSceneManager : Component
{
    public static StoreSceneManager? Instance;

    public List<Option> WantToBuyItems = [];
    public List<Option> FreeSelectedItems = [];
    public Label? EditAvatarText;
    public Label? SaveText;
    public Color ColorSelected = new(0.16f, 0.72f, 0.35f, 1f);
    public Color ColorRedeem = new(0.95f, 0.55f, 0.1f, 1f);
    public Color ColorPreview = new(0.25f, 0.6f, 1f, 1f);
    public SinglePlayerOutfit? playersOutfits;

    // Items sent for redeeming that the avatar puts on once the host answers that the player owns them, and whether
    // that answer should be saved as well (the redeem came from a save).
    readonly List<Option> awaitingRedeem = [];
    bool saveWhenRedeemed;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this) return;
        Instance = this;
    }

    protected override void Start()
    {
        if (EditAvatarText is not null) EditAvatarText.Text = StoreTexts.Title;
        if (SaveText is not null) SaveText.Text = StoreTexts.Save;
        EventManager.inst?.CallNativeMethod("EditAvatarSceneIsOpen", "EditAvatarSceneIsOpen");
        NetworkComunication.Instance?.StartParseData();
    }

    protected override void OnDestroy()
    {
        EventManager.inst?.CallNativeMethod("EditAvatarSceneIsClosed", "EditAvatarSceneIsClosed");
        if (Instance == this) Instance = null;
    }

    static AvatarSelectorManager? Selector => AvatarSelectorManager.Instance;
    static ClothesSelectorManager? Clothes => ClothesSelectorManager.Instance;

    /// <summary>The item button's main action: use an owned item, or ask the host to redeem one.</summary>
    public void Change_Material_Button(StoreItemData item)
    {
        var option = item.optionItemData;
        if (option.can_use)
        {
            if (!FreeSelectedItems.Contains(option))
            {
                var same = FreeSelectedItems.FindIndex(o => SameType(o, option));
                if (same >= 0) FreeSelectedItems.RemoveAt(same);
                FreeSelectedItems.Add(option);
            }
            Clothes?.DeactivateAllSelectorBackground(ColorSelected, ColorPreview);
            item.ShowHighlight(ColorSelected);
            Selector?.updateCurrentAvatarClothes(option);
            Selector?.ChangePickedMaterial(option);
            return;
        }
        Clothes?.DeactivateAllSelectorBackground(ColorRedeem, ColorPreview);
        item.ShowHighlight(ColorRedeem);
        Await([option], save: false);
        EventManager.inst?.CallNativeMethod("AvatarScene_RedeemItems", StoreJson.ItemList([option]));
        Selector?.ChangePickedMaterial(option);
    }

    /// <summary>The icon's try-on: a not-owned item joins the wish list, a second try takes it off again.</summary>
    public void PreviewProduct(StoreItemData item)
    {
        var option = item.optionItemData;
        if (!option.can_use && !WantToBuyItems.Contains(option)) WantToBuyItems.Add(option);
        if (item.HighlightShown)
        {
            if (!option.can_use) WantToBuyItems.RemoveAll(o => SameType(o, option) && o.id == option.id);
            item.ShowHighlight(new Color(0, 0, 0, 0));
            item.HideHighlight();
            Selector?.ChangePickedMaterial(option);
            return;
        }
        Clothes?.DeactivateAllSelectorBackground(ColorPreview, ColorPreview);
        item.ShowHighlight(ColorPreview);
        Selector?.ChangePickedMaterial(option);
    }

    /// <summary>
    /// Save: the wish list goes to the host to redeem (its items are worn once the host answers), else the usable
    /// items chosen in this visit are reported; then the outfit is kept for the shown avatar.
    /// </summary>
    public void SaveCurrentData()
    {
        ModuleLog.Info("SaveCurrentData() " + WantToBuyItems.Count);
        var hub = EventManager.inst;
        if (WantToBuyItems.Count > 0)
        {
            var json = StoreJson.ItemList(WantToBuyItems);
            Await(WantToBuyItems, save: true);
            hub?.CallNativeMethod("AvatarScene_RedeemItems", json);
        }
        else
        {
            hub?.CallNativeMethod("AvatarScene_FreeSelectedItems", StoreJson.ItemList(FreeSelectedItems));
        }
        if (hub is not null) SaveOutfit();
    }

    void SaveOutfit()
    {
        if (Selector is not { CurrentAvaterName.Length: > 0 } selector) return;
        playersOutfits = AvatarOutfits.Save(selector.CurrentAvaterName, selector.CurrentPlayerUsed);
    }

    void Await(IEnumerable<Option> items, bool save)
    {
        foreach (var o in items)
            if (!awaitingRedeem.Any(a => SameType(a, o) && a.id == o.id)) awaitingRedeem.Add(o);
        saveWhenRedeemed |= save;
    }

    /// <summary>The exit control: the host closes the scene.</summary>
    public void ExicFromStoreScene() => EventManager.inst?.CallNativeMethod("CloseEditAvatarScene", "CloseEditAvatarScene");

    /// <summary>Drops the parsed data and the generated lists; the wish list and the free choices stay.</summary>
    public void ResetAllData()
    {
        Selector?.ResetOutfit();
        Clothes?.ResetLists();
        if (NetworkComunication.Instance is { } intake)
        {
            intake.inventoryRoot = null;
            intake.avatarRoot = null;
        }
    }

    /// <summary>
    /// Resets and builds the clothing lists again from the stored clothing JSON. What the avatar wears survives it:
    /// a save after a reload must not store an empty outfit.
    /// </summary>
    public void ReloadInventory()
    {
        var worn = Selector?.CurrentPlayerUsed.ToList() ?? [];
        var tab = Clothes?.topCategoryTap;
        ResetAllData();
        NetworkComunication.Instance?.LoadClothing();
        ShowAgain(tab);
        Restore(worn);
    }

    // the category that was shown, or the first one
    static void ShowAgain(TopCategoryTab? tab)
    {
        if (Clothes is not { } clothes) return;
        if (tab is not null && clothes.MainCategoriosTab.FirstOrDefault(t => t.CategoriosTab.categoryType == tab.categoryType && t.CategoriosTab.Visible) is { } entry
            && Selector?.AvatarObj is { IsDestroyed: false })
            clothes.OnClickOnItem(entry.CategoriosTab);
        else clothes.ShowSelectedOptionsByID(0);
    }

    /// <summary>The host's updated items replace theirs in the inventory, which is stored and shown again.</summary>
    public void ChangeStoreItems(string json)
    {
        StoreItemsRoot received;
        try
        {
            received = StoreJson.Parse<StoreItemsRoot>(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            ModuleLog.Error("AvatarScene_EditItems: the item list does not read: " + e.Message);
            return;
        }
        var intake = NetworkComunication.Instance;
        if (intake?.inventoryRoot is not { } inventory)
        {
            ModuleLog.Error("AvatarScene_EditItems: the wardrobe has no inventory to update");
            return;
        }
        var options = (received.options ?? []).Where(o => o is not null).ToList();
        foreach (var option in options)
            foreach (var category in inventory.data.inventory.Where(c => string.Equals(c?.item, option.CloathingType, StringComparison.OrdinalIgnoreCase)))
                for (var i = 0; i < category.options.Count; i++)
                    if (category.options[i]?.id == option.id) category.options[i] = option;
        var updated = StoreJson.Serialize(inventory);
        var worn = Selector?.CurrentPlayerUsed.ToList() ?? [];
        var tab = Clothes?.topCategoryTap;
        ResetAllData();
        EventManager.inst?.Services.Store.SetString(Consts.EditAvatar_ClothingJson, updated);
        if (string.IsNullOrEmpty(intake.CloathingJSON))
        {
            NetworkComunication.DataError("CloathingJSON");
        }
        else
        {
            intake.LoadClothing();
            ShowAgain(tab);
        }
        foreach (var option in options) WantToBuyItems.RemoveAll(o => SameType(o, option) && o.id == option.id);
        ModuleLog.Info("UpdatedCloathingJSON " + updated);

        // what the host now lets the player use goes on, and is kept when it came from a save
        var owned = options.Where(o => o.can_use && awaitingRedeem.RemoveAll(a => SameType(a, o) && a.id == o.id) > 0).ToList();
        foreach (var o in owned)
        {
            var i = worn.FindIndex(w => w.CloathingType == o.CloathingType && w.CloathingSubType == o.CloathingSubType);
            if (i >= 0) worn.RemoveAt(i);
            worn.Add(o);
        }
        Restore(worn);
        foreach (var o in owned) Selector?.ChangePickedMaterial(o);
        if (owned.Count > 0 && saveWhenRedeemed && EventManager.inst is not null)
        {
            SaveOutfit();
            if (awaitingRedeem.Count == 0) saveWhenRedeemed = false;
        }
    }

    static void Restore(List<Option> worn)
    {
        if (Selector is not { } selector) return;
        selector.CurrentPlayerUsed = worn;
        Clothes?.SetDefalutPlayerClothes(worn);
        Clothes?.MarkWearable(selector.CurrentAvaterName);
    }

    static bool SameType(Option a, Option b) => string.Equals(a.CloathingType, b.CloathingType, StringComparison.OrdinalIgnoreCase);
}
