using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// The assistant bot: turns towards the player, and when the player comes near shows the host's picture (a web page
/// rendered as an image) on a panel above it and tells the host once per approach.
/// </summary>
public sealed class QuiloBotAssistantController : Component, ITappable
{
    public const float Range = 40f;
    public const float WatchRange = 150f;
    /// <summary>The panel's longer side at most, metres.</summary>
    public const float MaxPanelSide = 8f;
    /// <summary>The size of the panel's surface model at scale 1 (metres).</summary>
    public static readonly Vector2 SurfaceSize = new(6f, 3f);

    public GameObject? canvasWebPanel;
    public GameObject? webPage;
    public Camera? camera;
    public bool assistantPanelStatus;
    public bool isBotInRangeCalled;

    /// <summary>The picture's shown size (metres) once one has arrived.</summary>
    public Vector2 PictureSize { get; private set; }
    public Texture2D? Picture { get; private set; }

    CollectablesPositions? registry;

    protected override void Start()
    {
        canvasWebPanel?.SetActive(false);
        registry = CollectablesPositions.inst;
        if (registry is not null) registry.Bots += OnPicture;
    }

    protected override void OnDestroy()
    {
        if (registry is not null) registry.Bots -= OnPicture;
    }

    /// <summary>The panel size for a picture of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static Vector2 FitPicture(int width, int height)
    {
        var size = new Vector2(Math.Max(width, 0), Math.Max(height, 0));
        var longer = MathF.Max(size.X, size.Y);
        var n = Math.Max(1, (int)MathF.Ceiling(longer / MaxPanelSide));
        return size / n;
    }

    public void OnPicture(Texture2D picture)
    {
        camera ??= Engine.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        Picture = picture;
        PictureSize = FitPicture(picture.Width, picture.Height);
        ModuleLog.Info("bot page " + picture.Width + "x" + picture.Height + " shown at " + PictureSize.X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " by " + PictureSize.Y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        if (webPage is null) return;
        if (webPage.GetComponent<MeshRenderer>() is { } renderer)
        {
            var material = renderer.Material.Clone();
            material.MainTexture = picture;
            material.Color = Color.White;
            renderer.Material = material;
            renderer.OverrideModelMaterials = true;
        }
        webPage.Transform.LocalScale = new Vector3(PictureSize.X / SurfaceSize.X, PictureSize.Y / SurfaceSize.Y, 1f);
    }

    public void OnTap()
    {
        if (camera is null) return;
        assistantPanelStatus = !assistantPanelStatus;
        canvasWebPanel?.SetActive(assistantPanelStatus);
    }

    protected override void Update()
    {
        if (PlayerAndCamera() is not var (player, playerCamera)) return;
        var position = Transform.Position;
        var d = Vector3.Distance(position, player);
        if (d > WatchRange) return;
        if (playerCamera is null)
        {
            ModuleLog.Error("QuiloBotAssistantController: the player's camera is missing");
            return;
        }
        var panelShown = canvasWebPanel is { ActiveSelf: true };
        if (d < Range && !panelShown)
        {
            if (!isBotInRangeCalled)
            {
                ModuleLog.Info("isBotInRangeCalled ==true");
                isBotInRangeCalled = true;
                try { EventManager.inst?.CallNativeMethod("BotWebPageInRange", "BotWebPageInRange"); }
                catch (Exception e) { ModuleLog.Error("BotWebPageInRange " + e.Message); }
            }
            if (Picture is not null)
            {
                canvasWebPanel?.SetActive(true);
                assistantPanelStatus = true;
            }
        }
        else if (d >= Range)
        {
            if (panelShown)
            {
                canvasWebPanel!.SetActive(false);
                assistantPanelStatus = false;
            }
            if (isBotInRangeCalled)
            {
                ModuleLog.Info("isBotInRangeCalled ==false");
                isBotInRangeCalled = false;
            }
        }
        var flat = new Vector3(player.X, position.Y, player.Z);
        if (flat != position) Transform.LookAt(flat);
        // the panel faces the camera, so the picture reads from wherever the player stands
        if (canvasWebPanel is { ActiveSelf: true } panel && camera is not null)
        {
            var eye = camera.Transform.Position;
            var p = panel.Transform.Position;
            // the surface's picture side is its +Z face: turned towards the eye
            var toEye = new Vector3(eye.X, p.Y, eye.Z) - p;
            if (toEye.LengthSquared() > 1e-6f) panel.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toEye.X, toEye.Z));
        }
    }

    /// <summary>
    /// The online avatar when there is one, else the single-player avatar (the bot greets players of both), with
    /// the camera that follows it.
    /// </summary>
    (Vector3 Position, GameObject? Camera)? PlayerAndCamera()
    {
        if (WS_PlayerController.inst is { IsDestroyed: false } online) return (online.Transform.Position, online.MainCameraObj);
        // the single-player avatar's camera is the scene's main camera, which its rig drives
        if (PlayerController.inst is { IsDestroyed: false } single)
            return (single.Transform.Position, single.MainCameraObj ?? Engine.Scenes.FindWithTag(Camera.MainCameraTag));
        return null;
    }
}
