using System.Numerics;
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Avatar;

/// <summary>
/// The wardrobe's categories: the top tabs, one generated item list per inventory category (cards in rows), and
/// which list the item view shows.
/// </summary>
public sealed class ClothesSelectorManager : Component
{
    public static ClothesSelectorManager? Instance;

    public const int CardsPerRow = 4;

    // the cards of a row sit in the middle of the item view
    const float RowInset = 10;

    /// <summary>The highlight of the chosen tab.</summary>
    public static readonly Color Highlight = new(1, 0, 0, 1);

    public List<TopCategoryIcons> MainCategoriosTab = [];
    public UiElement? SupCategoriosTabHolder;
    public List<OptionCategory> InventoryList = [];
    public UiElement? OptionScrollView;
    public string ClothesCategoryname = "";
    public TopCategoryTab? topCategoryTap;
    public TopCategoryTab? ItemFiller;
    public Color Gadiant = new(55 / 255f, 71 / 255f, 108 / 255f, 1f);
    public bool rightToLeft;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The shown category's list, when one is shown.</summary>
    public OptionCategory? ShownList => InventoryList.FirstOrDefault(l => l.Shown);

    public IEnumerable<StoreItemData> AllItems => InventoryList.SelectMany(l => l.Items);

    /// <summary>Builds one hidden item list per inventory category, then binds the tabs to them.</summary>
    public void StartInstantiateItemInventory(InventoryRoot root)
    {
        foreach (var inventory in root.data?.inventory ?? [])
        {
            // a category without a name ends the building: the tabs are then neither filtered nor bound
            if (string.IsNullOrEmpty(inventory?.item)) return;
            var list = MakeList();
            list.CategoryTypeName = inventory.item;
            list.View.Name = "Category_" + inventory.item;
            UiElement? row = null;
            foreach (var option in inventory.options ?? [])
            {
                if (option is null) continue;
                if (list.Items.Count % CardsPerRow == 0) row = list.View.Add(new UiElement("Row") { Size = new Vector2(0, StoreItemData.Height + 6), AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0) });
                var slot = list.Items.Count % CardsPerRow;
                var item = row!.Add(new StoreItemData($"Item_{inventory.item}_{option.id}"));
                var x = RowInset + slot * (StoreItemData.Width + 8);
                item.Place(new Vector2(rightToLeft ? 1 : 0, 0), item.Size, new Vector2(rightToLeft ? -x : x, 0));
                item.optionItemData = option;
                item.MainAction = i => StoreSceneManager.Instance?.Change_Material_Button(i);
                item.Preview = i => StoreSceneManager.Instance?.PreviewProduct(i);
                list.Items.Add(item);
            }
            list.Shown = false;
            InventoryList.Add(list);
        }
        foreach (var tab in MainCategoriosTab)
            tab.CategoriosTab.Visible = InventoryList.Any(l => Same(l.CategoryTypeName, tab.categoryName));
        foreach (var tab in MainCategoriosTab)
            tab.OptionHolder = InventoryList.LastOrDefault(l => Same(l.CategoryTypeName, tab.categoryName));
    }

    OptionCategory MakeList()
    {
        var view = new ScrollList("Category") { Spacing = 4, Padding = 6 };
        (SupCategoriosTabHolder ?? OptionScrollView)?.Add(view);
        view.Stretch();
        view.Visible = false;
        return new OptionCategory(view);
    }

    /// <summary>Shows the check mark on exactly the items the outfit holds (same id and material).</summary>
    public void SetDefalutPlayerClothes(IReadOnlyList<Option> outfit)
    {
        foreach (var item in AllItems)
            item.Worn = outfit.Any(o => o.id == item.optionItemData.id && o.material_name == item.optionItemData.material_name);
    }

    /// <summary>Greys the items the shown avatar has no material for.</summary>
    public void MarkWearable(string avatarName)
    {
        var folder = Shared.BuiltInContent.Current.AvatarMaterials(avatarName + "_Materials");
        foreach (var item in AllItems)
            item.Wearable = folder is null || folder.Any(m => string.Equals(m.Name, item.optionItemData.material_name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A tab was pressed.</summary>
    public void OnClickOnItem(TopCategoryTab tab)
    {
        if (AvatarSelectorManager.Instance?.AvatarObj is not { IsDestroyed: false })
        {
            ModuleLog.Error("You need to choose a player");
            return;
        }
        topCategoryTap = tab;
        ClothesCategoryname = tab.categoryType.ToString();
        foreach (var list in InventoryList) list.Shown = Same(list.CategoryTypeName, ClothesCategoryname);
        Point(MainCategoriosTab.FirstOrDefault(t => Same(t.categoryName, ClothesCategoryname))?.OptionHolder);
        HighlightTab(tab);
    }

    /// <summary>Shows the category of the tab at position <paramref name="n"/>.</summary>
    public void ShowSelectedOptionsByID(int n)
    {
        if (n < 0 || n >= MainCategoriosTab.Count) return;
        var tab = MainCategoriosTab[n].CategoriosTab;
        topCategoryTap = tab;
        ClothesCategoryname = tab.categoryType.ToString();
        for (var i = 0; i < InventoryList.Count; i++) InventoryList[i].Shown = i == tab.id;
        Point(MainCategoriosTab.FirstOrDefault(t => t.CategoriosTab.id == n)?.OptionHolder);
        HighlightTab(tab);
    }

    // the scroll view shows that list from its top, each card asking for its icon again if it has none yet
    static void Point(OptionCategory? list)
    {
        if (list is null) return;
        list.View.ScrollOffset = 0;
        foreach (var item in list.Items) item.StartIconDownload(again: true);
    }

    void HighlightTab(TopCategoryTab tab)
    {
        ItemFiller?.Paint(Gadiant);
        tab.Paint(Highlight);
        ItemFiller = tab;
    }

    /// <summary>Hides the highlights of that colour in the shown category; a not-owned item's try-on mark stays.</summary>
    public void DeactivateAllSelectorBackground(Color c, Color preview)
    {
        var shown = MainCategoriosTab.FirstOrDefault(t => t.categoryName == ClothesCategoryname)?.OptionHolder;
        if (shown is null) return;
        foreach (var item in shown.Items)
        {
            if (!item.HighlightShown || item.HighlightColor != c) continue;
            if (item.HighlightColor == preview && !item.optionItemData.can_use) continue;
            item.HideHighlight();
        }
    }

    /// <summary>Removes the generated lists and returns the tabs to their resting colour.</summary>
    public void ResetLists()
    {
        foreach (var list in InventoryList) list.View.RemoveFromParent();
        InventoryList.Clear();
        foreach (var tab in MainCategoriosTab)
        {
            tab.CategoriosTab.Paint(Gadiant);
            tab.OptionHolder = null;
        }
        ItemFiller = null;
    }

    static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
