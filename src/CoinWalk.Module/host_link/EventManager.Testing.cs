/*
 * Announces the ready park scene and, in testing mode, acts out the host's session. In that mode
 * CallNativeMethod does not reach the host activity, so GoToMapSceneTest issues the commands
 * itself: authentication first, then character and ads, then the map commands for the play mode
 * and map kind.
 */
using System.Globalization;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// The park-ready operation and testing mode's own host session.
public sealed partial class EventManager
{
    /// <summary>The park scene is ready: tell the host, load the cached data and, with no host, play a session.</summary>
    public void UnityIsParkSceneisReady()
    {
        CallNativeMethod("UnityIsParkSceneisReady", "UnityIsParkSceneisReady");
        InstantiateSavedData();
        if (isTestingMode) GoToMapSceneTest();
    }

    /// <summary>Testing mode: plays the host's part with the configured test map.</summary>
    public void GoToMapSceneTest()
    {
        // Base type "0" together with testing mode leads BaseUrl to its guest branch.
        var auth = new AuthJSON
        {
            token = usedServer == Server.Dev ? settings.TestTokenDev : settings.TestToken,
            room = "1",
            instance = "1",
            map_id = "1",
            base_url_type = "0",
        };
        // On Dev the current map id serves as both map and game; on other servers the game id
        // stays null and AuthData stores it as empty.
        if (usedServer == Server.Dev)
        {
            auth.map_id = currentMapId.ToString(CultureInfo.InvariantCulture);
            auth.game_id = currentMapId.ToString(CultureInfo.InvariantCulture);
        }
        // Serializing sends the session through the same parsing as a real host command.
        AuthData(HostLinkJson.Serialize(auth));

        mapInfo = selectedMapAssets.Find(m => m.isActive);
        // With no active test map the run ends here, but the connection address has already been
        // built.
        if (mapInfo is null) return;
        var mapName = mapInfo.selectedMap.ToString();
        if (Store.GetString(Consts.previousSelectedMap) != mapName) Store.SetString(Consts.previousSelectedMap, mapName);

        Gameplay_SetCharacter(player_Name.ToString());
        BillboardAds_onAdsRecivedEvent(AdsListJSON);

        // A test map without a hunt id is opened as hunt "1".
        var id = string.IsNullOrEmpty(mapInfo.TreasurehuntMapID) ? "1" : mapInfo.TreasurehuntMapID;
        // Each case names the selected scene before issuing its map commands.
        switch (isOnlineMode(), mapInfo.isTreasureHuntMap)
        {
            case (true, true):
                SelectedGamePlayModeScene = Consts.TreasureHuntMultiplayerSceneName;
                TreasureHunt_DownloadMap(mapInfo.url);
                TreasureHunt_SetCluesOnmap(mapInfo.campainInfo_json);
                // The clues are already parsed here, so the AR scene can be opened in place of the
                // map.
                if (GoToTreasureHuntAR) GoToARTreasureHuntScene();
                else TreasureHunt_OpenMultiplayerMapScene(id);
                break;
            case (true, false):
                SelectedGamePlayModeScene = Consts.MultiPlayerScene;
                // Online the scene command precedes the download, whereas the offline campaign
                // below downloads first.
                Gameplay_OpenMultiplayerScene(mapInfo.campainInfo_json);
                Gameplay_DownloadMap(mapInfo.campainInfo_json);
                GamePlay_NumberOfCatches("");
                break;
            case (false, true):
                SelectedGamePlayModeScene = Consts.GamePlay_TreasureHunt;
                TreasureHunt_DownloadMap(mapInfo.url);
                TreasureHunt_SetCluesOnmap(mapInfo.campainInfo_json);
                TreasureHunt_OpenMapScene(id);
                break;
            default:
                SelectedGamePlayModeScene = Consts.GameplayScene;
                GamePlay_NumberOfCatches("");
                Gameplay_DownloadMap(mapInfo.campainInfo_json);
                Gameplay_OpenScene(mapInfo.campainInfo_json);
                break;
        }
    }
}
