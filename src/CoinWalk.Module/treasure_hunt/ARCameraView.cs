using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The AR camera on the scene's main camera: the device's camera picture is drawn behind the 3D content (a
/// second camera looks at a screen-filling quad on its own layer), and dragging on the screen turns the "phone",
/// so the player looks around for what floats in front of it. Without a camera picture the scene stands in a 360°
/// backdrop instead, a sphere around the phone that stays put in the world while the phone turns.
/// </summary>
public sealed class ARCameraView : Component
{
    /// <summary>The layer only the picture camera draws.</summary>
    public const int FeedLayer = 30;

    // far from the AR content, which floats around the origin
    static readonly Vector3 feedPlace = new(0, -5000, 0);

    public float degreesPerPixel = 0.2f;
    public float maxPitch = 80f;
    public float yaw, pitch;

    /// <summary>Which built-in backdrop to stand in (see <see cref="ARScenes.PanoramaFor"/>); set before the first frame.</summary>
    public int panorama = -1;

    IArCameraFeed? feed;
    MeshRenderer? screen;
    GameObject? backdrop;
    Camera? pictureCamera;
    GameObject? rig;
    int dragFinger = -1;

    public IArCameraFeed? Feed => feed;

    protected override void Awake()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.ClearFlags = CameraClear.DepthOnly;
            camera.CullingMask &= ~(1 << FeedLayer);
            camera.NearClip = 0.05f;
        }
        var euler = Transform.EulerAngles;
        yaw = euler.Y;
        pitch = euler.X > 180 ? euler.X - 360 : euler.X;

        var scene = GameObject.Scene ?? Engine.Scenes.ActiveScene;
        rig = scene.CreateObject("ARCameraPicture");
        rig.Layer = FeedLayer;
        rig.Transform.Position = feedPlace;
        var quad = scene.CreateObject("Picture");
        quad.Layer = FeedLayer;
        quad.Transform.SetParent(rig.Transform, worldPositionStays: false);
        // the plane faces up; the picture camera looks down at it from above
        screen = quad.AddComponent<MeshRenderer>();
        screen.Primitive = PrimitiveShape.Plane;
        // double-sided: the plane is mirrored (see Fit), which turns its face away from the camera
        screen.Material = new Material(new Color(0.08f, 0.09f, 0.1f)) { Unlit = true, DoubleSided = true, Name = "ARCameraPicture" };
        var eye = scene.CreateObject("PictureCamera");
        eye.Layer = FeedLayer;
        eye.Transform.SetParent(rig.Transform, worldPositionStays: false);
        eye.Transform.LocalPosition = new Vector3(0, 10, 0);
        eye.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        pictureCamera = eye.AddComponent<Camera>();
        pictureCamera.Orthographic = true;
        pictureCamera.OrthographicSize = 0.5f;
        pictureCamera.Depth = -100;
        pictureCamera.CullingMask = 1 << FeedLayer;
        pictureCamera.ClearFlags = CameraClear.SolidColor;
        pictureCamera.BackgroundColor = Color.Black;
        pictureCamera.NearClip = 1f;
        pictureCamera.FarClip = 20f;

        try
        {
            feed = Engine.GetService<IArPlatform>()?.OpenFeed();
            if (feed is not null) ModuleLog.Info("AR camera picture: " + feed.Source);
        }
        catch (Exception e)
        {
            ModuleLog.Error("AR camera picture " + e.Message);
        }
    }

    /// <summary>The 360° backdrop around the phone, when one is shown.</summary>
    public GameObject? Backdrop => backdrop;

    protected override void Start()
    {
        if (feed is not null && !feed.IsStandIn) return;
        var content = BuiltInContent.Current;
        var index = panorama >= 0 ? panorama : ARScenes.PanoramaFor(EventManager.currentMapId);
        if (!content.IsLoaded || content.Model(BuiltInAssets.ArPanoramaSphere) is not { } sphere
            || content.Picture(BuiltInAssets.ArPanorama(index), BuiltInAssets.ArPanoramaWidth, BuiltInAssets.ArPanoramaHeight) is not { } picture)
            return;
        var scene = GameObject.Scene ?? Engine.Scenes.ActiveScene;
        backdrop = scene.CreateObject("ARPanorama");
        // centred where the phone stands: the phone only turns, so the backdrop is always equally far away
        backdrop.Transform.Position = Transform.Position;
        var r = backdrop.AddComponent<MeshRenderer>();
        r.Model = sphere;
        r.Material = new Material(Color.White) { MainTexture = picture, Unlit = true, DoubleSided = true, Name = "ARPanorama" };
        r.OverrideModelMaterials = true;
        if (screen is not null) screen.GameObject.SetActive(false);
        ModuleLog.Info("AR camera picture: 360° backdrop " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        Look();
        if (screen is null) return;
        try { feed?.Update(); }
        catch (Exception e) { ModuleLog.Error("AR camera picture " + e.Message); }
        if (backdrop is not null) return;
        var picture = feed?.Texture;
        if (picture is not null && screen.Material.MainTexture != picture)
        {
            screen.Material.MainTexture = picture;
            screen.Material.Color = Color.White;
        }
        Fit(picture);
    }

    protected override void OnDestroy()
    {
        feed?.Dispose();
        feed = null;
        if (rig is { IsDestroyed: false }) GameObject.Destroy(rig);
        if (backdrop is { IsDestroyed: false }) GameObject.Destroy(backdrop);
    }

    // Covers the screen with the picture, cropping what does not fit its proportions.
    void Fit(Texture? picture)
    {
        var size = Engine.Input.ScreenSize;
        var screenAspect = size.Y > 0 ? size.X / size.Y : 1f;
        var pictureAspect = picture is { Width: > 0, Height: > 0 } ? (float)picture.Width / picture.Height : screenAspect;
        float w, h;
        if (pictureAspect >= screenAspect) { h = 1f; w = pictureAspect; }
        else { w = screenAspect; h = screenAspect / pictureAspect; }
        // the built-in plane is ten units across; mirrored front to back because pictures and camera frames come
        // top row first, and seen from above the plane would show them upside down
        screen!.Transform.LocalScale = new Vector3(w * 0.1f, 1f, -h * 0.1f);
    }

    void Look()
    {
        foreach (var touch in Engine.Input.WorldTouches)
        {
            if (touch.Phase == TouchPhase.Began && dragFinger < 0) dragFinger = touch.FingerId;
            if (touch.FingerId != dragFinger) continue;
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                dragFinger = -1;
                continue;
            }
            if (touch.Phase != TouchPhase.Moved) continue;
            // dragging the picture: the phone turns the other way, as if the world were pushed aside
            yaw -= touch.DeltaPosition.X * degreesPerPixel;
            pitch = Math.Clamp(pitch - touch.DeltaPosition.Y * degreesPerPixel, -maxPitch, maxPitch);
        }
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0);
    }
}
