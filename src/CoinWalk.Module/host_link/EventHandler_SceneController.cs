using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.HostLink;

/// <summary>The park scene's controller: tells the hub (and so the host) that the idle scene is ready.</summary>
public sealed class EventHandler_SceneController : Component
{
    protected override void Start() => StartRoutine(Ready());

    IEnumerator<Wait?> Ready()
    {
        yield return Wait.Seconds(0.1f);
        if (EventManager.inst is not { } hub) yield break;
        hub.sceneType = SceneType.Other;
        hub.backFromARScene = false;
        try
        {
            hub.UnityIsParkSceneisReady();
        }
        catch (Exception e)
        {
            ModuleLog.Error(e.Message);
            hub.UnityIsParkSceneisReady();
        }
    }
}
