/*
 * Builds one item card and reports its taps without deciding what they mean. The constructor
 * creates the controls once; assigning optionItemData then fills in price, caption and colours and
 * asks for the icon. Taps leave through MainAction and Preview, which StoreSceneManager's methods
 * are shaped to receive. Highlight, Worn and Wearable are separate visual states set from outside,
 * and PreviewProduct reads HighlightShown back to tell a second try from a first.
 */
using System.Numerics;
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Media;

namespace CoinWalk.Module.Avatar;

/// <summary>
/// One item card of the wardrobe: the icon (a tap tries the item on), the price, and the button that uses or
/// redeems it; a highlight behind it shows how it was chosen and a check mark that the avatar wears it.
/// </summary>
public sealed class StoreItemData : Panel
{
    /// <summary>
    /// The card inside is 176 - 10 = 166 high: icon from 6 to 102, price from 104 to 126, button
    /// from 126 to 158. The button hangs from the bottom edge, so a smaller Height pushes it into
    /// the price.
    /// </summary>
    public const float Width = 132, Height = 176;

    public static readonly Color CardColor = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color DimmedColor = new(0.78f, 0.8f, 0.85f, 1f);

    Option option = new();

    public StoreItemData(string name) : base(name)
    {
        Size = new Vector2(Width, Height);
        Color = Color.Clear;
        // Added before the card so that it lies behind it; the card's inset of 5 leaves a rim
        // where the highlight shows.
        ClickedBackground = Add(new Panel("ClickedBackground") { CornerRadius = 14, Color = Color.Clear, Visible = false, BlocksTouches = false });
        ClickedBackground.Stretch();
        var card = Add(new Panel("Card") { CornerRadius = 12, Color = CardColor, BlocksTouches = false });
        card.Stretch(5);
        Card = card;
        PreviewButton = card.Add(new Button("", "PreviewButton") { Color = Color.Clear, PressedColor = new Color(0, 0, 0, 0.08f) });
        PreviewButton.Place(new Vector2(0.5f, 0), new Vector2(Width - 18, 96), new Vector2(0, 6));
        // The delegate is read at tap time, so handlers may be attached after construction, and a
        // tap with none does nothing.
        PreviewButton.Clicked += () => Preview?.Invoke(this);
        // Stays hidden until a texture arrives, and lets touches through to PreviewButton, which
        // surrounds it.
        ItemIcon = PreviewButton.Add(new Image("ItemIcon") { PreserveAspect = true, BlocksTouches = false, Visible = false });
        ItemIcon.Stretch(2);
        Price_Text = card.Add(new Label("", "Price_Text") { FontSize = 17, Color = new Color(0.16f, 0.2f, 0.3f), Align = HorizontalAlign.Center, Wrap = false });
        Price_Text.Place(new Vector2(0.5f, 0), new Vector2(Width - 14, 22), new Vector2(0, 104));
        UseOrBuyText_BTN = card.Add(new Button("", "UseOrBuyButton") { CornerRadius = 9 });
        UseOrBuyText_BTN.Caption.FontSize = 16;
        UseOrBuyText_BTN.Place(new Vector2(0.5f, 1), new Vector2(Width - 26, 32), new Vector2(0, -8));
        UseOrBuyText_BTN.Clicked += () => MainAction?.Invoke(this);
        CheckImage = card.Add(new Label("✓", "CheckImage") { FontSize = 20, Color = Color.White, Align = HorizontalAlign.Center, Visible = false, BlocksTouches = false });
        CheckImage.Place(new Vector2(1, 0), new Vector2(26, 26), new Vector2(-4, 4));
        CheckBadge = card.Add(new Panel("CheckBadge") { CornerRadius = 13, Color = new Color(0.13f, 0.65f, 0.3f), Visible = false, BlocksTouches = false });
        CheckBadge.Place(new Vector2(1, 0), new Vector2(26, 26), new Vector2(-4, 4));
        // The badge was added after the check mark and has the same place and size, so the mark
        // must move to the end to be drawn on top of it.
        CheckImage.SetAsLastSibling();
    }

    public Panel ClickedBackground { get; }
    public Label CheckImage { get; }
    public Image ItemIcon { get; }
    public Label Price_Text { get; }
    public Button UseOrBuyText_BTN { get; }
    public Button PreviewButton { get; }
    Panel Card { get; }
    Panel CheckBadge { get; }

    /// <summary>The button's main action (<c>Change_Material_Button</c>) and the icon's try-on (<c>PreviewProduct</c>).</summary>
    public Action<StoreItemData>? MainAction, Preview;

#pragma warning disable IDE1006 // the name the wardrobe's callers use
    public Option optionItemData
    {
        get => option;
        set
        {
            // Null turns into an empty option, so option itself is never null for the code that
            // reads it.
            option = value ?? new Option();
            // The invariant culture keeps the number's format the same on every device; a price of
            // 5 shows as "5$".
            Price_Text.Text = option.price == 0 ? StoreTexts.Free : option.price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";
            // A price of 0 counts as usable even when can_use is false; caption, colours and font
            // size all follow this one flag.
            var use = option.price == 0 || option.can_use;
            UseOrBuyText_BTN.Text = use ? StoreTexts.Use : StoreTexts.Redeem;
            UseOrBuyText_BTN.Color = use ? new Color(0.15f, 0.45f, 0.85f) : new Color(0.93f, 0.55f, 0.12f);
            UseOrBuyText_BTN.PressedColor = use ? new Color(0.1f, 0.32f, 0.65f) : new Color(0.75f, 0.42f, 0.08f);
            // English "Use" may grow up to 30
            UseOrBuyText_BTN.Caption.FontSize = use && !StoreTexts.Arabic ? 18 : 16;
            // Comes after the option is stored, because the download reads its image address from
            // there.
            StartIconDownload();
        }
    }
#pragma warning restore IDE1006

    public bool Worn
    {
        get => CheckImage.Visible;
        set => CheckImage.Visible = CheckBadge.Visible = value;
    }

    /// <summary>The shown avatar has no material for this item: the card is greyed.</summary>
    public bool Wearable
    {
        // Only the colour changes; both buttons keep reacting to taps.
        set => Card.Color = value ? CardColor : DimmedColor;
    }

    public Color HighlightColor => ClickedBackground.Color;
    public bool HighlightShown => ClickedBackground.Visible;

    public void ShowHighlight(Color c)
    {
        ClickedBackground.Color = c;
        ClickedBackground.Visible = true;
    }

    public void HideHighlight() => ClickedBackground.Visible = false;

    /// <summary>
    /// True from the request until its callback runs.
    /// </summary>
    bool downloading;

    /// <summary>Asks for the icon; <paramref name="again"/> asks once more when an earlier try brought nothing.</summary>
    public void StartIconDownload(bool again = false)
    {
        // The again argument bypasses only the downloading check: if a callback never ran, the
        // flag is still set and a plain call returns here. A card that has its texture, or an
        // option without an address, asks for nothing either way.
        if (ItemIcon.Texture is not null || (downloading && !again) || option.image.Length == 0) return;
        // Leaves before the flag is set, so a later call can still try once the network manager
        // exists.
        if (EventHandler_NetworkManager.Instance is not { IsDestroyed: false } network) return;
        downloading = true;
        var wanted = option.image;
        network.DownloadTextureFromRemoteServer(wanted, texture =>
        {
            downloading = false;
            // The card may have been given another option while the download ran; a texture for
            // the earlier address is dropped.
            if (option.image != wanted) return;
            ItemIcon.Texture = texture;
            ItemIcon.Visible = true;
        });
    }
}
