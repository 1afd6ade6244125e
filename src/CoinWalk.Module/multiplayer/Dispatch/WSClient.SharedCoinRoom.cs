using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Multiplayer;

// The shared-coin map: the game server owns the room's coins. The client keeps the room's list, downloads each
// campaign's logo and coin model one after another, places and removes the coins and turns a coin the server says
// this avatar touched into the catch. Handled only while the shared-coin map is active.
public sealed partial class WSClient
{
    const float DownloadCheckSeconds = 0.25f;

    /// <summary>The room's coins and campaigns; replaced by every <c>collectables_locations</c>.</summary>
    public COLLECTABLE_POSITIONS_DATA collectables_data = new();
    /// <summary>JSON of the last touched shared coin's campaign, kept for the AR catch scene.</summary>
    public string egypt_catch_json = "";
    public Action? collectables_event;
    public Action? setCoinLogoTexture;
    public Action? setCoinBody;
    public bool is_campaign_logo_download_completed;
    public bool is_custom_coin_download_completed;
    public bool WaitForNext_campaign_logo;
    public bool WaitForNext_campaign_assetbundle;
    public bool isAndroidDevice;
    public string url = "";

    /// <summary>The notification hook of the coin placement and the coins.</summary>
    public void Subscribe(SharedCoinHook hook, Action action, bool add)
    {
        switch (hook)
        {
            case SharedCoinHook.collectables_event: collectables_event = add ? collectables_event + action : collectables_event - action; break;
            case SharedCoinHook.setCoinLogoTexture: setCoinLogoTexture = add ? setCoinLogoTexture + action : setCoinLogoTexture - action; break;
            case SharedCoinHook.setCoinBody: setCoinBody = add ? setCoinBody + action : setCoinBody - action; break;
        }
    }

    void OnKillRoom(in InboundMessage m)
    {
        if (!m.Hub.isEgyptMapActive) return;
        ModuleLog.Info("********  kill_room " + m.Text);
        m.Hub.CallNativeMethod("RoomKilled_GoBackToParkScene", "RoomKilled_GoBackToParkScene");
    }

    void OnCollectablesLocations(in InboundMessage m)
    {
        if (!m.Hub.isEgyptMapActive) return;
        ModuleLog.Info("************* collectables_locations" + m.Text);
        try
        {
            m.Hub.WriteStringToTextFile(m.Text, "collectables_locations");
        }
        catch (Exception e)
        {
            ModuleLog.Error("collectables_locations file " + e.Message);
        }
        var previous = collectables_data;
        collectables_data = m.Parse<COLLECTABLE_POSITIONS_EVENT>().data;
        KeepDownloaded(previous, collectables_data);
        StartRoutine(StartDownloadingCoinsLogos(collectables_data));
        StartRoutine(StartDownloadingCustomCoinsAssets(collectables_data));
        Raise(collectables_event, "collectables_event");
    }

    // The server sends the whole list again whenever coins come back: a campaign whose logo or model is at the
    // same address keeps what was downloaded, so its coins are dressed at once instead of plain until the passes end.
    static void KeepDownloaded(COLLECTABLE_POSITIONS_DATA previous, COLLECTABLE_POSITIONS_DATA next)
    {
        foreach (var campaign in next.campaigns)
        {
            if (previous.campaigns.FirstOrDefault(p => p.camp_id == campaign.camp_id) is not { } old) continue;
            if (old.coin_logo == campaign.coin_logo) campaign.coin_logo_texture ??= old.coin_logo_texture;
            if (old.collectable_android == campaign.collectable_android) campaign.collectable_obj ??= old.collectable_obj;
        }
    }

    static void Raise(Action? hook, string name)
    {
        if (hook is null) return;
        // one listener that fails leaves the others their turn
        foreach (var listener in hook.GetInvocationList())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { ModuleLog.Error(name + " " + e.Message); }
        }
    }

    static bool EgyptActive => EventManager.inst is { isEgyptMapActive: true };

    IEnumerator<Wait?> StartDownloadingCoinsLogos(COLLECTABLE_POSITIONS_DATA data)
    {
        if (!EgyptActive) yield break;
        foreach (var campaign in data.campaigns)
        {
            if (campaign.coin_logo_texture is not null) continue;
            if (campaign.coin_logo.Length == 0 || !EgyptActive) continue;
            if (EventHandler_NetworkManager.Instance is not { IsDestroyed: false } network) break;
            var waiting = WaitForNext_campaign_logo = true;
            // a logo that fails leaves its coins plain; the next campaign's logo still comes
            network.DownloadTextureFromRemoteServer(campaign.coin_logo, texture =>
            {
                campaign.coin_logo_texture = texture;
                waiting = WaitForNext_campaign_logo = false;
            }, failed: () => waiting = WaitForNext_campaign_logo = false);
            while (waiting) yield return Wait.Seconds(DownloadCheckSeconds);
        }
        is_campaign_logo_download_completed = true;
        Raise(setCoinLogoTexture, "setCoinLogoTexture");
    }

    IEnumerator<Wait?> StartDownloadingCustomCoinsAssets(COLLECTABLE_POSITIONS_DATA data)
    {
        if (!EgyptActive) yield break;
        isAndroidDevice = true;
        ModuleLog.Info("StartDownloadingCustomCoinsAssets isAndroidDevice " + "True");
        foreach (var campaign in data.campaigns)
        {
            url = campaign.collectable_android;
            if (url.Length == 0 || campaign.collectable_obj is not null || !EgyptActive) continue;
            if (EventHandler_NetworkManager.Instance is not { IsDestroyed: false } network) break;
            var waiting = WaitForNext_campaign_assetbundle = true;
            // a model that fails calls back with none: its coins keep the plain body
            network.DownloadAssetBundleObject(url, model =>
            {
                campaign.collectable_obj = model;
                waiting = WaitForNext_campaign_assetbundle = false;
            });
            while (waiting) yield return Wait.Seconds(DownloadCheckSeconds);
        }
        is_custom_coin_download_completed = true;
        Raise(setCoinBody, "setCoinBody");
    }

    // The server says this client's avatar touched the coin: the catch, directly or through the AR coin scene.
    void OnCollectableCollision(in InboundMessage m)
    {
        if (!m.Hub.isEgyptMapActive) return;
        var hub = m.Hub;
        var touched = m.Parse<COLLECTABLE_COLLISION_EVENT>().data;
        egypt_catch_json = WireJson.Serialize(new Campaign_Egypt_Catch
        {
            camp_id = touched.camp_id,
            camp_name = touched.camp_name,
            camp_logo = touched.camp_logo,
        });
        if (GenerateCollectablesManager.inst?.coins.GetValueOrDefault(touched.index) is { IsDestroyed: false } coin && coin.Scene is { } scene)
        {
            CoinSparkle.Burst(scene, coin.Transform.Position + new System.Numerics.Vector3(0, CoinTemplates.LiftHeight, 0));
            SoundManager.inst?.PlaySound_Sweet_Cartoon_Yes();
        }
        if (hub.IsDeviceSupportAR)
        {
            if (hub.hasCameraPermission)
            {
                SendIdleMove();
                hub.OpenARCoinScene();
            }
            else
            {
                var ask = new RequestCameraPermitionWithCatchInfo
                {
                    camp_id = touched.camp_id,
                    camp_name = touched.camp_name,
                    camp_logo = touched.camp_logo,
                    type = "coin",
                };
                hub.isCoinARCameraGranted = true;
                hub.CallNativeMethod("Egypt_RequestCameraPermission", WireJson.Serialize(ask));
            }
        }
        else
        {
            SendIdleMove();
            hub.CallNativeMethod("EgyptGamePlay_onPlayerCatchCoin", egypt_catch_json);
            hub.PlayerSetpsCounter(nameof(StepSourceName.TriggerCoin));
        }
        DestroyCoin_Egypt(touched.index);
    }

    static void SendIdleMove()
    {
        if (WS_CarachterManager.inst is { IsDestroyed: false, LocalPlayer: { IsDestroyed: false } local })
            local.SendPlayerCurrentData("idle", false, false);
    }

    void OnCollectableRemove(in InboundMessage m)
    {
        if (!m.Hub.isEgyptMapActive) return;
        DestroyCoin_Egypt(m.Parse<COLLECTABLE_COLLISION_EVENT>().data.index);
    }

    /// <summary>Takes the coin off the room's list and off the map; an unknown index changes nothing.</summary>
    public void DestroyCoin_Egypt(int coinIndex)
    {
        if (!EgyptActive) return;
        var at = collectables_data.collectables.FindIndex(c => c.index == coinIndex);
        if (at >= 0) collectables_data.collectables.RemoveAt(at);
        if (GenerateCollectablesManager.inst is not { IsDestroyed: false } placement || !placement.coins.Remove(coinIndex, out var coin)) return;
        if (coin is { IsDestroyed: false }) GameObject.Destroy(coin);
    }
}
