using System.Numerics;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Engine.UI;

/// <summary>What the UI needs from a backend to draw itself; all coordinates are screen pixels.</summary>
public interface IUiPainter : ITextMeasurer
{
    void FillRect(UiRect rect, Color color, float cornerRadius = 0f);

    void StrokeRect(UiRect rect, Color color, float thickness, float cornerRadius = 0f);

    /// <summary>Draws the part <paramref name="uv"/> (0..1, top-left origin) of a texture into a rectangle, tinted.</summary>
    void DrawTexture(Texture texture, UiRect rect, UiRect uv, Color tint);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>; right-to-left lines are shaped and reversed.</summary>
    void DrawText(string line, Vector2 topLeft, float fontSize, Color color, bool rightToLeft);

    /// <summary>Limits drawing to the rectangle (intersected with any outer clip) until <see cref="PopClip"/>.</summary>
    void PushClip(UiRect rect);

    void PopClip();
}

/// <summary>Text metrics in pixels for a font size in pixels.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize);

    float LineHeight(float fontSize);
}

/// <summary>Metrics without a font (headless): an average glyph width, good enough for layout and tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
