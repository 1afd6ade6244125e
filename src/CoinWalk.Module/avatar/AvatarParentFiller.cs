using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Avatar;

/// <summary>One entry of the wardrobe's avatar list: the avatar's picture and name, marked when it is the one shown.</summary>
public sealed class AvatarParentFiller : Button
{
    public static readonly Color Resting = new(1, 1, 1, 0.12f);
    public static readonly Color Chosen = new(0.98f, 0.78f, 0.2f, 1f);

    public int avatarID;
    public string avatarName = "";

    /// <summary>Not yet past its first frame: it then checks whether it is the avatar to show first.</summary>
    internal bool firstFrame = true;

    public AvatarParentFiller(string name, bool rightToLeft) : base("", name)
    {
        Size = new Vector2(0, 84);
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1, 0);
        Color = Resting;
        PressedColor = new Color(1, 1, 1, 0.25f);
        CornerRadius = 14;
        CheckedImage = Add(new Panel("CheckedImage") { CornerRadius = 14, Color = Color.Clear, BorderColor = Chosen, BorderWidth = 4, Visible = false, BlocksTouches = false });
        CheckedImage.Stretch();
        Avatar_Image = Add(new Image("Avatar_Image") { PreserveAspect = true, BlocksTouches = false });
        Avatar_Image.Place(new Vector2(rightToLeft ? 1 : 0, 0.5f), new Vector2(70, 70), new Vector2(rightToLeft ? -8 : 8, 0));
        Caption.Align = rightToLeft ? HorizontalAlign.Right : HorizontalAlign.Left;
        Caption.FontSize = 20;
        Caption.AnchorMin = Vector2.Zero;
        Caption.AnchorMax = Vector2.One;
        Caption.Pivot = new Vector2(0.5f, 0.5f);
        Caption.Size = new Vector2(-96, 0);
        Caption.Position = new Vector2(rightToLeft ? -44 : 44, 0);
    }

    public Panel CheckedImage { get; }
    public Image Avatar_Image { get; }

    public bool Selected
    {
        get => CheckedImage.Visible;
        set => CheckedImage.Visible = value;
    }
}
