/*
 * Keeps a text label in step with the hub's ping text: Start finds the map canvas and places the
 * label, LateUpdate copies the text every frame, and OnDestroy takes it away. Without a canvas the
 * label stays null and the later steps do nothing.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.Multiplayer;

/// <summary>Shows the hub's diagnostics text (the ping round trip) in a corner of the scene's canvas.</summary>
public sealed class WS_PingLabel : Component
{
    Label? label;

    protected override void Start()
    {
        if (MultiplayerScene.MapCanvas(GameObject) is not { } canvas) return;
        label = canvas.Add(new Label("", "Ping") { FontSize = 18, Align = HorizontalAlign.Right, Wrap = false });
        label.Place(new Vector2(1, 0), new Vector2(160, 28), new Vector2(-12, 8));
    }

    protected override void LateUpdate()
    {
        if (label is null) return;
        var text = EventManager.inst?.PingText ?? "";
        if (label.Text != text) label.Text = text;
    }

    protected override void OnDestroy() => label?.RemoveFromParent();
}
