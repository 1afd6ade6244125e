/*
 * Stacks elements down a parent in call order, each Add starting at y and moving it on.
 */
using System.Numerics;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>A column of rows inside <paramref name="parent"/>, each placed below the previous.</summary>
sealed class Column(UiElement parent, float top, float margin)
{
    float y = top;

    public T Add<T>(T e, float height, float gap = 10f) where T : UiElement
    {
        e.AnchorMin = new Vector2(0, 0);
        e.AnchorMax = new Vector2(1, 0);
        e.Pivot = new Vector2(0.5f, 0);
        e.Position = new Vector2(0, y);
        e.Size = new Vector2(-2 * margin, height);
        parent.Add(e);
        y += height + gap;
        return e;
    }

    /// <summary>
    /// Includes the last row's gap: top 20, height 44 and gap 8 give 72.
    /// </summary>
    public float Bottom => y;
}
