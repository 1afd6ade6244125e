using CoinWalk.Engine;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>The displays every map scene shows beside the controls: the energy panel and the minimap.</summary>
public static class MapDisplays
{
    /// <param name="controls">The in-game controls the full map covers (joystick, jump button, jog indicator).</param>
    public static MiniMapUIController Add(Scene scene, Canvas canvas, GameObject owner, bool online, params UiElement?[] controls)
    {
        EnergyPanelController.Build(owner, canvas, out var energy);
        var hide = new List<UiElement> { energy };
        foreach (var c in controls)
            if (c is not null) hide.Add(c);
        return MiniMapView.Build(scene, canvas, online, hide);
    }
}
