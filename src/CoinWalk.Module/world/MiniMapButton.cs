/*
 * Paints whatever the camera last rendered to its target texture, cropped by UvRect, which
 * MiniMapFrame keeps fitted to this element's shape, and hands clicks to the controller.
 */
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>The corner map: the small camera's picture in a frame; a click opens the full map.</summary>
public sealed class MiniMapButton(Camera camera, MiniMapUIController controller) : Image("MiniMapIcon")
{
    public Camera Camera { get; } = camera;

    public override void Draw(IUiPainter painter, float scale, float opacity)
    {
        var r = ScreenRect;
        var pad = 3f * scale;
        painter.FillRect(new UiRect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad), new Color(0, 0, 0, 0.55f * opacity), 6f * scale);
        // Without a target texture, only the dark backing and the rim are drawn.
        if (Camera.TargetTexture is { } t) painter.DrawTexture(t, r, UvRect, Color.White.WithAlpha(opacity));
        painter.StrokeRect(r, MiniMapView.Rim.WithAlpha(MiniMapView.Rim.A * opacity), 2f * scale);
    }

    public override void OnClick(UiPointerEvent e)
    {
        // A click that arrives after the controller is destroyed does nothing.
        if (!controller.IsDestroyed) controller.OpenMiniMap();
    }
}
