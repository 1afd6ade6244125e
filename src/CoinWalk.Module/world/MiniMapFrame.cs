using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>
/// Keeps the minimap's pictures fitted to the window: the full map shows the middle of its texture at the screen's
/// proportions, and the corner map's camera draws only while the corner map shows, every other frame. M opens and closes the full map.
/// </summary>
public sealed class MiniMapFrame : Component
{
    public Image? Picture;
    public UiElement? Corner;
    public Camera? SmallCamera;

    /// <summary>The corner map is drawn on one frame in this many.</summary>
    public int SmallMapEvery = 2;


    protected override void Update()
    {
        if (SmallCamera is not null && Corner is not null)
        {
            var shown = Corner.VisibleInHierarchy;
            if (SmallCamera.Enabled != shown) SmallCamera.Enabled = shown;
            // Redrawn every other frame: half the cost, and a map moving at 30 frames a second reads the same.
            SmallCamera.RenderEvery = SmallMapEvery;
        }
        Fit(Picture, Picture?.Texture);
        // the host's margin may give the corner map another shape than its square texture
        Fit(Corner as Image, SmallCamera?.TargetTexture);
        if (!UiSystem.Of(Engine).WantsKeyboard && Engine.Input.GetKeyDown(Key.M) && MiniMapUIController.inst is { IsDestroyed: false } map && map.isAllPlayerDataRecived) map.OpenMiniMap();
    }

    static void Fit(Image? picture, Texture? texture)
    {
        if (picture is null || texture is not { Width: > 0, Height: > 0 } t) return;
        var r = picture.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var uv = Crop((float)t.Width / t.Height, r.Width / r.Height);
        if (uv != picture.UvRect) picture.UvRect = uv;
    }

    /// <summary>The middle of a texture of one aspect that fills a box of another without stretching.</summary>
    public static UiRect Crop(float textureAspect, float boxAspect)
    {
        if (boxAspect <= textureAspect)
        {
            var w = boxAspect / textureAspect;
            return new UiRect((1 - w) / 2, 0, w, 1);
        }
        var h = textureAspect / boxAspect;
        return new UiRect(0, (1 - h) / 2, 1, h);
    }
}
