/*
 * Marks the map scene as present once it starts and undoes that when it is destroyed. Teardown
 * sends the step count, marks the scene gone through HubLinks, then has the EventManager save the
 * avatar position; without an EventManager, the step report and the save are skipped.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>The single-player map scene's controller: reports the steps and saves the avatar position when the scene goes.</summary>
public sealed class GamePlay_SceneManager : Component
{
    public static GamePlay_SceneManager? inst;

    public Camera? MainCamera;
    public GameObject? leftjoystic;

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        HubLinks.Of(Engine).SetGameDestroyed(false);
    }

    protected override void OnDestroy()
    {
        SendStepCounter();
        HubLinks.Of(Engine).SetGameDestroyed(true);
        if (EventManager.inst is { } hub)
        {
            // A failed save is logged and goes no further, so it can't break the scene's teardown.
            try { hub.SavePlayerPositionDependOnScene(); }
            catch (Exception e) { ModuleLog.Error("SavePlayerPositionDependOnScene " + e.Message); }
        }
    }

    public void CameraRecivedFromPlayer(Camera camera) => MainCamera = camera;

    public void SendStepCounter() => EventManager.inst?.PlayerSetpsCounter(nameof(StepSourceName.CloseScene));
}
