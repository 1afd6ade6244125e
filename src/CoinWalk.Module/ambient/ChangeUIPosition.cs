using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Ambient;

/// <summary>Places an interface element at its Arabic or its English place whenever it becomes visible.</summary>
public sealed class ChangeUIPosition : Component
{
    public UiElement? element;
    public Vector2 ArabicPosition;
    public Vector2 EnglishPosition;

    /// <summary>The corner each place is measured from (the element's anchor and pivot); null keeps the element's own.</summary>
    public Vector2? ArabicAnchor, EnglishAnchor;

    bool wasVisible;

    protected override void Update()
    {
        var visible = element?.VisibleInHierarchy ?? false;
        if (visible && !wasVisible) Place();
        wasVisible = visible;
    }

    public void Place()
    {
        if (element is null) return;
        var language = EventManager.inst?.Store.GetString(Consts.Language) ?? "";
        var arabic = string.Equals(language, "Ar", StringComparison.OrdinalIgnoreCase);
        if ((arabic ? ArabicAnchor : EnglishAnchor) is { } corner) element.AnchorMin = element.AnchorMax = element.Pivot = corner;
        element.Position = arabic ? ArabicPosition : EnglishPosition;
    }

    /// <summary>
    /// Keeps a panel hung from the top-left corner there in English and moves it to the same place from the top-right
    /// corner in Arabic, where a right-to-left reader looks first.
    /// </summary>
    public static ChangeUIPosition MirrorAcross(GameObject holder, UiElement panel)
    {
        var place = holder.AddComponent<ChangeUIPosition>();
        place.element = panel;
        place.EnglishPosition = panel.Position;
        place.EnglishAnchor = Vector2.Zero;
        place.ArabicPosition = panel.Position with { X = -panel.Position.X };
        place.ArabicAnchor = new Vector2(1f, 0f);
        return place;
    }
}
