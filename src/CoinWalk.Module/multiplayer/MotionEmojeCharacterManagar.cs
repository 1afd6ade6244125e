using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The selfie manager: starts the selfie pose (after the storage question when the setting says it is not
/// granted), raises the phone, switches to the phone's camera and opens the screenshot screens, and ends it all
/// again. Online, the room is told when the pose starts and when it ends. One per map scene (<see cref="inst"/>).
/// </summary>
public sealed class MotionEmojeCharacterManagar : Component
{
    public static MotionEmojeCharacterManagar? inst;

    public const float MaxHeightForSelfie = 5f, RetrySeconds = 2f;

    public WS_PlayerController? multiplayer_control;
    public PlayerController? control;
    public Animator? PlayerAnimation;
    public bool isSelfeAnimationRunning;
    public Canvas? canvas;

    GameObject? selfieCamera, hiddenMainCamera;
    Routine? cameraRoutine;
    bool toldRoom;
    readonly List<UiElement> hiddenUi = [];

    /// <summary>Adds the selfie manager and its screens to a map scene with a canvas.</summary>
    public static MotionEmojeCharacterManagar Build(Scene scene, Canvas canvas)
    {
        var holder = scene.CreateObject("MotionEmojeCharacterManagar");
        ScreenShotManager.Build(holder, canvas);
        var m = holder.AddComponent<MotionEmojeCharacterManagar>();
        m.canvas = canvas;
        return m;
    }

    protected override void Awake()
    {
        inst = this;
        UI_Manager.SelfieAnimationRunning = static () => inst is { IsDestroyed: false, isSelfeAnimationRunning: true };
    }

    protected override void Start()
    {
        if (ScreenShot is { } screens)
        {
            screens.Left += OnScreensLeft;
            screens.Cancelled += DisableScreenSHot;
            screens.StopCameraPanning = static stop => Paning.stopPanning = stop;
        }
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        UI_Manager.SelfieAnimationRunning = null;
    }

    static ScreenShotManager? ScreenShot => ScreenShotManager.inst is { IsDestroyed: false } s ? s : null;
    WS_PlayerController? Online => multiplayer_control is { IsDestroyed: false } c ? c
        : WS_PlayerController.inst is { IsDestroyed: false } i ? multiplayer_control = i : null;
    PlayerController? Offline => control is { IsDestroyed: false } c ? c
        : PlayerController.inst is { IsDestroyed: false } i ? control = i : null;
    GameObject? Avatar => Online?.GameObject ?? Offline?.GameObject;
    static WS_playerJoystic? Joystick => EngineContext.Current.Scenes.FindObjectOfType<WS_playerJoystic>();

    /// <summary>Why a selfie may not start now; null when it may.</summary>
    public string? Blocked()
    {
        if (isSelfeAnimationRunning) return "a selfie is running";
        if (Avatar is null) return "no avatar";
        if (Joystick is { IsHeld: true } || WS_playerJoystic.isMoving) return "the avatar walks";
        if (Online is { } c)
        {
            if (!c.IsSelfieEnabled) return "the avatar fell a moment ago";
            if (HubLinks.Of(Engine).IsFullScreenMiniMapOpen()) return "the full-screen minimap shows";
            // the controller may leave a gait's name behind once the stick is let go: the stick's own check covers walking
            var name = c.Animation_Name;
            if (name.Length > 0 && name is not ("idle" or "onthefloor") && Array.IndexOf(WS_PlayerController.MovementFlags, name) < 0)
                return "the avatar is in " + name;
        }
        return null;
    }

    /// <summary>The host's StartSelfieAnimation.</summary>
    public void StartSelfieAnimation()
    {
        if (Blocked() is { } why)
        {
            ModuleLog.Info("StartSelfieAnimation ignored: " + why);
            return;
        }
        // high up (a roof, a jump) the pose waits a moment and asks again
        if (Avatar!.Transform.Position.Y > MaxHeightForSelfie)
        {
            Utils.DellayCall_Routine(RetrySeconds, () =>
            {
                if (IsDestroyed || Blocked() is not null) return;
                SelfieAnimation();
            });
            return;
        }
        SelfieAnimation();
    }

    void SelfieAnimation()
    {
        if (EventManager.inst is not { } hub) return;
        if (hub.isStroagePermissionGranted)
        {
            startSelfieAnimation();
            return;
        }
        // one waiting start however often the player asks before answering
        hub.StoragePermissionEvent.Remove(startSelfieAnimation);
        hub.StoragePermissionEvent.Add(startSelfieAnimation);
        hub.CallNativeMethod("RequestStoragePermission", "RequestStoragePermission");
    }

#pragma warning disable IDE1006 // the name the storage listener list shows
    void startSelfieAnimation()
    {
        if (IsDestroyed || isSelfeAnimationRunning || Avatar is not { } avatar) return;
        isSelfeAnimationRunning = true;
        // a selfie ends a billboard view that waits for the player
        if (WS_CutSceneonTriger.inst is { IsDestroyed: false } cutScene) cutScene.KeepInBillboardCameraView = false;
        var online = Online;
        PlayerAnimation = online?.playerAnimator ?? Offline?.playerAnimator ?? avatar.GetComponentInChildren<Animator>();
        if (online is not null)
        {
            SetLocalNamesShown(false);
            TellRoom(true);
        }
        try { EventManager.inst?.CallNativeMethod("SelfieAnimationStart", "SelfieAnimationStart"); }
        catch (Exception e) { ModuleLog.Error("selfie error : " + e.Message); }
        // a model's own phone holder first (its first child is the selfie camera), else the avatar's phone
        if (online is not null && online.MainPhoneObject is null)
        {
            if (avatar.GetComponentInChildren<WS_MainModelAttacher>()?.PhoneCameraParent is { } holder)
            {
                online.MainPhoneObject = holder;
                online.SelfieCameraObj = holder.Transform.Children.Count > 0 ? holder.Transform.Children[0].GameObject : null;
            }
            else online.MainPhoneObject = Phone;
        }
        try { HideUi(); }
        catch (Exception e) { ModuleLog.Error("selfie error : " + e.Message); }
        AnimatorFlags.Set(PlayerAnimation, "Selfie", true);
        cameraRoutine = StartRoutine(CameraRoutine(avatar));
        Delay(0.5f, () =>
        {
            if (isSelfeAnimationRunning && PlayerAnimation is { } a && a.CurrentStateName != "Selfie") AnimatorFlags.Set(a, "Selfie", true);
        });
    }

#pragma warning restore IDE1006

    // an avatar without a phone of its own is handed one
    GameObject? Phone => Online?.MainPhoneObject ?? Offline?.Phone_Obj
        ?? (Avatar is { } a ? (a.GetComponent<SelfiePhone>() ?? a.AddComponent<SelfiePhone>()).Ensure() : null);

    IEnumerator<Wait?> CameraRoutine(GameObject avatar)
    {
        yield return Wait.Seconds(0.3f);
        Phone?.SetActive(true);
        selfieCamera?.SetActive(false);
        yield return Wait.Seconds(2.5f);
        var cam = EnsureSelfieCamera(avatar);
        cam.SetActive(true);
        Phone?.SetActive(true);
        if (Engine.Scenes.FindWithTag(Camera.MainCameraTag) is { } main && main != cam)
        {
            hiddenMainCamera = main;
            main.SetActive(false);
        }
        ScreenShot?.ShowStep1(true);
    }

    /// <summary>The phone's camera: at arm's length in front of the face, looking back at it.</summary>
    GameObject EnsureSelfieCamera(GameObject avatar)
    {
        if (selfieCamera is not { IsDestroyed: false })
        {
            selfieCamera = avatar.Scene!.CreateObject("SelfieCamera");
            var camera = selfieCamera.AddComponent<Camera>();
            camera.FieldOfView = 55f;
            camera.NearClip = 0.05f;
            selfieCamera.SetActive(false);
        }
        var t = avatar.Transform;
        var face = t.Position + Vector3.UnitY * 1.55f;
        selfieCamera.Transform.Position = face + t.Forward * 2.1f + t.Right * 0.4f + Vector3.UnitY * 0.1f;
        selfieCamera.Transform.LookAt(face - Vector3.UnitY * 0.25f);
        return selfieCamera;
    }

    /// <summary>The step-1 capture: the camera panel goes and the screenshot is taken into the preview.</summary>
    public void ProceedToSelfieStep2()
    {
        ScreenShot?.ShowStep1(false);
        ScreenShot?.TakeScreenshotToPanel();
    }

    /// <summary>Ends the selfie: the main camera returns, the phone goes, the interface comes back.</summary>
    public void DisableScreenSHot()
    {
        StopRoutine(cameraRoutine);
        cameraRoutine = null;
        ScreenShot?.ShowStep1(false);
        if (hiddenMainCamera is { IsDestroyed: false } main) main.SetActive(true);
        hiddenMainCamera = null;
        var wasRunning = isSelfeAnimationRunning;
        if (wasRunning)
        {
            try { EventManager.inst?.CallNativeMethod("SelfieAnimationEnd", "SelfieAnimationEnd"); }
            catch (Exception e) { ModuleLog.Error("selfie error : " + e.Message); }
        }
        isSelfeAnimationRunning = false;
        AnimatorFlags.Set(PlayerAnimation, "Selfie", false);
        selfieCamera?.SetActive(false);
        Phone?.SetActive(false);
        // a pose the room was told of is ended there too, however the selfie ends
        if (toldRoom)
        {
            SetLocalNamesShown(true);
            TellRoom(false);
        }
        ShowUi();
    }

    void OnScreensLeft()
    {
        if (Online is not null && toldRoom) ModuleLog.Info("Disable selfie animation event");
        DisableScreenSHot();
    }

    /// <summary>For the single-player gaits: the pose flag and the running mark go.</summary>
#pragma warning disable IDE1006 // the name the gaits call it by
    public void stopAnimations()
    {
        isSelfeAnimationRunning = false;
        AnimatorFlags.Set(PlayerAnimation, "Selfie", false);
    }
#pragma warning restore IDE1006

    /// <summary>A resume leaves half-finished selfie screens: step 1 ends the pose, the preview is left.</summary>
    public static void LeaveScreensOnResume()
    {
        if (ScreenShot is not { } screens) return;
        if (screens.IsStep1Shown && inst is { IsDestroyed: false } m)
        {
            ModuleLog.Info("OnResume the selfie camera step is closed");
            m.DisableScreenSHot();
        }
        if (screens.IsStep2Shown || screens.IsCapturing)
        {
            ModuleLog.Info("OnResume the selfie preview is closed");
            screens.Exit();
        }
    }

    // Walking away ends the selfie: at the camera step the pose ends, from the preview the screens are left.
    protected override void Update()
    {
        if (!isSelfeAnimationRunning || Joystick is not { IsHeld: true }) return;
        if (ScreenShot is { } s && (s.IsStep2Shown || s.IsCapturing))
        {
            ModuleLog.Info("the avatar walks: the selfie preview is left");
            s.Exit();
            return;
        }
        ModuleLog.Info("the avatar walks: the selfie ends");
        DisableScreenSHot();
    }

    void TellRoom(bool enabled)
    {
        toldRoom = enabled;
        if (WSClient.inst is not { IsDestroyed: false } client) return;
        client.Send(WireJson.Serialize(new ANIMATION_EVENT
        {
            _event = RECIVED_EVENTS.on_animation_clicked,
            data = new ANIMATION_DATA { player_id = client.playerID, animation_name = "selfie", isEnabled = enabled },
        }));
    }

    void SetLocalNamesShown(bool shown)
    {
        if (Avatar is not { } avatar) return;
        foreach (var label in avatar.GetComponentsInChildren<WS_NameLabel>(includeInactive: true)) label.Shown = shown;
    }

    // Everything on the map's canvas but the selfie's own screens steps aside, so the picture shows the avatar.
    void HideUi()
    {
        UI_Manager.inst?.DisableUIComponentse();
        if (canvas is null) return;
        var keep = ScreenShot;
        foreach (var e in canvas.Root.Children)
        {
            if (!e.Visible || keep is not null && (e == keep.SelfieScreenshotStep1 || e == keep.SelfieScreenshotStep2 || e == keep.QuiloLogo)) continue;
            // name tags and emoji bubbles follow the main camera, which is off meanwhile
            if (e.Name == MultiplayerScene.AvatarLabelsName || e.Name.StartsWith("Name ", StringComparison.Ordinal) || e.Name.StartsWith("Emoji ", StringComparison.Ordinal)) continue;
            e.Visible = false;
            hiddenUi.Add(e);
        }
    }

    void ShowUi()
    {
        foreach (var e in hiddenUi) e.Visible = true;
        hiddenUi.Clear();
        UI_Manager.inst?.EnableUIComponents();
    }
}
