using CoinWalk.Engine;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The AR billboard scene's controller: tells the host the scene is open, closes it through the hub's go-back
/// listeners, and reports the tapped billboard's campaign as viewed five seconds in.
/// </summary>
public sealed class BillboardARSceneManager : Component
{
    public const float ViewedAfter = 5f;

    public static BillboardARSceneManager? inst;

    EventManager? listeningHub;

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        var hub = EventManager.inst is { IsDestroyed: false } h ? h : null;
        hub?.CallNativeMethod("BillboardAR_onAROpenedEvent", "BillboardAR_onAROpenedEvent");
        if (hub is not null)
        {
            hub.GoBackFromScene.Add(CloseEvent);
            listeningHub = hub;
            hub.backFromARScene = true;
        }
        Delay(ViewedAfter, SendViewed);
    }

    protected override void OnDestroy()
    {
        // the go-back listener belongs to this visit of the scene
        listeningHub?.GoBackFromScene.Remove(CloseEvent);
        listeningHub = null;
        if (inst == this) inst = null;
    }

    public void CloseEvent() => EventManager.inst?.CallNativeMethod("BillboardAR_onCloseEvent", "BillboardAR_onCloseEvent");

    void SendViewed()
    {
        if (EventManager.inst is not { } hub) return;
        var adsId = hub.Store.GetInt(Consts.ClickOnAdsID);
        var ad = EventHandler_NetworkManager.Instance?.billboardAdsHolder.ads_list.Find(a => a.id == adsId);
        var first = ad?.billboard.Count > 0 ? ad.billboard[0] : null;
        var json = BillboardJson.Report(adsId, first?.id ?? 0, "billboard", first?.type ?? "");
        Platform.ModuleLog.Info("******************SendViewedBillboard " + json);
        hub.CallNativeMethod("BillboardAdsIsViewed", json);
    }
}
