/*
 * Paints a box from ScreenRect, the fill first and the border over it, and skips either when it
 * would be invisible; the constructor makes it stop touches.
 */
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

/// <summary>A filled rectangle, optionally rounded and outlined; it blocks touches.</summary>
public class Panel : UiElement
{
    public Panel(string name = "") : base(name) => BlocksTouches = true;

    public Color Color { get; set; } = new(0f, 0f, 0f, 0.6f);

    public float CornerRadius { get; set; }

    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderWidth { get; set; }

    public override void Draw(IUiPainter painter, float scale, float opacity) => DrawBox(painter, scale, opacity, Color);

    /// <summary>
    /// ScreenRect is already in pixels, while CornerRadius and BorderWidth are canvas units and
    /// still need scale. Subclasses may pass a fill other than Color.
    /// </summary>
    protected void DrawBox(IUiPainter painter, float scale, float opacity, Color fill)
    {
        var r = ScreenRect;
        if (fill.A > 0f) painter.FillRect(r, fill.WithAlpha(fill.A * opacity), CornerRadius * scale);
        if (BorderWidth > 0f && BorderColor.A > 0f)
            painter.StrokeRect(r, BorderColor.WithAlpha(BorderColor.A * opacity), BorderWidth * scale, CornerRadius * scale);
    }
}
