using System.Numerics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in a rectangle: aligned, optionally wrapped, shaped right to left for Arabic. It lets touches through
/// unless <see cref="UiElement.BlocksTouches"/> is set.
/// </summary>
public class Label : UiElement
{
    string text = "";
    List<TextLine> lines = [];
    (string Text, float Width, float Size, bool Wrap, TextDirection Dir, bool Ellipsis) linesKey;

    public Label(string text = "", string name = "") : base(name) => this.text = text;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>In canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public HorizontalAlign Align { get; set; } = HorizontalAlign.Left;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    public TextDirection Direction { get; set; } = TextDirection.Auto;

    /// <summary>Drawn under the text, a little down and right, so it reads on any ground (on-screen controls over the world).</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>A line wider than the rectangle ends in "…" where it is cut (names, single-line captions).</summary>
    public bool Ellipsis { get; set; }

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Total height of the laid-out lines, in canvas units.</summary>
    public float TextHeight { get; private set; }

    protected override void OnLayout(ITextMeasurer measurer, float scale)
    {
        base.OnLayout(measurer, scale);
        var px = FontSize * scale;
        var key = (text, Rect.Width, px, Wrap, Direction, Ellipsis);
        if (key != linesKey)
        {
            lines = Relayout(measurer, Rect.Width * scale, px);
            linesKey = key;
        }
        TextHeight = lines.Count * measurer.LineHeight(px) / scale;
    }

    // Its own method: the measuring closure is then only made when the text really is laid out again.
    List<TextLine> Relayout(ITextMeasurer measurer, float maxPx, float px)
    {
        var laid = TextLayout.Lines(text, maxPx, Wrap, Direction, s => measurer.MeasureWidth(s, px));
        if (!Ellipsis || maxPx <= 0) return laid;
        for (var i = 0; i < laid.Count; i++)
            if (laid[i].Width > maxPx) laid[i] = TextLayout.Shorten(laid[i], maxPx, s => measurer.MeasureWidth(s, px));
        return laid;
    }

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        if (lines.Count == 0 || text.Length == 0) return;
        var rect = ScreenRect;
        var px = FontSize * scale;
        var lineHeight = painter.LineHeight(px);
        var total = lineHeight * lines.Count;
        var y = VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) / 2f,
        };
        var color = Color.WithAlpha(Color.A * opacity);
        foreach (var line in lines)
        {
            var x = Align switch
            {
                HorizontalAlign.Left => rect.X,
                HorizontalAlign.Right => rect.Right - line.Width,
                _ => rect.X + (rect.Width - line.Width) / 2f,
            };
            if (ShadowColor is { } shadow)
            {
                var d = MathF.Max(1f, MathF.Round(px / 14f));
                painter.DrawText(line.Text, new Vector2(x + d, y + d), px, shadow.WithAlpha(shadow.A * opacity), line.RightToLeft);
            }
            painter.DrawText(line.Text, new Vector2(x, y), px, color, line.RightToLeft);
            y += lineHeight;
        }
    }
}
