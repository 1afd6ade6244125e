using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Avatar;

/// <summary>A category tab of the wardrobe: its type, its place, and the two images that light up when it is chosen.</summary>
public sealed class TopCategoryTab : Button
{
    public SharedClassess.CategoryType categoryType;
    public int id;

    public TopCategoryTab(SharedClassess.CategoryType type, int position) : base(StoreTexts.Category(type.ToString()), "Tab_" + type)
    {
        categoryType = type;
        id = position;
        CornerRadius = 10;
        Caption.FontSize = 16;
        BackGround_Item_Image = this;
        Item_Image = Add(new Panel("Item_Image") { CornerRadius = 2, BlocksTouches = false });
        Item_Image.Place(new Vector2(0.5f, 1), new Vector2(0, 4), new Vector2(0, -3));
        Item_Image.AnchorMin = new Vector2(0.15f, 1);
        Item_Image.AnchorMax = new Vector2(0.85f, 1);
    }

    public Panel Item_Image { get; }
    public Panel BackGround_Item_Image { get; }

    /// <summary>The tab's icon address, when the host gives one (not downloaded: the tabs are labelled).</summary>
    public string ItemImage { get; set; } = "";

    public void Paint(Color c)
    {
        Color = c;
        PressedColor = c;
        Item_Image.Color = c;
    }
}

/// <summary>A top category entry: the category's name, its tab, and the item list shown for it.</summary>
public sealed class TopCategoryIcons
{
    public string categoryName = "";
    public TopCategoryTab CategoriosTab = null!;
    public OptionCategory? OptionHolder;
}

/// <summary>A generated item list of one inventory category.</summary>
public sealed class OptionCategory(ScrollList view)
{
    public string CategoryTypeName = "";
    public ScrollList View { get; } = view;
    public List<StoreItemData> Items { get; } = [];

    public bool Shown
    {
        get => View.Visible;
        set => View.Visible = value;
    }
}
