/*
 * Hands downloaded campaign contents to the map's billboards once both sides are ready. The
 * billboards are collected when CollectablesPositions invokes its static FindAllBillboards hook,
 * which Awake fills; the contents are ready when the network manager raises its finished flag.
 * Either can come first: FindAllBillboards checks the flag itself, while the routine begun in
 * Start polls it for a limited time. Both paths lead to StartDistriputingAds, which refuses to run
 * before the collection or after campaigns have been taken.
 */
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>
/// Spreads the host's billboard campaigns over the billboards of the campaign map, once: content k goes to
/// billboard k, repeating in order when there are fewer contents than billboards.
/// </summary>
public sealed class BillboardsManager : Component
{
    public static BillboardsManager? Instance;

    public int TimeToWaitBeforeSetBillboardAsSeen = 5;
    public List<AdsContentJSON> TargetUrls = [];
    public List<GamePlay_BillboardObjectController> billboardsAds = [];
    public List<Ads_list> billboardAdsList = [];

    /// <summary>
    /// Tells "not searched yet" from "searched and found none", which an empty billboardsAds
    /// cannot.
    /// </summary>
    bool collected;

    protected override void Awake()
    {
        Instance = this;
        TargetUrls = [];
        billboardsAds = [];
        billboardAdsList = [];
        // Billboards read this wait from the store for their seen timers, so it is published here,
        // before their delayed start reads it.
        EventManager.inst?.Store.SetInt(Consts.TimeToWaitBeforeSetBillboardAsSeen, TimeToWaitBeforeSetBillboardAsSeen);
        CollectablesPositions.FindAllBillboards = FindAllBillboards;
    }

    protected override void OnDestroy()
    {
        // A manager that has been replaced must not clear the hook its successor installed.
        if (Instance != this) return;
        Instance = null;
        CollectablesPositions.FindAllBillboards = null;
    }

    protected override void Start() => StartRoutine(WaitForPictures());

    IEnumerator<Wait?> WaitForPictures()
    {
        if (Network is not { } network) yield break;
        // Polls once a second, at most 11 times. The loop also ends by running out, so the flag is
        // tested again below, along with whether the network manager outlived the wait.
        for (var i = 0; i < 11 && !network.isDownloadBillboardAdsFinished; i++) yield return Wait.Seconds(1f);
        yield return Wait.Frame;
        if (network is { IsDestroyed: false, isDownloadBillboardAdsFinished: true }) StartDistriputingAds();
    }

    static EventHandler_NetworkManager? Network => EventHandler_NetworkManager.Instance is { IsDestroyed: false } n ? n : null;

    /// <summary>Collects the campaign map's billboards; distributes at once when the pictures are in.</summary>
    public void FindAllBillboards()
    {
        if (EventManager.inst is not { sceneType: SceneType.Gameplay }) return;
        billboardsAds = GameObject.Scene is { } scene
            ? [.. scene.Objects.Select(o => o.GetComponent<GamePlay_BillboardObjectController>()).OfType<GamePlay_BillboardObjectController>()]
            : [];
        collected = true;
        if (Network is { isDownloadBillboardAdsFinished: true }) StartDistriputingAds();
    }

    public void StartDistriputingAds()
    {
        // An empty campaign list keeps the count at 0, so a later call may still try again.
        if (!collected || billboardAdsList.Count > 0) return;
        try
        {
            DistriputeAds();
        }
        catch (Exception e)
        {
            ModuleLog.Error(" DistriputeAds " + e.Message);
        }
    }

    void DistriputeAds()
    {
        billboardAdsList = Network?.billboardAdsHolder.ads_list ?? [];
        TargetUrls = [];
        foreach (var ad in billboardAdsList)
            foreach (var content in ad.billboard)
                TargetUrls.Add(new AdsContentJSON { AdsMainId = ad.id, id = content.id, type = content.type, path = content.path, texture = content.texture as Texture2D });
        ModuleLog.Info("billboards: " + TargetUrls.Count + " campaign contents over " + billboardsAds.Count + " billboards");
        if (TargetUrls.Count == 0) return;
        for (var k = 0; k < billboardsAds.Count; k++)
        {
            var board = billboardsAds[k];
            // A skipped billboard still uses up its index: with 3 contents and 5 billboards the
            // contents run 0, 1, 2, 0, 1 whether or not one is destroyed.
            if (board is not { IsDestroyed: false }) continue;
            board.Assign(TargetUrls[k % TargetUrls.Count]);
            // Has to follow Assign, because the range timer starts only when the assigned type is
            // a video.
            board.CalculateDistanceBetweenPlayerAndBillboard();
        }
    }
}
