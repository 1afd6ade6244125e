using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.World;

/// <summary>
/// The full-screen minimap: a top-down orthographic camera over the map that the minimap button opens and closes,
/// panned with one finger (the mouse), zoomed with two (the wheel), the zoom buttons or +/-. Coin markers show while
/// the host allows them; the eye button shows or hides the other players' markers.
/// </summary>
public class MiniMapUIController : Component
{
    public static MiniMapUIController? inst;
    public static bool isFullScreenMiniMapIsOpen;

    /// <summary>The camera's height over the map while the full map shows.</summary>
    public const float CameraHeight = 200f;

    public Camera? FullScreen_MiniMap;
    public UiElement? panel_Scren_miniMap_content;
    public GameObject? PlayerPointer;
    public WS_playerJoystic? joystic;
    public GameObject[] Coins_Pointer = [];
    public bool isCoinSHowinMinimap;
    public int zoomout = 1300;
    public float normal = 60f;
    public float zoomModifierSpeed = 0.3f;
    public int MaxZoomLevel = 11;
    public float ZoomStepSize;
    public int zoomLevel = 1;
    public int maxZoomAbilityToMove = 800;
    public Vector3 StartPosition;
    public Vector3 touchStart;
    public float touchesPrevPosDifference, touchesCurPosDifference, zoomModifier;
    public Vector2 firstTouchPrevPos, secondTouchPrevPos;
    public bool wasTwoFingers;
    public bool isAllPlayerDataRecived;
    public UiElement? ShowEye, HideEye;
    public bool isEyeEnabled = true;

    /// <summary>The picture of the camera's view on the full map; pans read finger positions through it.</summary>
    public Image? FullMapImage;

    /// <summary>What the full map hides while it shows (joystick, jump button, corner map, energy panel).</summary>
    public List<UiElement> InGameUi = [];

    /// <summary>The map's centre and half width, from its minimap ground: the pans stop at its edges.</summary>
    public Vector2 MapCentre;
    public float MapHalf = 800f;

    /// <summary>Pixels of finger travel one wheel notch stands for.</summary>
    public float WheelPinchPixels = 60f;

    readonly List<GameObject> coins = [];
    readonly List<GameObject> remoteMarkers = [];
    bool panArmed;
    int scanCountdown;
    bool older;

    protected override void Awake()
    {
        inst = this;
        CameraRotation.IsFullScreenMinimapShown = static () => isFullScreenMiniMapIsOpen;
        CollectableCoinController.IsCoinShownOnMinimap = static () => inst is { IsDestroyed: false } m ? m.isCoinSHowinMinimap : null;
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        isFullScreenMiniMapIsOpen = false;
    }

    protected override void Start()
    {
        isFullScreenMiniMapIsOpen = false;
        ZoomStepSize = (zoomout - normal) / MaxZoomLevel;
        if (FullScreen_MiniMap is { } cam) StartPosition = cam.Transform.Position;
        // Coin markers start hidden; a host's "six senses" that came before this first frame still holds.
        ShowAndHideCoinPointers(isCoinSHowinMinimap);
    }

    /// <summary>The single-player avatar is ready: its marker, the joystick, the map's colour and size.</summary>
    public void OnAllNeededDataFromCharacterConteollerIsReady(PlayerController playerController)
    {
        playerController.PlayerPointer ??= MiniMapMarkers.PlayerArrow(playerController.GameObject, local: true);
        PlayerPointer = playerController.PlayerPointer;
        joystic = playerController.leftjoystic ?? FindJoystick();
        var ground = Engine.Scenes.FindWithTag("MiniMapSpriteGround");
        if (ground is null) ModuleLog.Warning("MiniMapUIController: no object tagged MiniMapSpriteGround");
        else if (ground.GetComponent<MiniMapSpriteColor>() is null) ModuleLog.Warning("MiniMapUIController: the minimap ground has no MiniMapSpriteColor");
        Ready(playerController.GameObject, ground, ground?.GetComponent<MiniMapSpriteColor>());
    }

    /// <summary>The online avatar is ready (also after it was re-created); returns its marker.</summary>
    public GameObject Multiplayer_OnAllNeededDataFromCharacterConteollerIsReady(Component playerController)
    {
        PlayerPointer = MiniMapMarkers.PlayerArrow(playerController.GameObject, local: true);
        joystic = FindJoystick();
        var colour = Engine.Scenes.FindObjectOfType<MiniMapSpriteColor>();
        Ready(playerController.GameObject, colour?.GameObject ?? Engine.Scenes.FindWithTag("MiniMapSpriteGround"), colour);
        return PlayerPointer;
    }

    void Ready(GameObject avatar, GameObject? ground, MiniMapSpriteColor? colour)
    {
        FitToMap(ground);
        if (FullScreen_MiniMap is { } cam)
        {
            cam.OrthographicSize = normal;
            if (colour is not null) cam.BackgroundColor = colour.ShownColor;
            var p = avatar.Transform.Position;
            cam.Transform.Position = new Vector3(p.X, CameraHeight, p.Z);
            StartPosition = cam.Transform.Position;
        }
        if (MiniMapCameraFollowPlayer.inst is { IsDestroyed: false } follow)
        {
            follow.StartTracking(avatar.Transform);
            if (colour is not null && follow.GetComponent<Camera>() is { } small) small.BackgroundColor = colour.ShownColor;
        }
        older = IsOlderMap();
        isAllPlayerDataRecived = true;
    }

    /// <summary>
    /// Sizes the zoom and the pan limits to the map: the widest view shows the whole map after the zoom-out
    /// button's seven steps from the opening view, and the view's centre never leaves the map.
    /// </summary>
    void FitToMap(GameObject? ground)
    {
        if (ground is null) return;
        var s = ground.Transform.LossyScale;
        var half = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) / 2f;
        if (half < 1f) return;
        MapCentre = new Vector2(ground.Transform.Position.X, ground.Transform.Position.Z);
        MapHalf = half;
        var whole = MathF.Max(half * 1.05f, normal + 1f);
        zoomout = (int)MathF.Ceiling(normal + (whole - normal) * MaxZoomLevel / 7f);
        maxZoomAbilityToMove = (int)MathF.Ceiling(half);
        ZoomStepSize = (zoomout - normal) / MaxZoomLevel;
    }

    WS_playerJoystic? FindJoystick() => Engine.Scenes.FindWithTag("JoysticController")?.GetComponent<WS_playerJoystic>();

    bool IsOlderMap()
    {
        foreach (var o in Engine.Scenes.ActiveScene.Objects)
            if (o.Name.Contains("FantacyMap_Low", StringComparison.Ordinal) || o.Name.Contains("MarsMap_Low", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The minimap button: opens the full map, or closes it when it shows.</summary>
    public void OpenMiniMap()
    {
        zoomLevel = 1;
        CollectCoins();
        if (FullScreen_MiniMap is not { } cam) return;
        if (older) cam.Transform.Rotation = EulerMath.FromEuler(90, 0, -75);
        var wasOpen = cam.GameObject.ActiveSelf;
        cam.GameObject.SetActive(!wasOpen);
        var hub = EventManager.inst;
        if (wasOpen)
        {
            hub?.CallNativeMethod("GamePlay_CloseMiniMapEvent", "GamePlay_CloseMiniMapEvent");
            ShowInGameUi(true);
        }
        else
        {
            hub?.CallNativeMethod("GamePlay_OpenMiniMapEvent", "GamePlay_OpenMiniMapEvent");
            ShowInGameUi(false);
        }
        if (AvatarPosition() is { } p) cam.Transform.Position = new Vector3(p.X, cam.Transform.Position.Y, p.Z);
        cam.OrthographicSize = normal;
        zoomLevel = 10;
        if (panel_Scren_miniMap_content is not null)
        {
            panel_Scren_miniMap_content.Visible = !wasOpen;
            // over everything the map's canvas shows (the avatars' name labels came later)
            if (!wasOpen) panel_Scren_miniMap_content.SetAsLastSibling();
        }
        isFullScreenMiniMapIsOpen = !wasOpen;
        foreach (var coin in Coins_Pointer) SetCoinMarker(coin, new Vector2(10, 10));
        ShowMainCamera(wasOpen);
        if (wasOpen) cam.OrthographicSize = normal;
        WorldLinks.Of(Engine).OnlineAvatar()?.SetIdleAnimation();
        StartPosition = cam.Transform.Position;
    }

    /// <summary>Closes the full map (the host's command, a resume, the close button).</summary>
    public void CloseMiniMap()
    {
        if (FullScreen_MiniMap is not { } cam) return;
        ShowInGameUi(true);
        EventManager.inst?.CallNativeMethod("GamePlay_CloseMiniMapEvent", "GamePlay_CloseMiniMapEvent");
        ShowMainCamera(true);
        cam.Transform.Position = StartPosition;
        cam.GameObject.SetActive(false);
        if (panel_Scren_miniMap_content is not null) panel_Scren_miniMap_content.Visible = false;
        isFullScreenMiniMapIsOpen = false;
        foreach (var coin in Coins_Pointer) SetCoinMarker(coin, new Vector2(10, 10));
    }

    public void ZoomIn()
    {
        zoomLevel += 1;
        if (FullScreen_MiniMap is not { } cam) return;
        if (cam.OrthographicSize <= normal)
        {
            cam.OrthographicSize = normal;
            return;
        }
        cam.OrthographicSize = MathF.Max(normal, cam.OrthographicSize - ZoomStepSize);
        foreach (var coin in Coins_Pointer)
            if (Marker(coin) is { } m && MiniMapMarkers.Scale(m) is { X: > 10.01f, Y: > 10.01f } s) MiniMapMarkers.SetScale(m, s - new Vector2(5, 5));
    }

    public void ZoomOut()
    {
        if (FullScreen_MiniMap is not { } cam) return;
        if (zoomLevel > 2)
        {
            zoomLevel -= 1;
            if (cam.OrthographicSize >= zoomout)
            {
                ModuleLog.Info("ZoomOut: the minimap is zoomed out all the way");
                return;
            }
            cam.OrthographicSize += ZoomStepSize;
            foreach (var coin in Coins_Pointer)
                if (Marker(coin) is { } m && MiniMapMarkers.Scale(m) is { X: < 24.99f, Y: < 24.99f } s) MiniMapMarkers.SetScale(m, s + new Vector2(5, 5));
            return;
        }
        ModuleLog.Info("StartPosition " + StartPosition.ToString("F2", CultureInfo.InvariantCulture));
        // the other maps' overview is the map's middle
        cam.Transform.Position = older ? StartPosition : new Vector3(MapCentre.X, StartPosition.Y, MapCentre.Y);
    }

    /// <summary>The "me" button: the full map's view back over the avatar, at its present size.</summary>
    public void CentreOnPlayer()
    {
        if (FullScreen_MiniMap is not { } cam || AvatarPosition() is not { } p) return;
        cam.Transform.Position = new Vector3(p.X, cam.Transform.Position.Y, p.Z);
        if (zoomLevel <= 1) zoomLevel = 10;
    }

    /// <summary>Notification after a pinch changed the view's size.</summary>
    public virtual void ZoomInEvent() { }

    /// <summary>Shows or hides every coin's marker (the host's "six senses"); new coins follow.</summary>
    public void ShowAndHideCoinPointers(bool status)
    {
        CollectCoins();
        isCoinSHowinMinimap = status;
        foreach (var coin in Coins_Pointer)
            if (Marker(coin) is { } m)
            {
                m.SetActive(status);
                MiniMapMarkers.SetScale(m, new Vector2(10, 10));
            }
    }

    /// <summary>The eye button: the other players' markers on or off.</summary>
    public void ShowHideAllPlayerPointers()
    {
        isEyeEnabled = !isEyeEnabled;
        if (ShowEye is not null) ShowEye.Visible = isEyeEnabled;
        if (HideEye is not null) HideEye.Visible = !isEyeEnabled;
        foreach (var marker in remoteMarkers)
            if (!marker.IsDestroyed) marker.SetActive(isEyeEnabled);
    }

    /// <summary>The coins found at the last refresh (the pointers for coins out of view read them).</summary>
    public IReadOnlyList<GameObject> LiveCoins => coins;

    protected override void Update()
    {
        // Every half second: the coins (they come and go) and markers for players who arrived.
        if (--scanCountdown <= 0)
        {
            scanCountdown = 30;
            Scan();
        }
        if (FullScreen_MiniMap is not { } cam || !cam.GameObject.ActiveSelf || !isAllPlayerDataRecived) return;
        var input = Engine.Input;
        int count = 0;
        Touch first = default, second = default;
        foreach (var t in input.WorldTouches)
        {
            if (count == 0) first = t;
            else if (count == 1) second = t;
            count++;
        }
        if (count >= 2) Pinch(cam, first, second);
        else if (input.ScrollDelta != 0)
        {
            zoomModifier = MathF.Abs(input.ScrollDelta) * WheelPinchPixels * zoomModifierSpeed;
            ApplyPinch(cam, closer: input.ScrollDelta < 0, zoomModifier);
        }
        else if (count == 1 && !wasTwoFingers) Pan(cam, first);
        if (count == 0)
        {
            wasTwoFingers = false;
            panArmed = false;
        }
        if (!UiSystem.Of(Engine).WantsKeyboard)
        {
            if (input.GetKeyDown(Key.Equal) || input.GetKeyDown(Key.KeypadAdd)) ZoomIn();
            if (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.KeypadSubtract)) ZoomOut();
        }
        KeepInBounds(cam);
    }

    void Pinch(Camera cam, Touch one, Touch two)
    {
        wasTwoFingers = true;
        panArmed = false;
        firstTouchPrevPos = one.Position - one.DeltaPosition;
        secondTouchPrevPos = two.Position - two.DeltaPosition;
        touchesPrevPosDifference = Vector2.Distance(firstTouchPrevPos, secondTouchPrevPos);
        touchesCurPosDifference = Vector2.Distance(one.Position, two.Position);
        zoomModifier = (one.DeltaPosition - two.DeltaPosition).Length() * zoomModifierSpeed;
        if (touchesPrevPosDifference > touchesCurPosDifference) ApplyPinch(cam, closer: true, zoomModifier);
        else if (touchesPrevPosDifference < touchesCurPosDifference) ApplyPinch(cam, closer: false, zoomModifier);
    }

    void ApplyPinch(Camera cam, bool closer, float modifier)
    {
        var size = cam.OrthographicSize;
        if (closer)
        {
            if (size < zoomout)
            {
                zoomLevel = 11;
                if (size + modifier < zoomout)
                {
                    cam.OrthographicSize = size + modifier;
                    ZoomInEvent();
                    return;
                }
            }
            zoomLevel = 1;
            cam.Transform.Position = StartPosition;
            return;
        }
        if (size > normal && modifier > 0)
        {
            zoomLevel = 11;
            cam.OrthographicSize = size - modifier;
            ZoomInEvent();
        }
    }

    void Pan(Camera cam, Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            panArmed = zoomLevel > 1;
            if (panArmed) touchStart = WorldPointUnder(cam, touch.Position);
            return;
        }
        if (!panArmed || zoomLevel <= 1 || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        var move = touchStart - WorldPointUnder(cam, touch.Position);
        cam.Transform.Position += new Vector3(move.X, 0, move.Z);
    }

    /// <summary>The ground point under a screen pixel of the full map.</summary>
    public Vector3 WorldPointUnder(Camera cam, Vector2 screen)
    {
        var rt = cam.TargetTexture;
        if (rt is null || FullMapImage is null) return cam.ScreenPointToRay(screen).Origin;
        var rect = FullMapImage.ScreenRect;
        var uv = FullMapImage.UvRect;
        var u = uv.X + (rect.Width > 0 ? (screen.X - rect.X) / rect.Width : 0.5f) * uv.Width;
        var v = uv.Y + (rect.Height > 0 ? (screen.Y - rect.Y) / rect.Height : 0.5f) * uv.Height;
        return cam.ScreenPointToRay(new Vector2(u * rt.Width, v * rt.Height), new Vector2(rt.Width, rt.Height)).Origin;
    }

    void KeepInBounds(Camera cam)
    {
        if (zoomLevel <= 0 || cam.OrthographicSize >= zoomout) return;
        var p = cam.Transform.Position;
        var x = Math.Clamp(p.X, MapCentre.X - MapHalf, MapCentre.X + MapHalf);
        var z = Math.Clamp(p.Z, MapCentre.Y - MapHalf, MapCentre.Y + MapHalf);
        if (x != p.X || z != p.Z || p.Y != CameraHeight) cam.Transform.Position = new Vector3(x, CameraHeight, z);
    }

    Vector3? AvatarPosition()
    {
        if (WorldLinks.Of(Engine).OnlineAvatar() is { } online) return online.Transform.Position;
        return SpawnCharacterManager.inst?.player is { IsDestroyed: false } p ? p.Transform.Position : null;
    }

    void ShowMainCamera(bool show)
    {
        var main = GamePlay_SceneManager.inst is { IsDestroyed: false, MainCamera: { IsDestroyed: false } c } ? c : null;
        main ??= Engine.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        // the full map covers the screen: the city need not be drawn under it
        if (main is not null && main != FullScreen_MiniMap) main.Enabled = show;
    }

    void ShowInGameUi(bool show)
    {
        if (UI_Manager.inst is { IsDestroyed: false } ui)
        {
            if (show) ui.EnableUIComponents();
            else ui.DisableUIComponentse();
        }
        foreach (var element in InGameUi) element.Visible = show;
    }

    void CollectCoins()
    {
        coins.Clear();
        foreach (var o in Engine.Scenes.ActiveScene.Objects)
            if (!o.IsDestroyed && o.CompareTag("Coins") && o.ActiveInHierarchy) coins.Add(o);
        if (Coins_Pointer.Length != coins.Count) Coins_Pointer = new GameObject[coins.Count];
        coins.CopyTo(Coins_Pointer);
    }

    void Scan()
    {
        coins.Clear();
        var objects = Engine.Scenes.ActiveScene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            if (o.CompareTag("Coins"))
            {
                if (o.ActiveInHierarchy) coins.Add(o);
            }
            else if (o.CompareTag("RemotePlayer") && !HasPointer(o))
            {
                var marker = MiniMapMarkers.PlayerArrow(o, local: false);
                marker.SetActive(isEyeEnabled);
                remoteMarkers.Add(marker);
            }
        }
        remoteMarkers.RemoveAll(static m => m.IsDestroyed);
    }

    static bool HasPointer(GameObject o)
    {
        foreach (var child in o.Transform.Children)
            if (child.GameObject.Name == MiniMapMarkers.PointerName) return true;
        return false;
    }

    static GameObject? Marker(GameObject coin) =>
        coin.IsDestroyed ? null
        : coin.GetComponent<CollectableCoinController>()?.CoinPointer is { IsDestroyed: false } m ? m
        : coin.GetComponentInParent<CollectableCoinController>()?.CoinPointer is { IsDestroyed: false } p ? p : null;

    static void SetCoinMarker(GameObject coin, Vector2 scale)
    {
        if (Marker(coin) is { } m) MiniMapMarkers.SetScale(m, scale);
    }
}
