/*
 * Keeps the typed string in its own field and shows it through a child Label that is rewritten at
 * each layout. UiSystem delivers the click, the typed text and the keys; OnClick asks it for
 * focus, and it sets IsFocused in return. Edits from Type and Backspace go through the Text
 * setter, which limits the length and raises Changed.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

/// <summary>
/// A one-line text field: a tap focuses it, typed characters go in at the end, Backspace deletes,
/// Enter submits, Escape or a tap elsewhere leaves it.
/// </summary>
public class TextInput : Panel
{
    string text = "";

    public TextInput(string placeholder = "", string name = "") : base(name)
    {
        Color = new Color(1f, 1f, 1f, 0.92f);
        CornerRadius = 6f;
        BorderColor = new Color(0.2f, 0.45f, 0.85f);
        Size = new Vector2(320, 48);
        Field = Add(new Label("", "Text") { Color = new Color(0.1f, 0.1f, 0.12f), Wrap = false });
        Field.Stretch(10f);
        Placeholder = placeholder;
    }

    public Label Field { get; }

    public string Placeholder { get; set; }

    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public int MaxLength { get; set; } = 256;

    /// <summary>Shows dots instead of the characters.</summary>
    public bool Masked { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (v.Length > MaxLength) v = v[..MaxLength];
            // An equal value stops here, so Changed is raised only when the stored text really
            // differs.
            if (v == text) return;
            text = v;
            Changed?.Invoke(text);
        }
    }

    public event Action<string>? Changed;

    public event Action<string>? Submitted;

    public void Type(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var room = MaxLength - text.Length;
        if (room <= 0) return;
        // With MaxLength 256 and 250 characters present, 6 of 10 typed ones are kept.
        Text = text + (clean.Length > room ? clean[..room] : clean);
    }

    public void Backspace()
    {
        if (text.Length == 0) return;
        // Remove a whole surrogate pair at once.
        var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        Text = text[..^cut];
    }

    public void Submit() => Submitted?.Invoke(text);

    public override void OnClick(UiPointerEvent e)
    {
        if (Interactable && Canvas is { } c) UiSystem.Of(c.Engine).Focus(this);
    }

    protected override void OnLayout(ITextMeasurer measurer, float scale)
    {
        var shown = text.Length == 0 && !IsFocused ? Placeholder : Masked ? new string('•', text.Length) : text;
        // The caret shows for 500 ms and hides for 500 ms; it is added to the displayed string,
        // not to text.
        if (IsFocused && (Environment.TickCount64 / 500) % 2 == 0) shown += "|";
        // Field must be set before base.OnLayout, which lays out the children and measures this
        // string.
        Field.Text = shown;
        Field.Color = text.Length == 0 && !IsFocused ? PlaceholderColor : TextColor;
        Field.Align = TextLayout.DetectRightToLeft(shown) ? HorizontalAlign.Right : HorizontalAlign.Left;
        base.OnLayout(measurer, scale);
    }

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        // The border is 2 units wide with focus and absent without it; BorderWidth is borrowed for
        // the base call and then put back, so its own value does not affect the drawing.
        var saved = BorderWidth;
        BorderWidth = IsFocused ? 2f : 0f;
        base.Draw(painter, scale, opacity);
        BorderWidth = saved;
    }
}
