using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// A player name over an avatar: a name tag (the name on a dark pill, readable over sand and sky alike) on the
/// scene's canvas that follows the point above the avatar's head through the main camera, hidden while that point
/// is behind the camera.
/// </summary>
public sealed class WS_NameLabel : Component
{
    public string Text { get; private set; } = "";
    public float HeadHeight = 2.1f;
    /// <summary>False while something takes the name's place (an emoji bubble, the selfie).</summary>
    public bool Shown = true;

    const float FontSize = 20f, PadX = 10f, TagHeight = 28f;

    Panel? label;
    Label? caption;
    Canvas? canvas;

    public void SetText(string text)
    {
        Text = text ?? "";
        if (caption is not null) caption.Text = Text;
        FitTag();
    }

    void FitTag()
    {
        if (label is null) return;
        var width = UiSystem.Of(Engine).Measurer.MeasureWidth(Text, FontSize);
        label.Size = new Vector2(width + 2 * PadX, TagHeight);
    }

    protected override void Start()
    {
        canvas = MultiplayerScene.MapCanvas(GameObject);
        if (canvas is null || MultiplayerScene.AvatarLabels(GameObject) is not { } layer) return;
        label = layer.Add(new Panel("Name " + GameObject.Name)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = new Vector2(0.5f, 1f),
            Color = new Color(0.05f, 0.07f, 0.12f, 0.55f),
            CornerRadius = TagHeight / 2,
            BlocksTouches = false,
        });
        caption = label.Add(new Label(Text, "Caption")
        {
            FontSize = FontSize,
            Align = HorizontalAlign.Center,
            Wrap = false,
        });
        caption.Stretch();
        FitTag();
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
        label.Visible = Shown && screen.Z > 0 && GameObject.ActiveInHierarchy;
        var scale = canvas?.ScaleFactor is > 0 and var f ? f : 1f;
        label.Position = new Vector2(screen.X, screen.Y) / scale;
    }

    protected override void OnDestroy()
    {
        label?.RemoveFromParent();
        label = null;
        caption = null;
    }
}
