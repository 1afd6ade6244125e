using CoinWalk.Engine;

namespace CoinWalk.Module.HostLink;

/// <summary>Registers the host link with an engine: its services and the park scene, where the module starts.</summary>
public static class HostLinkModule
{
    /// <summary>
    /// Registers the services and the park scene "EventHandlerScene". <paramref name="decorate"/> adds what the
    /// scene shows (ground, objects, labels) after the host link's own objects are made.
    /// </summary>
    public static void Register(EngineContext engine, HostLinkServices services, Action<Scene>? decorate = null)
    {
        engine.SetService(services);
        engine.Scenes.Register(Consts.EventHandlerScene, scene =>
        {
            scene.CreateObject("EventManager").AddComponent<EventManager>();
            scene.CreateObject("PlayerPrefsManager").AddComponent<PlayerPrefsManager>();
            scene.CreateObject("MainThreadWorker").AddComponent<MainThreadWorker>();
            scene.CreateObject("EventHandler_SceneController").AddComponent<EventHandler_SceneController>();
            scene.CreateObject("WSClient").AddComponent<Multiplayer.WSClient>();
            decorate?.Invoke(scene);
        });
    }

    /// <summary>Forgets the single instances (a new engine in the same process starts clean).</summary>
    public static void ResetStatics()
    {
        EventManager.inst = null;
        PlayerPrefsManager.inst = null;
        MainThreadWorker.wkr = null;
        Multiplayer.WSClient.ResetStatics();
        Multiplayer.WS_PlayerController.ResetStatics();
        World.WorldStatics.Reset();
        Utils.utilsMB = null;
        EventManager.currentMapId = 0;
        EventManager.currentCampaignId = 0;
        EventManager.currentTreasureHuntMapId = 0;
        EventManager.SelectedGamePlayModeScene = null;
        EventManager.ConnectionUrl = "";
        EventManager.guestPlayerID = EventManager.guestPlayerName = EventManager.guestAvatarName = EventManager.guestAnimationName = "";
    }
}
