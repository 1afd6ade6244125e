/*
 * Paints a track across the element's rectangle and a second box over it whose width is Value's
 * share of the track.
 */
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

/// <summary>A horizontal bar filled from the start edge by <see cref="Value"/> (0..1); right to left when asked.</summary>
public class ProgressBar : UiElement
{
    float value;

    public ProgressBar(string name = "") : base(name) => Size = new System.Numerics.Vector2(240, 14);

    public float Value
    {
        get => value;
        // NaN and infinities become 0, because Clamp would let NaN through to the width computed
        // in Draw.
        set => this.value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public Color TrackColor { get; set; } = new(1f, 1f, 1f, 0.18f);

    public Color FillColor { get; set; } = new(0.2f, 0.75f, 0.35f);

    public float CornerRadius { get; set; } = 6f;

    /// <summary>Fills from the right edge (Arabic layouts).</summary>
    public bool RightToLeft { get; set; }

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        var r = ScreenRect;
        painter.FillRect(r, TrackColor.WithAlpha(TrackColor.A * opacity), CornerRadius * scale);
        if (value <= 0f) return;
        var w = r.Width * value;
        var fill = RightToLeft ? new UiRect(r.Right - w, r.Y, w, r.Height) : r with { Width = w };
        // The radius is capped at half the fill's width: at scale 1, a 240-wide bar at 0.01 is
        // filled 2.4 wide, so the radius drops from 6 to 1.2.
        painter.FillRect(fill, FillColor.WithAlpha(FillColor.A * opacity), Math.Min(CornerRadius * scale, w / 2f));
    }
}
