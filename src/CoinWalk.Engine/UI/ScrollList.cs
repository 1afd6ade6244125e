using System.Numerics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

/// <summary>
/// Stacks its children in a column (or a row) and scrolls them by drag or mouse wheel, clipped to its
/// rectangle. Children keep their own height (width for a row); those stretched across take the list's width.
/// </summary>
public class ScrollList : Panel
{
    float scroll;

    public ScrollList(string name = "") : base(name) => Color = Color.Clear;

    public bool Horizontal { get; set; }

    public float Spacing { get; set; } = 8f;

    public float Padding { get; set; } = 8f;

    /// <summary>Canvas units the wheel moves per notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>How far the content is scrolled, 0 at the start.</summary>
    public float ScrollOffset
    {
        get => scroll;
        // Before the first layout the content is not measured yet: the offset is kept and clamped when it is.
        set => scroll = ContentLength > 0 ? Math.Clamp(value, 0f, MaxScroll) : Math.Max(0f, value);
    }

    public float ContentLength { get; private set; }

    public float MaxScroll => Math.Max(0f, ContentLength - (Horizontal ? Rect.Width : Rect.Height));

    public void ScrollToEnd() => scroll = MaxScroll;

    protected override void OnLayout(ITextMeasurer measurer, float scale)
    {
        var cursor = Padding;
        var first = true;
        foreach (var c in Children)
        {
            if (!c.Visible) continue;
            if (!first) cursor += Spacing;
            first = false;
            UiRect slot;
            if (Horizontal)
            {
                var h = c.AnchorMin.Y != c.AnchorMax.Y ? Rect.Height - 2 * Padding : c.Size.Y;
                slot = new UiRect(Rect.X + cursor - scroll, Rect.Y + Padding, c.Size.X, h);
                cursor += c.Size.X;
            }
            else
            {
                var w = c.AnchorMin.X != c.AnchorMax.X ? Rect.Width - 2 * Padding : c.Size.X;
                slot = new UiRect(Rect.X + Padding, Rect.Y + cursor - scroll, w, c.Size.Y);
                cursor += c.Size.Y;
            }
            c.LayoutInSlot(slot, measurer, scale);
        }
        ContentLength = cursor + Padding;
        scroll = Math.Clamp(scroll, 0f, MaxScroll);
    }

    internal override void DrawTree(IUiPainter painter, float scale, float opacity)
    {
        var alpha = opacity * Opacity;
        if (alpha <= 0.001f) return;
        Draw(painter, scale, alpha);
        painter.PushClip(ScreenRect);
        var view = Rect;
        foreach (var c in Children)
        {
            if (!c.Visible) continue;
            var r = c.Rect;
            if (r.Bottom < view.Y || r.Y > view.Bottom || r.Right < view.X || r.X > view.Right) continue;
            c.DrawTree(painter, scale, alpha);
        }
        painter.PopClip();
    }

    internal override UiElement? HitTest(Vector2 point) => Visible && Rect.Contains(point) ? base.HitTest(point) : null;

    public override void OnDrag(UiPointerEvent e) => ScrollOffset -= Horizontal ? e.Delta.X : e.Delta.Y;

    public override bool OnScroll(float amount)
    {
        if (MaxScroll <= 0f) return false;
        ScrollOffset -= amount * WheelStep;
        return true;
    }
}
