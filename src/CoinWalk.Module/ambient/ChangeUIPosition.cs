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
        element.Position = string.Equals(language, "Ar", StringComparison.OrdinalIgnoreCase) ? ArabicPosition : EnglishPosition;
    }
}
