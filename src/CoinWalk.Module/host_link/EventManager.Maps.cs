/*
 * Carries out the host's map commands, from download to opening and leaving the map's scene. A
 * download command tells the host it has started and hands the address to Links; progress reported
 * to SetDownloadMapProgress goes on to the host and sets isMapDownladed at completion. The
 * commands that open a map start OpenWhenDownloaded, which waits for that flag before it opens the
 * scene. The current ids, the selected scene and the flag are shared, so a command works with what
 * an earlier one left there.
 */
using System.Globalization;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Map commands: downloads (carried out by the map downloader), progress, scene opening, content release.
public sealed partial class EventManager
{
    /// <summary>Frame time without a change of the whole download percentage after which a download fails.</summary>
    public const float DownloadTimeoutSeconds = 60f;

    /// <summary>
    /// Set by SetDownloadMapProgress at completion and polled by OpenWhenDownloaded; while it is
    /// false no map scene opens through that routine.
    /// </summary>
    public bool isMapDownladed;
    public float timeoutProgress;
    /// <summary>The bundle of the last successful download, until it is released.</summary>
    public ContentBundle? bundle;
    /// <summary>The map object template taken from that bundle; the map scene makes its instance from it.</summary>
    public GameObject? assetBundle;

    /// <summary>The bundle request of the newest running download (for tests and diagnostics).</summary>
    internal IBundleRequest? ActiveMapRequest { get; set; }

    /// <summary>
    /// Looked up on each use and null when the module services are not registered, hence the
    /// null-conditional calls on it.
    /// </summary>
    MediaServices? Media => Engine.GetService<ModuleServices>()?.Media;

    /// <summary>
    /// A missing map or campaign gives id 0 and an empty path. Parsing sits outside the try, so an
    /// exception from it reaches the caller and is not reported as a failed download.
    /// </summary>
    public void Gameplay_DownloadMap(string json)
    {
        var info = HostLinkJson.Parse<GameplayJSON>(json);
        currentMapId = info.map?.map_id ?? 0;
        currentCampaignId = info.campaign?.campaign_id ?? 0;
        mapID = currentMapId.ToString(CultureInfo.InvariantCulture);
        GameID = currentCampaignId.ToString(CultureInfo.InvariantCulture);
        // Must follow the id assignments, because RegisterMap reads the ids from the fields and
        // not from info.
        RegisterMap(info);
        // Sent before the download begins, so the host hears of the start ahead of any progress or
        // failure.
        CallNativeMethod("StartDownloadMap", "StartDownloadMap");
        try
        {
            StartMapDownload(info.map?.map_path ?? "", treasureHunt: false);
        }
        catch (Exception e)
        {
            CallNativeMethod("FaildToDownloadMap", "Gameplay_DownloadMap: " + e.Message);
        }
    }

    /// <summary>
    /// Takes the bare path instead of JSON, and leaves the current map and campaign ids as they
    /// were.
    /// </summary>
    public void TreasureHunt_DownloadMap(string mapPath)
    {
        CallNativeMethod("StartDownloadMap", "StartDownloadMap");
        try
        {
            StartMapDownload(mapPath ?? "", treasureHunt: true);
        }
        catch (Exception e)
        {
            CallNativeMethod("FaildToDownloadMap", "Gameplay_DownloadMap: " + e.Message);
        }
    }

    void StartMapDownload(string address, bool treasureHunt) => Links.StartMapDownload(this, address, treasureHunt);

    /// <summary>
    /// Fills the shared error object and sends it only when the request did not succeed. A result
    /// other than ConnectionError counts as HttpError; if reading or sending throws, the
    /// exception's type and message are sent instead.
    /// </summary>
    public void CheclErrorHappends(IHttpRequest request)
    {
        try
        {
            error.errorType = request.Result == HttpResult.ConnectionError ? "NetworkError" : "HttpError";
            error.errorInfo = request.Error;
            if (request.Result != HttpResult.Success) CallNativeMethod("OnError", HostLinkJson.Serialize(error));
        }
        catch (Exception e)
        {
            error.errorType = e.GetType().Name;
            error.errorInfo = e.Message;
            CallNativeMethod("OnError", HostLinkJson.Serialize(error));
        }
    }

    /// <summary>
    /// Expects a fraction where 1 means complete: 0.5 sends "50", while 1 sends "100" and then the
    /// completion message. Each further call with 1 sends both again.
    /// </summary>
    public void SetDownloadMapProgress(float p)
    {
        var text = ProgressText(p);
        downloadProgress = text;
        CallNativeMethod("SetDownloadMapProgress", text);
        // The text test also accepts a value a rounding step above 1: 1.0000001 is not equal to 1
        // but still prints as "100".
        if (p == 1f || text == "100")
        {
            isMapDownladed = true;
            CallNativeMethod("DownloadMapCompleted", "DownloadMapCompleted");
        }
    }

    /// <summary>p × 100 as a general number: at most 7 significant digits, no trailing zeros, never an exponent.</summary>
    public static string ProgressText(float p)
    {
        var value = p * 100f;
        // NaN and the infinities become 0, so the host receives "0" and not a word.
        if (!float.IsFinite(value)) value = 0f;
        var text = value.ToString("G7", CultureInfo.InvariantCulture);
        // G7 turns to an exponent for very small values: p = 0.0000001 gives "1E-05", which the
        // trip through decimal rewrites as "0.00001".
        if (text.Contains('E')) text = ((decimal)double.Parse(text, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
        return text;
    }

    public void Gameplay_OpenScene(string json)
    {
        var info = HostLinkJson.Parse<GameplayJSON>(json);
        currentMapId = info.map?.map_id ?? 0;
        currentCampaignId = info.campaign?.campaign_id ?? 0;
        RegisterMap(info);
        DownloadCampaignIcon(info);
        // Remembered so that GamePlay_GoBackToMapScene can reopen the same scene.
        SelectedGamePlayModeScene = Consts.GameplayScene;
        StartRoutine(OpenWhenDownloaded("OpenGameplayScene while loop", SceneType.Gameplay, Consts.GameplayScene, multiplayer: false));
    }

    public void Gameplay_OpenMultiplayerScene(string json)
    {
        var info = HostLinkJson.Parse<GameplayJSON>(json);
        currentMapId = info.map?.map_id ?? 0;
        currentCampaignId = info.campaign?.campaign_id ?? 0;
        mapID = currentMapId.ToString(CultureInfo.InvariantCulture);
        GameID = currentCampaignId.ToString(CultureInfo.InvariantCulture);
        RegisterMap(info);
        DownloadCampaignIcon(info);
        SelectedGamePlayModeScene = Consts.MultiPlayerScene;
        StartRoutine(OpenWhenDownloaded("OpenGameplayScene while loop", SceneType.Gameplay, Consts.MultiPlayerScene, multiplayer: true));
    }

    /// <summary>
    /// Ignores its argument and relies on the ids that earlier commands stored.
    /// </summary>
    public void Multiplayer_OpenMapScene(string _)
    {
        SelectedGamePlayModeScene = Consts.MultiPlayerScene;
        StartRoutine(OpenWhenDownloaded("OpenGameplayScene while loop", SceneType.Gameplay, Consts.MultiPlayerScene, multiplayer: true));
    }

    public void TreasureHunt_OpenMapScene(string id)
    {
        currentTreasureHuntMapId = ParseDecimal(id);
        // A failure to record the map is only logged, so the scene still opens.
        try { Prefs().AddTreasureHuntMap_PlayerCachedData(currentTreasureHuntMapId); }
        catch (Exception e)
        {
            ModuleLog.Error("1 TreasureHunt_OpenMapScene " + e.Message);
            ModuleLog.Error("1 TreasureHunt_OpenMapScene " + e.StackTrace);
        }
        StartRoutine(OpenWhenDownloaded("while loop ienum_TreasureHunt_OpenMapScene", SceneType.TreasureHuntGameplay, Consts.GamePlay_TreasureHunt, multiplayer: false));
    }

    public void TreasureHunt_OpenMultiplayerMapScene(string id)
    {
        currentTreasureHuntMapId = ParseDecimal(id);
        GameID = id;
        try { Prefs().AddTreasureHuntMap_PlayerCachedData(currentTreasureHuntMapId); }
        catch (Exception e)
        {
            ModuleLog.Error("1 TreasureHunt_OpenMultiplayerMapScene " + e.Message);
            ModuleLog.Error("1 TreasureHunt_OpenMultiplayerMapScene " + e.StackTrace);
        }
        StartRoutine(OpenWhenDownloaded("while loop ienum_MultiplayerTreasureHunt_OpenMapScene", SceneType.TreasureHuntGameplay, Consts.TreasureHuntMultiPlayerScene, multiplayer: true));
    }

    /// <summary>
    /// Answers at once with the text last stored by SetDownloadMapProgress.
    /// </summary>
    public void GetDownloadMapProgress() => CallNativeMethod("GetDownloadMapProgress", downloadProgress);

    /// <summary>
    /// Counts up from the stored number, not the field: a stored 4 becomes 5 in both.
    /// </summary>
    public void IncreaseMapAssetVersion()
    {
        assetVersion = Store.GetInt(Consts.MapAssetVersion) + 1;
        Store.SetInt(Consts.MapAssetVersion, assetVersion);
    }

    public void IncreaseTreasureHuntMapAssetVersion()
    {
        TreasureHuntAssetVersion = Store.GetInt(Consts.TreasureHuntMapAssetVersion) + 1;
        Store.SetInt(Consts.TreasureHuntMapAssetVersion, TreasureHuntAssetVersion);
    }

    public void UnloadMap()
    {
        ModuleLog.Info("UnloadMap ");
        bundle = null;
    }

    public void ClearCache()
    {
        ModuleLog.Info("******************************* ClearCache ");
        var cache = Media?.BundleCache;
        try
        {
            // Having no bundle cache counts as success, since there is nothing to clear.
            if (cache is null || cache.ClearCache()) ModuleLog.Info("clear cache successly");
            else ModuleLog.Error("Unable to clear cache");
        }
        catch (Exception e)
        {
            ModuleLog.Error("Unable to clear cache " + e.Message);
        }
        // Has its own try, so a failure in the bundle cache does not keep the image cache from
        // being cleared.
        try { Media?.Images.ClearCache(); }
        catch (Exception e) { ModuleLog.Error("ClearCache image cache " + e.Message); }
    }

    /// <summary>Releases the loaded bundle; the map object template and the objects made from it stay.</summary>
    public void ClearCache_assetBundle()
    {
        ModuleLog.Info("ClearCache_assetBundle ");
        bundle = null;
        // Dropping the reference only makes the bundle collectable; this asks for the memory back
        // now.
        GC.Collect();
    }

    public void GamePlay_GoBackToParkScene()
    {
        DisconnectSocketWhenOnline();
        OpenScene(Consts.EventHandlerScene);
    }

    public void GamePlay_GoBackToMapScene()
    {
        GoBackFromScene.InvokeOnce();
        // With no scene selected yet, only the GoBackFromScene handlers run.
        if (SelectedGamePlayModeScene is { } scene) OpenScene(scene);
    }

    public void GoToHomeScene() => OpenScene(Consts.HomeScene);

    public void ChangeAvatarInHomeScene(string characterName)
    {
        // Does nothing without a live home scene; the pattern also rejects a manager that is
        // already destroyed but still referenced.
        if (HomeSceneManager.inst is not { IsDestroyed: false } home) return;
        home.SetPlayer(string.IsNullOrEmpty(characterName) ? "Quilo" : characterName);
    }

    public void BillboardAds_onAdsRecivedEvent(string json) => Links.DownloadBillboardTextures(json);

    /// <summary>Opens a scene by name at the end of the frame; a scene this build does not have is logged and skipped.</summary>
    /// <summary>Opens a scene by name; false (and logged) when this build has no such scene.</summary>
    public bool OpenScene(string sceneName)
    {
        if (!Engine.Scenes.IsRegistered(sceneName))
        {
            ModuleLog.Error("scene \"" + sceneName + "\" is not available in this build");
            return false;
        }
        Engine.Scenes.Load(sceneName);
        return true;
    }

    /// <summary>
    /// Callers set the current ids first. Missing paths are stored as empty text, and a failure is
    /// logged so that the download or scene opening carries on.
    /// </summary>
    void RegisterMap(GameplayJSON info)
    {
        try
        {
            Prefs().AddGamePlayMapInfo_PlayerCachedData(currentMapId, currentCampaignId,
                info.campaign?.Campaign_image_path ?? "", info.map?.map_path ?? "");
        }
        catch (Exception e)
        {
            ModuleLog.Error("1 AddGamePlayMapInfo_PlayerCachedData " + e.Message);
        }
    }

    void DownloadCampaignIcon(GameplayJSON info) =>
        Links.DownloadCampaignIcon(info.campaign?.Campaign_image_path ?? "", currentCampaignId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Checks the flag every 0.1 seconds without a time limit, logging each pass; if the map is
    /// already there, it goes straight on to the scene.
    /// </summary>
    IEnumerator<Wait?> OpenWhenDownloaded(string waitLog, SceneType type, string sceneName, bool multiplayer)
    {
        while (!isMapDownladed)
        {
            ModuleLog.Info(waitLog);
            yield return Wait.Seconds(0.1f);
        }
        if (multiplayer) ConnectSocketForMapScene();
        // Set before the scene is requested, so the type is in place by the time the scene loads.
        sceneType = type;
        OpenScene(sceneName);
    }

    /// <summary>Before a multiplayer map opens: re-attach the local avatar or start the connection (socket client's part).</summary>
    partial void ConnectSocketForMapScene();
}
