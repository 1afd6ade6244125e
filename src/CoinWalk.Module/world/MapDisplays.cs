using CoinWalk.Engine;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>The displays every map scene shows beside the controls: the energy panel and the minimap.</summary>
public static class MapDisplays
{
    /// <param name="controls">The in-game controls the full map and the cut scenes cover (joystick, jump button, jog indicator, chat).</param>
    public static MiniMapUIController Add(Scene scene, Canvas canvas, GameObject owner, bool online, params UiElement?[] controls)
    {
        EnergyPanelController.Build(owner, canvas, out var energy);
        var hide = new List<UiElement> { energy };
        foreach (var c in controls)
            if (c is not null) hide.Add(c);
        var map = MiniMapView.Build(scene, canvas, online, hide);
        // Cut scenes, the selfie and the start and end animations hide the map's UI through the UI manager: the
        // controls go with it, or they would stay over the billboard.
        // the scene's own manager: its Awake may not have run yet
        if (canvas.GameObject.GetComponent<HostLink.UI_Manager>() is { } ui)
            foreach (var element in hide)
                if (!ui.objectsToHide.Contains(element)) ui.objectsToHide.Add(element);
        return map;
    }
}
