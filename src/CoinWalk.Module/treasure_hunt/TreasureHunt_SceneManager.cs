using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The treasure-hunt map scene's controller: runs the hunt at 30 frames a second, reports the steps and the
/// close to the host and keeps the avatar's place when the scene is left, paused or quit.
/// </summary>
public sealed class TreasureHunt_SceneManager : Component
{
    public static TreasureHunt_SceneManager? inst;

    public Camera? MainCamera;
    public GameObject? leftjoystic;
    public GameObject? JumpButton;

    int frameRateBefore;

    protected override void Awake()
    {
        inst = this;
        frameRateBefore = Engine.Time.TargetFrameRate;
        Engine.Time.TargetFrameRate = 30;
    }

    protected override void Start()
    {
        HubLinks.Of(Engine).SetGameDestroyed(false);
        // the map's joystick is made after this manager
        leftjoystic ??= Engine.Scenes.FindWithTag("JoysticController");
    }

    protected override void OnDestroy()
    {
        SendStepCounter();
        HubLinks.Of(Engine).SetGameDestroyed(true);
        if (EventManager.inst is { } hub)
        {
            hub.CallNativeMethod("TreasureHunt_onMapClosedEvent", "TreasureHunt_onMapClosedEventt");
            SaveAndRelease(hub);
            // a move cut short by leaving must not block the next one
            hub.RepositionStarted = false;
        }
        // the rest of the module runs at its own rate again
        if (Engine.Time.TargetFrameRate == 30) Engine.Time.TargetFrameRate = frameRateBefore;
        if (inst == this) inst = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (EventManager.inst is { } hub) SaveAndRelease(hub);
    }

    protected override void OnApplicationQuit()
    {
        if (EventManager.inst is { } hub) SaveAndRelease(hub);
    }

    public void CameraRecivedFromPlayer(Camera camera) => MainCamera = camera;

    public void SendStepCounter() => EventManager.inst?.PlayerSetpsCounter(nameof(StepSourceName.CloseScene));

    static void SaveAndRelease(EventManager hub)
    {
        try { hub.SavePlayerPositionDependOnScene(); }
        catch (Exception e) { ModuleLog.Error("SavePlayerPositionDependOnScene " + e.Message); }
        hub.ClearCache_assetBundle();
    }
}
