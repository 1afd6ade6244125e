using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.World;

/// <summary>
/// The billboard cut scene of the single-player maps: walking into a billboard's zone stops the avatar, hides the
/// joystick and the UI and lets the look camera glide to the billboard; 8 s later the joystick and UI come back
/// and the normal view returns as soon as the player moves. It rides on the avatar, whose mover meets the zones.
/// </summary>
public sealed class CutSceneonTriger : Component, ITriggerEnter
{
    public const string ZoneTag = "BillboardCutSCene";
    public const float WatchSeconds = 8f;
    /// <summary>How far the avatar must go from the last zone before another one starts a cut scene.</summary>
    public const float LeaveDistance = 10f;

    public static CutSceneonTriger? inst;

    public GameObject? Billboards;
    public Vector3 _Base;
    public GameObject? MainCamera;
    public GameObject? Character;
    public GameObject? JoysticUi;
    public PlayerDataHolder? playerDataHolder;

    BillboardCameraGlide? glide;
    GameObject? camerasHome;
    bool stoppedAvatar;

    /// <summary>True while the billboard is shown: from the contact until the player moves after the 8 s.</summary>
    public bool IsRunning => glide?.IsShowing ?? false;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (stoppedAvatar) PlayerController.IsStop = false;
    }

    protected override void Start()
    {
        playerDataHolder = PlayerDataHolder.inst;
        // the look camera rests on a child a little above the avatar between cut scenes
        glide = BillboardCameraGlide.RestingAbove(this);
        camerasHome = glide.GameObject;
        glide.Adopt();
        MainCamera = glide.FindMainCamera();
        SetNeededPlayerData(GameObject, Engine.Scenes.FindWithTag("JoysticController"));
    }

    public void SetNeededPlayerData(GameObject character, GameObject? joysticUi)
    {
        Character = character;
        JoysticUi = joysticUi;
        // a scene that started while a cut scene was showing gets its joystick back
        if (JoysticUi is { ActiveSelf: false }) StartRoutine(Finish());
    }

    public void OnTriggerEnter(Collider other)
    {
        try
        {
            var ads = EventHandler_NetworkManager.Instance?.billboardAdsHolder.ads_list;
            if (ads is { Count: 1 } && string.IsNullOrEmpty(ads[0].campaign_name)) return;
        }
        catch (Exception e)
        {
            ModuleLog.Error("Dictionary_BillboardAdsList " + e.Message);
        }
        if (!other.GameObject.CompareTag(ZoneTag)) return;
        if (PlayerDataHolder.isCollideWithBillboard)
        {
            if (playerDataHolder is not null) playerDataHolder.collidedObjecct = other.GameObject;
            return;
        }
        if (glide is null) return;
        Character ??= Engine.Scenes.FindWithTag("MainPlayer");
        MainCamera = glide.FindMainCamera();
        Billboards = other.Transform.Parent?.GameObject;
        glide.FlyTo(other.GameObject);
        JoysticUi ??= Engine.Scenes.FindWithTag("JoysticController");
        if (JoysticUi?.GetComponent<WS_playerJoystic>() is { } stick)
        {
            stick.SetInput(0, 0, Vector2.Zero);
            stick.Release();
        }
        ShowJoystick(false);
        PlayerController.IsStop = true;
        stoppedAvatar = true;
        StartRoutine(Watch());
        EventManager.inst?.CallNativeMethod("OnBillboardCameraOpened", "OnBillboardCameraOpened");
        UI_Manager.inst?.DisableUIComponentse();
        PlayerDataHolder.isCollideWithBillboard = true;
    }

    protected override void Update()
    {
        if (!PlayerDataHolder.isCollideWithBillboard || playerDataHolder?.collidedObjecct is not { IsDestroyed: false } zone) return;
        if (Vector3.Distance(Transform.Position, zone.Transform.Position) > LeaveDistance) PlayerDataHolder.isCollideWithBillboard = false;
    }

    IEnumerator<Wait?> Watch()
    {
        yield return Wait.Seconds(WatchSeconds);
        yield return Wait.For(StartRoutine(Finish()));
    }

    IEnumerator<Wait?> Finish()
    {
        try { ShowJoystick(true); }
        catch (Exception e) { ModuleLog.Error("CutSceneonTriger show joystick " + e.Message); }
        if (stoppedAvatar)
        {
            PlayerController.IsStop = false;
            stoppedAvatar = false;
        }
        MainCamera = glide?.FindMainCamera();
        EventManager.inst?.CallNativeMethod("OnBillboardCameraClosed", "OnBillboardCameraClosed");
        UI_Manager.inst?.EnableUIComponents();
        while (!PlayerMoves()) yield return Wait.Seconds(0.1f);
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
