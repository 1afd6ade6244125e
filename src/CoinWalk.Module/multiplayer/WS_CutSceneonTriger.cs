using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// The billboard cut scene of the multiplayer maps: walking the local avatar into a billboard's zone stops it,
/// hides the joystick and the UI and glides the look camera to the billboard, and tells the server of the
/// viewing. After 8 s the joystick and UI come back; the view stays on the billboard until the player moves (or
/// a selfie starts). It rides on the local avatar, whose mover meets the zones.
/// </summary>
public sealed class WS_CutSceneonTriger : Component, ITriggerEnter
{
    const float CheckSeconds = 0.25f;

    public static WS_CutSceneonTriger? inst;

    public Vector3 _Base;
    public GameObject? MainCamera;
    public GameObject? Character;
    public GameObject? JoysticUi;
    public PlayerDataHolder? playerDataHolder;
    /// <summary>The billboard view is kept until the joystick is used; a joystick press or a selfie clears it.</summary>
    public bool KeepInBillboardCameraView = true;

    BillboardCameraGlide? glide;
    GameObject? camerasHome;
    bool stoppedAvatar;
    bool watching;

    /// <summary>True while the billboard is shown: from the contact until the player moves after the 8 s.</summary>
    public bool IsRunning => glide?.IsShowing ?? false;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (stoppedAvatar) WS_PlayerController.IsStop = false;
    }

    protected override void Start()
    {
        playerDataHolder = PlayerDataHolder.inst;
        // the look camera rests on a child a little above the avatar between cut scenes
        glide = BillboardCameraGlide.RestingAbove(this);
        camerasHome = glide.GameObject;
        glide.Adopt();
        MainCamera = FindMainCamera();
    }

    GameObject? FindMainCamera()
    {
        if (WS_PlayerController.inst is { IsDestroyed: false, MainCameraObj: { IsDestroyed: false } own })
        {
            if (glide is not null) glide.MainCamera = own;
            return own;
        }
        return glide?.FindMainCamera();
    }

    /// <summary>The local controller's avatar data: a joystick left hidden by a cut scene comes back.</summary>
    public void SetNeededPlayerData(GameObject character, GameObject? joysticUi)
    {
        Character = character;
        JoysticUi = joysticUi;
        if (JoysticUi is { ActiveSelf: false } && !SelfieRunning)
        {
            ModuleLog.Info("WS_CutSceneonTriger the joystick was left hidden");
            StartRoutine(Finish());
        }
    }

    static bool SelfieRunning => MotionEmojeCharacterManagar.inst is { IsDestroyed: false, isSelfeAnimationRunning: true };

    public void OnTriggerEnter(Collider other)
    {
        if (EventManager.inst is { Tutorialisopen: true }) return;
        try
        {
            var ads = EventHandler_NetworkManager.Instance?.billboardAdsHolder.ads_list;
            if (ads is not { Count: > 0 })
            {
                ModuleLog.Info("WS_CutSceneonTriger ads " + (ads?.Count ?? 0));
                return;
            }
            if (BillboardsManager.Instance is { billboardsAds: [var first, ..] } && first.path.Length == 0) return;
            if (ads is [var only] && string.IsNullOrEmpty(only.campaign_name)) return;
        }
        catch (Exception e)
        {
            ModuleLog.Error("Dictionary_BillboardAdsList " + e.Message);
        }
        if (!other.GameObject.CompareTag(CutSceneonTriger.ZoneTag)) return;
        if (PlayerDataHolder.isCollideWithBillboard)
        {
            if (playerDataHolder is not null) playerDataHolder.collidedObjecct = other.GameObject;
            return;
        }
        if (glide is null) return;
        try
        {
            WSClient.inst?.Send(WireJson.Serialize(new VIEW_BILLBOARD_EVENT { _event = RECIVED_EVENTS.view_billboard }));
        }
        catch (Exception e)
        {
            ModuleLog.Error("view_billboard " + e.Message + "\n" + e.StackTrace);
        }
        Character ??= Engine.Scenes.FindWithTag("MainPlayer");
        MainCamera = FindMainCamera();
        glide.FlyTo(other.GameObject);
        var controller = WS_PlayerController.inst is { IsDestroyed: false } c ? c : null;
        JoysticUi ??= controller?.leftjoystic?.GameObject ?? Engine.Scenes.FindWithTag("JoysticController");
        try
        {
            controller?.SetIdleAnimation();
        }
        catch (Exception e)
        {
            ModuleLog.Error("SetIdleAnimation " + e.Message);
        }
        WS_PlayerController.IsStop = true;
        stoppedAvatar = true;
        ShowJoystick(false);
        StartRoutine(Watch());
        EventManager.inst?.CallNativeMethod("OnBillboardCameraOpened", "OnBillboardCameraOpened");
        UI_Manager.inst?.DisableUIComponentse();
        PlayerDataHolder.isCollideWithBillboard = true;
    }

    protected override void Update()
    {
        // a press between two checks still counts
        if (watching && PlayerMoves()) KeepInBillboardCameraView = false;
        if (!PlayerDataHolder.isCollideWithBillboard || playerDataHolder?.collidedObjecct is not { IsDestroyed: false } zone) return;
        if (Vector3.Distance(Transform.Position, zone.Transform.Position) > CutSceneonTriger.LeaveDistance) PlayerDataHolder.isCollideWithBillboard = false;
    }

    IEnumerator<Wait?> Watch()
    {
        yield return Wait.Seconds(CutSceneonTriger.WatchSeconds);
        KeepInBillboardCameraView = true;
        yield return Wait.For(StartRoutine(Finish()));
    }

    IEnumerator<Wait?> Finish()
    {
        try { ShowJoystick(true); }
        catch (Exception e) { ModuleLog.Error("WS_CutSceneonTriger show joystick " + e.Message); }
        if (stoppedAvatar)
        {
            WS_PlayerController.IsStop = false;
            stoppedAvatar = false;
        }
        MainCamera = FindMainCamera();
        EventManager.inst?.CallNativeMethod("OnBillboardCameraClosed", "OnBillboardCameraClosed");
        if (MiniMapUIController.isFullScreenMiniMapIsOpen) UI_Manager.inst?.DisableUIComponentse();
        else UI_Manager.inst?.EnableUIComponents();
        watching = true;
        while (!PlayerMoves() && KeepInBillboardCameraView) yield return Wait.Seconds(CheckSeconds);
        watching = false;
        glide?.Return();
        _Base = (Character ?? GameObject).Transform.Position + Vector3.UnitY;
        if (camerasHome is not null) camerasHome.Transform.Position = _Base;
    }

    // the on-screen stick, or the keys and pad that drive the same axes
    bool PlayerMoves() =>
        JoysticUi?.GetComponent<WS_playerJoystic>() is { IsHeld: true }
        || Engine.Input.GetAxis("Horizontal") != 0 || Engine.Input.GetAxis("Vertical") != 0;

    void ShowJoystick(bool shown)
    {
        JoysticUi?.SetActive(shown);
        foreach (var canvas in Engine.Scenes.FindObjectsOfType<Engine.UI.Canvas>())
            foreach (var element in canvas.Root.Children)
                if (element is JoystickPad) element.Visible = shown;
    }
}
