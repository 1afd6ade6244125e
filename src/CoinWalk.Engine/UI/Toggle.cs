/*
 * Holds a bool shown as a box with a caption beside it. A click goes through the IsOn setter,
 * which raises ValueChanged on a change, while the constructor writes the field directly. Draw
 * paints only the box; the caption is a child Label drawn after it.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

/// <summary>A check box with a caption; a tap flips <see cref="IsOn"/>.</summary>
public class Toggle : UiElement
{
    bool isOn;

    public Toggle(string caption = "", bool isOn = false, string name = "") : base(name)
    {
        this.isOn = isOn;
        BlocksTouches = true;
        Size = new Vector2(240, 40);
        Caption = Add(new Label(caption, "Caption") { Wrap = false });
        Caption.AnchorMin = Vector2.Zero;
        Caption.AnchorMax = Vector2.One;
        Caption.Pivot = Vector2.Zero;
        Caption.Position = new Vector2(48, 0);
        // The anchors span the toggle, so Size is added to its width: 240 - 48 leaves 192. With
        // the pivot at zero, Position is the caption's top-left offset, which clears the box.
        Caption.Size = new Vector2(-48, 0);
    }

    public Label Caption { get; }

    public Color BoxColor { get; set; } = new(1f, 1f, 1f, 0.9f);

    public Color CheckColor { get; set; } = new(0.15f, 0.6f, 0.25f);

    public bool Interactable { get; set; } = true;

    /// <summary>Box on the right and the caption to its left, for right-to-left screens.</summary>
    public bool BoxOnRight
    {
        get => boxOnRight;
        set
        {
            boxOnRight = value;
            // Only the position changes; the width stays 48 short of the toggle's, which now
            // leaves the gap on the right.
            Caption.Position = value ? Vector2.Zero : new Vector2(48, 0);
        }
    }

    bool boxOnRight;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public override void OnClick(UiPointerEvent e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        var r = ScreenRect;
        var side = Math.Min(r.Height, 36f * scale);
        var box = new UiRect(boxOnRight ? r.Right - side : r.X, r.Y + (r.Height - side) / 2, side, side);
        painter.FillRect(box, BoxColor.WithAlpha(BoxColor.A * opacity), 4f * scale);
        // The mark is inset 22% per side: a box of 36 gets one about 20 wide.
        if (isOn) painter.FillRect(box.Inset(side * 0.22f), CheckColor.WithAlpha(CheckColor.A * opacity), 2f * scale);
    }
}
