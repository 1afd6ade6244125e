using CoinWalk.Engine.Hosting;

namespace CoinWalk.TestSupport;

/// <summary>What every test that runs the module on a headless host allows.</summary>
static class ModuleNotices
{
    /// <summary>
    /// Error-level notices of normal play, by design: a first start (no stored module version) wipes the cached
    /// data, a map or campaign visited for the first time gets a random position, and quitting takes the local
    /// player out of the room; a treasure-hunt map downloaded for the first time forgets the hunts' places.
    /// </summary>
    public static void AllowNormalPlay(HeadlessHost engine)
    {
        engine.AllowError("ClearCashedData: wiping the cached player data and caches");
        engine.AllowError("******************************* DeleteAllCachedData");
        engine.AllowError("player prefs manager RandomPositon");
        engine.AllowError("******************* DestroyLocalPlayer ***************");
        engine.AllowError("******************************* ClearCache_TreasureHunt_DeletePlayerData");
    }
}
