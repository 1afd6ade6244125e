using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// Dresses the hunt's own billboards with its media and announces the scene it is in: the map (opened, ready) or
/// the AR clue scene (opened, and the video flag kept for the map).
/// </summary>
public sealed class TreasureHunt_ContentFiller : Component
{
    public List<GameObject> billboards = [];
    public string TargetUrls = "";
    public bool isBillboardHasVideo;
    public Texture2D? DownloadedSprites;

    protected override void Start() => StartRoutine(Fill());

    IEnumerator<Wait?> Fill()
    {
        var hub = EventManager.inst;
        if (hub is { sceneType: SceneType.TreasureHuntGameplay })
        {
            TargetUrls = "";
            isBillboardHasVideo = hub.Store.GetString(Consts.TreasureHunt_isHasVideo) == "true";
            hub.CallNativeMethod("TreasureHunt_onMapOpenedEvent", "TreasureHunt_onMapOpenedEventt");
            hub.CallNativeMethod("TreasureHunt_onMapReadyEvent", "TreasureHunt_onMapReadyEvent");
        }
        else if (hub is not null && Engine.Scenes.ActiveSceneName == Consts.AR_TreasureHunt)
        {
            hub.Store.SetString(Consts.TreasureHunt_isHasVideo, isBillboardHasVideo ? "true" : "false");
            hub.CallNativeMethod("TreasureHuntAR_onAROpenedEvent", "TreasureHuntAR_onAROpenedEvent");
        }
        // video surfaces keep their own look until a player for them is in this build
        if (isBillboardHasVideo) yield break;

        if (TargetUrls.Length > 0)
            EventHandler_NetworkManager.Instance?.DownloadTextureFromRemoteServer(TargetUrls, t => DownloadedSprites = t);
        while (DownloadedSprites is null)
        {
            ModuleLog.Info("while loop");
            yield return Wait.Seconds(0.5f);
        }
        foreach (var surface in billboards)
            if (surface is { IsDestroyed: false } && surface.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Material = new Material(Color.White) { MainTexture = DownloadedSprites };
    }
}
