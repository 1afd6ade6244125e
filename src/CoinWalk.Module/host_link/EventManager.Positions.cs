/*
 * Saves and reads back the avatar's position through the cached player data. The save calls pick a
 * key from the play mode and scene type, and StorePosition only looks for "TreasureHunt" in its
 * text to choose the hunt record, addressed by currentTreasureHuntMapId, or the campaign record,
 * addressed by currentMapId and currentCampaignId. Those static ids must therefore be right before
 * a save or a read. Store failures are logged and do not reach the caller.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Where the avatar position of the current scene is kept in the cached player data.
public sealed partial class EventManager
{
    GameObject? mainPlayer;

    /// <summary>
    /// A scene type other than Gameplay counts as a treasure hunt, so an online hunt yields
    /// SavePosition_MultiPlayerTreasureHunt.
    /// </summary>
    public string GetSavedKey_SavePosition() => (isOnlineMode(), sceneType == SceneType.Gameplay) switch
    {
        (true, true) => Consts.SavePosition_MultiPlayerCampain,
        (true, false) => Consts.SavePosition_MultiPlayerTreasureHunt,
        (false, true) => Consts.SavePosition_campain,
        (false, false) => Consts.SavePosition_TreasureHunt,
    };

    public void SavePlayerPositionDependOnScene()
    {
        // Movement in the tutorial must not overwrite the position kept for the real map.
        if (Tutorialisopen) return;
        savePlayerPosition(GetSavedKey_SavePosition());
    }

    public void SavePlayerPositionDependOnScene(Vector3 playerPosition)
    {
        if (Tutorialisopen) return;
        savePlayerPosition(GetSavedKey_SavePosition(), playerPosition);
    }

    /// <summary>Stores the position of the avatar tagged "MainPlayer"; nothing while there is none.</summary>
#pragma warning disable IDE1006 // the name the host and the other parts use
    public void savePlayerPosition(string mapType)
    {
        // The avatar found earlier is reused until it is destroyed; a destroyed object is still a
        // non-null reference, so both tests are needed before searching by tag again.
        if (mainPlayer is null || mainPlayer.IsDestroyed) mainPlayer = Engine.Scenes.FindWithTag("MainPlayer");
        if (mainPlayer is null) return;
        StorePosition(mapType, mainPlayer.Transform.Position, "1 ", "3 ");
    }
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the name the host and the other parts use
    /// <summary>
    /// The labels differ from the other overload's, so a logged failure shows which one was used.
    /// </summary>
    public void savePlayerPosition(string mapType, Vector3 playerPosition) => StorePosition(mapType, playerPosition, "2 ", "4 ");
#pragma warning restore IDE1006

    /// <summary>
    /// The result also goes into the shared position field. If the read throws, that field keeps
    /// its earlier value, and the caller gets this value instead of an error.
    /// </summary>
    public Vector3 GetPlayerPosition()
    {
        var treasureHunt = GetSavedKey_SavePosition().Contains("TreasureHunt", StringComparison.Ordinal);
        var label = treasureHunt ? "2 GetPlayerPosition_TreasureHunt_PlayerCachedData " : "2 GetPlayerPosition_GamePlay_PlayerCachedData ";
        try
        {
            var prefs = PlayerPrefsManager.inst ?? throw new InvalidOperationException("no cached data store");
            position = treasureHunt
                ? prefs.GetPlayerPosition_TreasureHunt_PlayerCachedData(currentTreasureHuntMapId)
                : prefs.GetPlayerPosition_GamePlay_PlayerCachedData(currentMapId, currentCampaignId);
        }
        catch (Exception e)
        {
            ModuleLog.Error(label + e.Message);
            ModuleLog.Error(label + e.StackTrace);
        }
        // Heights below ground are raised to zero, so (5, -3, 7) comes back as (5, 0, 7).
        if (position.Y <= 0) position.Y = 0;
        return position;
    }

    public void ClearCache_DeletePlayerCoinData(int map_id)
    {
        ModuleLog.Error("******************************* ClearCache_DeletePlayerCoinData");
        // Each deletion has its own guard, so a failed position delete does not keep the coin data
        // from being deleted.
        try { Prefs().DeletePlayerPosition(map_id); }
        catch (Exception e) { ModuleLog.Error("2 DeletePlayerPosition " + e.Message); }
        try { Prefs().DeleteCoinData(map_id); }
        catch (Exception e) { ModuleLog.Error("2 DeleteCoinData " + e.Message); }
    }

    public void ClearCache_TreasureHunt_DeletePlayerData()
    {
        ModuleLog.Error("******************************* ClearCache_TreasureHunt_DeletePlayerData");
        try { Prefs().DeleteTreasureHuntPlayerPosition(); }
        catch (Exception e) { ModuleLog.Error("2 DeleteTreasureHuntPlayerPosition " + e.Message); }
    }

    void StorePosition(string mapType, Vector3 p, string treasureHuntLabel, string gameplayLabel)
    {
        // The vector is a by-value copy, so raising its height leaves the caller's vector as it
        // was.
        if (p.Y <= 0) p.Y = 0;
        if (mapType.Contains("TreasureHunt", StringComparison.Ordinal))
        {
            try { Prefs().SavePlayerPosition_TreasureHunt_PlayerCachedData(currentTreasureHuntMapId, p.X, p.Y, p.Z); }
            catch (Exception e) { ModuleLog.Error(treasureHuntLabel + "SavePlayerPosition_TreasureHunt_PlayerCachedData " + e.Message); }
        }
        else
        {
            try { Prefs().SavePlayerPosition_GamePlay_PlayerCachedData(currentMapId, currentCampaignId, p.X, p.Y, p.Z); }
            catch (Exception e) { ModuleLog.Error(gameplayLabel + "SavePlayerPosition_GamePlay_PlayerCachedData " + e.Message); }
        }
    }

    /// <summary>
    /// Call this inside a try block: a missing store then becomes a log line like other store
    /// failures.
    /// </summary>
    static PlayerPrefsManager Prefs() => PlayerPrefsManager.inst ?? throw new InvalidOperationException("no cached data store");
}
