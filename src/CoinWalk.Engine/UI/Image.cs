using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

public enum ImageFill
{
    /// <summary>Fill <see cref="Image.FillAmount"/> of the width from the left.</summary>
    Horizontal,

    /// <summary>Fill <see cref="Image.FillAmount"/> of the height from the bottom.</summary>
    Vertical,
}

/// <summary>A picture (or a camera's render texture) in a rectangle, tinted; without a texture, a plain colour.</summary>
public class Image : UiElement
{
    public Image(string name = "") : base(name) => BlocksTouches = true;

    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Part of the texture to show (0..1, top-left origin).</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Fit the picture inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    public float FillAmount { get; set; } = 1f;

    public ImageFill FillMethod { get; set; } = ImageFill.Horizontal;

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        var rect = ScreenRect;
        var uv = UvRect;
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        if (PreserveAspect && Texture is { Width: > 0, Height: > 0 } t && rect.Height > 0)
        {
            var texAspect = t.Width * uv.Width / (t.Height * uv.Height);
            var boxAspect = rect.Width / rect.Height;
            rect = texAspect > boxAspect
                ? new UiRect(rect.X, rect.Y + (rect.Height - rect.Width / texAspect) / 2, rect.Width, rect.Width / texAspect)
                : new UiRect(rect.X + (rect.Width - rect.Height * texAspect) / 2, rect.Y, rect.Height * texAspect, rect.Height);
        }
        if (fill < 1f)
        {
            if (FillMethod == ImageFill.Horizontal)
            {
                rect = rect with { Width = rect.Width * fill };
                uv = uv with { Width = uv.Width * fill };
            }
            else
            {
                var h = rect.Height * fill;
                rect = new UiRect(rect.X, rect.Bottom - h, rect.Width, h);
                uv = new UiRect(uv.X, uv.Y + uv.Height * (1 - fill), uv.Width, uv.Height * fill);
            }
        }
        var tint = Color.WithAlpha(Color.A * opacity);
        if (Texture is null) painter.FillRect(rect, tint);
        else painter.DrawTexture(Texture, rect, uv, tint);
    }
}
