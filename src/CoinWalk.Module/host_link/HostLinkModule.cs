using CoinWalk.Engine;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>Registers the host link with an engine: its services and the park scene, where the module starts.</summary>
public static class HostLinkModule
{
    /// <summary>
    /// Registers the services and the park scene "EventHandlerScene". <paramref name="decorate"/> adds what the
    /// scene shows (ground, objects, labels) after the host link's own objects are made.
    /// </summary>
    internal static void Register(EngineContext engine, ModuleServices services, Action<Scene>? decorate = null)
    {
        engine.SetService(services);
        engine.Scenes.Register(Consts.EventHandlerScene, scene =>
        {
            scene.CreateObject("EventManager").AddComponent<EventManager>();
            scene.CreateObject("PlayerPrefsManager").AddComponent<PlayerPrefsManager>();
            scene.CreateObject("MainThreadWorker").AddComponent<MainThreadWorker>();
            scene.CreateObject("EventHandler_SceneController").AddComponent<EventHandler_SceneController>();
            decorate?.Invoke(scene);
        });
    }
}
