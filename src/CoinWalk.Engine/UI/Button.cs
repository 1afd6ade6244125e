/*
 * Draws a coloured box with a label as its child and raises Clicked. Pointer down and up only
 * drive the pressed look, while OnClick leads to Click, which decides whether the event fires.
 */
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

/// <summary>A panel with a caption that runs <see cref="Clicked"/> when pressed and released on it.</summary>
public class Button : Panel
{
    /// <summary>
    /// Affects the colour and IsPressed only; Click does not look at it.
    /// </summary>
    bool pressed;

    public Button(string caption = "", string name = "") : base(name)
    {
        Color = new Color(0.15f, 0.45f, 0.85f);
        CornerRadius = 8f;
        Caption = Add(new Label(caption, "Caption") { Align = HorizontalAlign.Center, Wrap = false });
        Caption.Stretch(4f);
    }

    public Label Caption { get; }

    public string Text
    {
        get => Caption.Text;
        set => Caption.Text = value;
    }

    public bool Interactable { get; set; } = true;

    public Color PressedColor { get; set; } = new(0.1f, 0.32f, 0.65f);

    public Color DisabledColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public event Action? Clicked;

    public bool IsPressed => pressed;

    /// <summary>Runs the click as a tap would (when interactable).</summary>
    public void Click()
    {
        // The check sits here so that clicks from code and from the pointer obey the same rule.
        if (Interactable && VisibleInHierarchy) Clicked?.Invoke();
    }

    public override void OnPointerDown(UiPointerEvent e) => pressed = Interactable;

    public override void OnPointerUp(UiPointerEvent e) => pressed = false;

    public override void OnClick(UiPointerEvent e) => Click();

    /// <summary>
    /// Disabled wins over pressed, so a button disabled while held changes colour at once.
    /// </summary>
    public override void Draw(IUiPainter painter, float scale, float opacity) =>
        DrawBox(painter, scale, opacity, !Interactable ? DisabledColor : pressed ? PressedColor : Color);
}
