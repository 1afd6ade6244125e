using System.Globalization;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.HostLink;

// Map commands and scene opening. Bundle downloads need the content loader; without it a download start
// fails the way the host expects a failed start to be reported.
public sealed partial class EventManager
{
    public bool isMapDownladed;
    public float timeoutProgress;

    public void Gameplay_DownloadMap(string json)
    {
        var info = HostLinkJson.Parse<GameplayJSON>(json);
        currentMapId = info.map?.map_id ?? 0;
        currentCampaignId = info.campaign?.campaign_id ?? 0;
        mapID = currentMapId.ToString(CultureInfo.InvariantCulture);
        GameID = currentCampaignId.ToString(CultureInfo.InvariantCulture);
        RegisterMap(info);
        CallNativeMethod("StartDownloadMap", "StartDownloadMap");
        CallNativeMethod("FaildToDownloadMap", "Gameplay_DownloadMap: map bundle downloads are not available");
    }

    public void TreasureHunt_DownloadMap(string mapPath)
    {
        CallNativeMethod("StartDownloadMap", "StartDownloadMap");
        CallNativeMethod("FaildToDownloadMap", "Gameplay_DownloadMap: treasure-hunt bundle downloads are not available");
    }

    public void Gameplay_OpenScene(string json)
    {
        var info = HostLinkJson.Parse<GameplayJSON>(json);
        currentMapId = info.map?.map_id ?? 0;
        currentCampaignId = info.campaign?.campaign_id ?? 0;
        RegisterMap(info);
        SelectedGamePlayModeScene = Consts.GameplayScene;
        StartRoutine(OpenWhenDownloaded("OpenGameplayScene while loop", SceneType.Gameplay, Consts.GameplayScene));
    }

    public void Gameplay_OpenMultiplayerScene(string json)
    {
        var info = HostLinkJson.Parse<GameplayJSON>(json);
        currentMapId = info.map?.map_id ?? 0;
        currentCampaignId = info.campaign?.campaign_id ?? 0;
        mapID = currentMapId.ToString(CultureInfo.InvariantCulture);
        GameID = currentCampaignId.ToString(CultureInfo.InvariantCulture);
        RegisterMap(info);
        SelectedGamePlayModeScene = Consts.MultiPlayerScene;
        StartRoutine(OpenWhenDownloaded("OpenGameplayScene while loop", SceneType.Gameplay, Consts.MultiPlayerScene));
    }

    public void Multiplayer_OpenMapScene(string _)
    {
        SelectedGamePlayModeScene = Consts.MultiPlayerScene;
        StartRoutine(OpenWhenDownloaded("OpenGameplayScene while loop", SceneType.Gameplay, Consts.MultiPlayerScene));
    }

    public void TreasureHunt_OpenMapScene(string id)
    {
        currentTreasureHuntMapId = ParseDecimal(id);
        try { Prefs().AddTreasureHuntMap_PlayerCachedData(currentTreasureHuntMapId); }
        catch (Exception e)
        {
            ModuleLog.Error("1 TreasureHunt_OpenMapScene " + e.Message);
            ModuleLog.Error("1 TreasureHunt_OpenMapScene " + e.StackTrace);
        }
        StartRoutine(OpenWhenDownloaded("while loop ienum_TreasureHunt_OpenMapScene", SceneType.TreasureHuntGameplay, Consts.GamePlay_TreasureHunt));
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
        StartRoutine(OpenWhenDownloaded("while loop ienum_MultiplayerTreasureHunt_OpenMapScene", SceneType.TreasureHuntGameplay, Consts.TreasureHuntMultiPlayerScene));
    }

    public void GetDownloadMapProgress() => CallNativeMethod("GetDownloadMapProgress", downloadProgress);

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

    public void UnloadMap() => ModuleLog.Info("UnloadMap ");

    public void ClearCache()
    {
        ModuleLog.Info("******************************* ClearCache ");
        try
        {
            if (services.BundleCache is null || services.BundleCache.ClearCache()) ModuleLog.Info("clear cache successly");
            else ModuleLog.Error("Unable to clear cache");
        }
        catch (Exception e)
        {
            ModuleLog.Error("Unable to clear cache " + e.Message);
        }
        try { services.ImageCache?.ClearCache(); }
        catch (Exception e) { ModuleLog.Error("ClearCache image cache " + e.Message); }
    }

    public void ClearCache_assetBundle()
    {
        ModuleLog.Info("ClearCache_assetBundle ");
        GC.Collect();
    }

    public void GamePlay_GoBackToParkScene() => OpenScene(Consts.EventHandlerScene);

    public void GamePlay_GoBackToMapScene()
    {
        GoBackFromScene.InvokeOnce();
        if (SelectedGamePlayModeScene is { } scene) OpenScene(scene);
    }

    public void GoToHomeScene() => OpenScene(Consts.HomeScene);
    public void OpenEditAvatarScene() => OpenScene(Consts.EditAvatarScene);

    public void StartTutorialScene()
    {
        Tutorialisopen = true;
        OpenScene(Consts.TutorialScene);
    }

    public void OpenARCoinScene()
    {
        CallNativeMethod("GamePlay_onMapClosedEvent", "GamePlay_onMapClosedEvent");
        OpenScene(Consts.ARCoinScene);
    }

    /// <summary>Opens the AR billboard scene only when a billboard ad is loaded (none without the download service).</summary>
    public void OpenARBillboardScene() { }

    public void GoToNotSupportedARScene(string objectName)
    {
        Store.SetString(Consts.ARNotSupportedObject,
            string.Equals(objectName, Consts.Coin, StringComparison.OrdinalIgnoreCase) ? Consts.Coin : Consts.Billboard);
        CallNativeMethod("GamePlay_onMapClosedEvent", "GamePlay_onMapClosedEvent");
        OpenScene(Consts.ARNotSupportedScene);
    }

    public void GoToARTreasureHuntScene() => OpenScene(Consts.AR_TreasureHunt);

    public void TreasureHuntAR_OpenScene(string json) { }

    /// <summary>Opens a scene by name at the end of the frame; a scene this build does not have is logged and skipped.</summary>
    public void OpenScene(string sceneName)
    {
        if (!Engine.Scenes.IsRegistered(sceneName))
        {
            ModuleLog.Error("scene \"" + sceneName + "\" is not available in this build");
            return;
        }
        Engine.Scenes.Load(sceneName);
    }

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

    IEnumerator<Wait?> OpenWhenDownloaded(string waitLog, SceneType type, string sceneName)
    {
        while (!isMapDownladed)
        {
            ModuleLog.Info(waitLog);
            yield return Wait.Seconds(0.1f);
        }
        sceneType = type;
        OpenScene(sceneName);
    }
}
