using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// The minimap of a map scene: two orthographic cameras that see only the minimap layer (the map's plan, its
/// icons and the markers), each drawing into a texture: the corner map that follows the avatar and opens the
/// full map when clicked, and the full map with its zoom, coin and eye buttons.
/// </summary>
public static class MiniMapView
{
    public const int SmallTextureSize = 256;
    public const int FullTextureWidth = 1280, FullTextureHeight = 720;

    /// <summary>Half the corner map's view in metres.</summary>
    public const float SmallViewSize = 40f;

    /// <summary>The corner map's size in canvas units; the host's margin may change it.</summary>
    public static readonly Vector2 SmallMapSize = new(180, 180);

    public static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.78f);
    public static readonly Color Rim = new(1f, 1f, 1f, 0.85f);

    /// <summary>Adds the minimap to a map scene; <paramref name="hideWithMap"/> are the in-game controls the full map covers.</summary>
    public static MiniMapUIController Build(Scene scene, Canvas canvas, bool online, IEnumerable<UiElement> hideWithMap)
    {
        var controllerObject = scene.CreateObject("MiniMapUIController");
        var controller = controllerObject.AddComponent<MiniMapUIController>();

        // the corner map's camera, following the avatar
        var smallObject = scene.CreateObject("MiniMapCamera");
        var small = MapCamera(smallObject, new RenderTexture(SmallTextureSize, SmallTextureSize) { Name = "minimap_small" }, SmallViewSize);
        smallObject.Transform.Position = new Vector3(0, MiniMapCameraFollowPlayer.Height, 0);
        smallObject.AddComponent<MiniMapCameraFollowPlayer>();

        // the full map's camera, shown only while the full map is open
        var fullObject = scene.CreateObject("FullScreen_MiniMap");
        var full = MapCamera(fullObject, new RenderTexture(FullTextureWidth, FullTextureHeight) { Name = "minimap_full" }, controller.normal);
        fullObject.Transform.Position = new Vector3(0, MiniMapUIController.CameraHeight, 0);
        controller.FullScreen_MiniMap = full;
        fullObject.SetActive(false);

        var labels = controllerObject.AddComponent<MiniMapLabels>();

        // the corner map: the minimap button the host's margin moves
        var corner = canvas.Add(new MiniMapButton(small, controller) { Name = "MiniMapIcon" });
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
        corner.Size = SmallMapSize;
        corner.Position = new Vector2(5, 210);
        var cornerPointers = corner.Add(new MiniMapCoinPointers(controller, small, corner) { Name = "CornerCoinPointers", DotsInView = true });
        cornerPointers.Stretch();
        // north is up on both maps
        var north = corner.Add(new Label("N", "MiniMapNorth") { FontSize = 14f, Align = HorizontalAlign.Center, Wrap = false, Color = new Color(1f, 1f, 1f, 0.9f) });
        north.Place(new Vector2(0.5f, 0f), new Vector2(20, 18), new Vector2(0, 2), new Vector2(0.5f, 0f));
        labels.North = north;
        var hintPill = corner.Add(new Panel("MiniMapHintPill") { Color = Panel, CornerRadius = 10, BlocksTouches = false });
        hintPill.Place(new Vector2(0.5f, 1f), new Vector2(180, 24), new Vector2(0, 28), new Vector2(0.5f, 1f));
        var cornerHint = hintPill.Add(new Label("", "MiniMapHint") { FontSize = 15f, Align = HorizontalAlign.Center, Wrap = false });
        cornerHint.Stretch();
        labels.CornerHint = cornerHint;
        var anchor = scene.CreateObject("MiniMapIcon");
        anchor.AddComponent<UiAnchor>().Element = corner;
        if (UI_Manager.inst is { IsDestroyed: false } ui)
        {
            ui.MiniMapIcon = corner;
            while (ui.objectsToHide.Count < 2) ui.objectsToHide.Add(null);
            ui.objectsToHide[1] = corner;
        }

        // the full map
        var panel = canvas.Add(new UiElement("panel_Scren_miniMap_content") { Visible = false });
        panel.Stretch();
        var picture = panel.Add(new Image("FullMiniMap") { Texture = full.TargetTexture, BlocksTouches = false });
        picture.Stretch();
        panel.Add(new MiniMapCoinPointers(controller, full, picture) { Name = "FullCoinPointers" }).Stretch();
        controller.FullMapImage = picture;
        controller.panel_Scren_miniMap_content = panel;
        var frame = controllerObject.AddComponent<MiniMapFrame>();
        frame.Picture = picture;
        frame.Corner = corner;
        frame.SmallCamera = small;

        var title = panel.Add(new Panel("MiniMapTitle") { Color = Panel, CornerRadius = 18 });
        title.Place(new Vector2(0.5f, 0), new Vector2(560, 100), new Vector2(0, 72), new Vector2(0.5f, 0));
        var titleText = title.Add(new Label("", "MiniMapTitleText") { FontSize = 24f, Align = HorizontalAlign.Center, Wrap = false });
        titleText.Place(new Vector2(0.5f, 0), new Vector2(500, 32), new Vector2(0, 2), new Vector2(0.5f, 0));
        var hint = title.Add(new Label("", "MiniMapHelp") { FontSize = 16f, Align = HorizontalAlign.Center, Wrap = false, Color = new Color(0.85f, 0.9f, 1f) });
        hint.Place(new Vector2(0.5f, 0), new Vector2(540, 24), new Vector2(0, 36), new Vector2(0.5f, 0));
        labels.Title = titleText;
        labels.Help = hint;

        var column = panel.Add(new UiElement("MiniMapButtons"));
        column.Place(new Vector2(1, 0.5f), new Vector2(96, 520), new Vector2(-20, 30), new Vector2(1, 0.5f));
        var close = RoundButton(column, "CloseMiniMap", "✕", 0, controller.CloseMiniMap);
        RoundButton(column, "ZoomIn", "+", 90, controller.ZoomIn).Caption.FontSize = 40f;
        RoundButton(column, "ZoomOut", "−", 180, controller.ZoomOut).Caption.FontSize = 40f;
        var coinsButton = RoundButton(column, "SixSenses", "●", 270, () => controller.ShowAndHideCoinPointers(!controller.isCoinSHowinMinimap));
        coinsButton.Caption.Color = new Color(1f, 0.82f, 0.12f);
        labels.CoinsButton = coinsButton;
        close.Color = new Color(0.55f, 0.12f, 0.12f, 0.9f);
        // back over the player after a pan
        RoundButton(column, "CentreOnPlayer", "▲", online ? 450 : 360, controller.CentreOnPlayer).Caption.Color = MiniMapMarkers.Local;
        if (online)
        {
            var showEye = RoundButton(column, "ShowEye", "◉", 360, controller.ShowHideAllPlayerPointers);
            showEye.Caption.Color = MiniMapMarkers.Remote;
            var hideEye = RoundButton(column, "HideEye", "○", 360, controller.ShowHideAllPlayerPointers);
            hideEye.Visible = false;
            controller.ShowEye = showEye;
            controller.HideEye = hideEye;
        }

        // the legend is the title's last line: the host's chat may take the bottom of the screen
        var legend = title.Add(new Panel("MiniMapLegend") { Color = Color.Clear, BlocksTouches = false });
        legend.Place(new Vector2(0.5f, 1), new Vector2(online ? 480 : 340, 34), new Vector2(0, -4), new Vector2(0.5f, 1));
        labels.Legend = legend;
        labels.Online = online;

        controller.InGameUi.AddRange(hideWithMap);
        controller.InGameUi.Add(corner);
        return controller;
    }

    static Camera MapCamera(GameObject owner, RenderTexture texture, float size)
    {
        var camera = owner.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.CullingMask = 1 << MiniMapMarkers.Layer;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.35f, 0.45f, 0.35f);
        camera.Fog = false;
        camera.NearClip = 0.3f;
        camera.FarClip = 600f;
        camera.TargetTexture = texture;
        // straight down with north (+z) at the top of the picture
        owner.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
        return camera;
    }

    static Button RoundButton(UiElement column, string name, string caption, float y, Action click)
    {
        var button = column.Add(new Button(caption, name));
        button.Place(new Vector2(0.5f, 0), new Vector2(76, 76), new Vector2(0, y), new Vector2(0.5f, 0));
        button.CornerRadius = 38f;
        button.Color = Panel;
        button.BorderColor = Rim;
        button.BorderWidth = 2f;
        button.Caption.FontSize = 30f;
        button.Clicked += click;
        return button;
    }

    /// <summary>Whether the stored language is Arabic.</summary>
    internal static bool Arabic() =>
        string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
}
