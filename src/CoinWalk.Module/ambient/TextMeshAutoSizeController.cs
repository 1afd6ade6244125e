using CoinWalk.Engine;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Ambient;

/// <summary>Sizes a text label by the length of its text once, so long names still fit their sign.</summary>
public sealed class TextMeshAutoSizeController : Component
{
    public float maxSize = 350f;
    public Label? textObject;

    /// <summary>Pixels per unit of the computed size (1: the size as computed).</summary>
    public float unitPixels = 1f;

    public void FitText()
    {
        var label = textObject ?? GetComponent<Canvas>()?.Root.Children.OfType<Label>().FirstOrDefault();
        if (label is null) return;
        label.FontSize = SizeFor(label.Text.Length, maxSize) * unitPixels;
    }

    /// <summary>The font size for a text of <paramref name="length"/> characters under a largest size of <paramref name="m"/>.</summary>
    public static int SizeFor(int length, float m)
    {
        float l = length;
        var size = length switch
        {
            <= 6 => m,
            <= 12 => MathF.Abs(m - 25f * (l - 5f)),
            <= 24 => MathF.Abs(m - 25f / l * 12.5f * (l - 5f)),
            25 => MathF.Abs(m - 13f * (l - 5f)),
            _ => MathF.Abs(m - 25f / l * 13.5f * (l - 5f)),
        };
        return (int)size;
    }
}
