using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// A player name over an avatar: a label on the scene's canvas that follows the point above the avatar's head
/// through the main camera, hidden while that point is behind the camera.
/// </summary>
public sealed class WS_NameLabel : Component
{
    public string Text { get; private set; } = "";
    public float HeadHeight = 2.1f;

    Label? label;
    Canvas? canvas;

    public void SetText(string text)
    {
        Text = text ?? "";
        if (label is not null) label.Text = Text;
    }

    protected override void Start()
    {
        canvas = Engine.Scenes.FindObjectOfType<Canvas>();
        if (canvas is null) return;
        label = canvas.Add(new Label(Text, "Name " + GameObject.Name)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = new Vector2(0.5f, 1f),
            Size = new Vector2(220, 30),
            FontSize = 20,
            Align = HorizontalAlign.Center,
            Wrap = false,
        });
    }

    protected override void LateUpdate()
    {
        if (label is null) return;
        var camera = Engine.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (camera is null)
        {
            label.Visible = false;
            return;
        }
        var screen = camera.WorldToScreenPoint(Transform.Position + new Vector3(0, HeadHeight, 0));
        label.Visible = screen.Z > 0 && GameObject.ActiveInHierarchy;
        var scale = canvas?.ScaleFactor is > 0 and var f ? f : 1f;
        label.Position = new Vector2(screen.X, screen.Y) / scale;
    }

    protected override void OnDestroy()
    {
        label?.RemoveFromParent();
        label = null;
    }
}
