using System.Globalization;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Pause, resume, quit, the module version check and the cache wipe.
public sealed partial class EventManager
{
    bool pauseHandled;

    /// <summary>Wipes the caches when this module version is newer than the one that wrote them.</summary>
#pragma warning disable IDE1006 // the name the host and the other parts use
    public void isModuleVersionUpdated()
    {
        var n = int.Parse(versionNumber.Replace(".", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture);
        var old = Store.GetInt(Consts.ModuleVersionNumber);
        if (old >= n) return;
        ModuleLog.Info("module version " + old + " -> " + n);
        Store.SetInt(Consts.ModuleVersionNumber, n);
        ClearCashedData();
    }
#pragma warning restore IDE1006

    public void ClearCashedData()
    {
        ModuleLog.Error("ClearCashedData: wiping the cached player data and caches");
        Store.SetString(Consts.PlayerCachedData, "");
        if (PlayerPrefsManager.inst is { } prefs)
        {
            ModuleLog.Error("******************************* DeleteAllCachedData");
            try { prefs.InitializeClasses(); }
            catch (Exception e) { ModuleLog.Error("DeleteAllCachedData " + e.Message); }
        }
        foreach (var key in Consts.WipedKeys) Store.DeleteKey(key);
        ClearCache_assetBundle();
        ClearCache();
        try { services.Media?.Images.ClearCache(); }
        catch (Exception e) { ModuleLog.Error("ClearCashedData image cache " + e.Message); }
    }

    public void OnPause() => SaveCachedPreferanceData();

    public void OnQuit() => SaveCachedPreferanceData();

    public void SaveCachedPreferanceData()
    {
        try { PlayerPrefsManager.inst?.SaveChanges(); }
        catch (Exception e) { ModuleLog.Error("SaveCachedPreferanceData " + e.Message); }
    }

    public void InstantiateSavedData()
    {
        // The stored tree can be large (every map's coins): its size at info, the text itself at debug only.
        var stored = Store.GetString(Consts.PlayerCachedData);
        ModuleLog.Info("InstantiateSavedData: cached player data, " + stored.Length + " characters");
        ModuleLog.Debug(stored);
        try
        {
            PlayerPrefsManager.inst?.InstantiateCachedData();
        }
        catch (Exception e)
        {
            ModuleLog.Error("can't call InstantiateCachedData in AuthData() method" + e.Message);
        }
    }

    /// <summary>Back from the background: the sky, a full-screen minimap and selfie screens left open, the avatar's materials.</summary>
    public void OnResume()
    {
        ModuleLog.Info("OnResume ChangeSkyboxEnvironment ");
        try { Links.ChangeSkyboxEnvironment(); }
        catch (Exception e) { ModuleLog.Error("ChangeSkyboxEnvironment " + e.Message); }

        if (Links.IsFullScreenMiniMapOpen())
        {
            ModuleLog.Info("******************* OnResume " + "True");
            try { Links.CloseMiniMap(); }
            catch (Exception e)
            {
                ModuleLog.Error("OnResume ==== MiniMapUIController " + e.Message);
                // one more try once the scene has settled
                Utils.DellayCall_Routine(2f, () =>
                {
                    if (!Links.IsFullScreenMiniMapOpen()) return;
                    try { Links.CloseMiniMap(); }
                    catch (Exception again) { ModuleLog.Error("OnResume ==== MiniMapUIController " + again.Message); }
                });
            }
        }

        try { Links.LeaveSelfieScreens(); }
        catch (Exception e) { ModuleLog.Error("OnResume selfie screens " + e.Message); }
        ChangeAvatarMaterials();
    }

    void ChangeAvatarMaterials()
    {
        try { Links.ChangeAvatarMaterials(); }
        catch (Exception e) { ModuleLog.Error("ChnageZiboMaterial " + e.Message); }
    }

    public void OnGameDestroyed()
    {
        if (!isOnlineMode()) return;
        ModuleLog.Info("***********7 OnGameDestroyed***********");
        DisconnectSocketWhenOnline();
    }

    /// <summary>The platform's pause callback: going to the background saves (or, with no map known yet, reloads).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (inst != this) return;
        if (!paused)
        {
            pauseHandled = false;
            return;
        }
        if (pauseHandled) return;
        pauseHandled = true;
        HandlePause();
    }

    // Losing the window's focus counts as going to the background.
    protected override void OnApplicationFocus(bool focus) => OnApplicationPause(!focus);

    /// <summary>Closing the program saves the cached data like the host's <c>OnQuit</c>.</summary>
    protected override void OnApplicationQuit()
    {
        if (inst != this) return;
        OnQuit();
        Links.DisconnectSocket();
    }

    internal void HandlePause()
    {
        try
        {
            var prefs = PlayerPrefsManager.inst ?? throw new InvalidOperationException("no cached data store");
            if (prefs.prefs_PlayerCachedData.gameplay.maps.Count > 0)
            {
                SaveCachedPreferanceData();
            }
            else
            {
                InstantiateSavedData();
                ModuleLog.Info("OnApplicationPause: saved data loaded");
            }
        }
        catch (Exception e)
        {
            ModuleLog.Error("*******************************prefs_PlayerCachedData.gameplay.maps.Count" + e.Message);
            InstantiateSavedData();
        }
        ChangeAvatarMaterials();
    }
}
