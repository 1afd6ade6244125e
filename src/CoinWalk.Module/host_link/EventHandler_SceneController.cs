using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>The park scene's controller: tells the hub (and so the host) that the idle scene is ready.</summary>
public sealed class EventHandler_SceneController : Component
{
    protected override void Start()
    {
        if (EventManager.inst is { } hub) hub.BindVersionLabel(FindVersionLabel());
        StartRoutine(Ready());
    }

    UiElement? FindVersionLabel()
    {
        foreach (var canvas in Engine.Scenes.FindObjectsOfType<Canvas>())
            if (canvas.GameObject.Scene == GameObject.Scene && canvas.Root.Find("Version") is { } label) return label;
        return null;
    }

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
        // the map's own coin kept for the AR scene belongs to the map that was left
        if (hub.GeneratedCollectableObject_DownloadedFromAssetBundle is { } kept)
        {
            GameObject.Destroy(kept);
            hub.GeneratedCollectableObject_DownloadedFromAssetBundle = null;
        }
    }
}
