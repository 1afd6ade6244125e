/*
 * Picks the picture to show from an object name kept in the module's store, and reports to the
 * host from Start on opening and from OnDestroy on closing.
 */
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>Shows a picture of the object (coin or billboard) the device cannot show in AR, and tells the host it opened and closed.</summary>
public sealed class ARNotSupportedScene : Component
{
    /// <summary>
    /// Both holders are built inactive by ARScenes, so neither picture shows until Start chooses.
    /// </summary>
    public GameObject? coin;
    public GameObject? billboard;

    protected override void Start()
    {
        var shown = Engine.GetService<ModuleServices>()?.Store.GetString(Consts.ARNotSupportedObject) ?? "";
        if (string.Equals(shown, Consts.Coin, StringComparison.OrdinalIgnoreCase))
        {
            coin?.SetActive(true);
            billboard?.SetActive(false);
        }
        else
        {
            coin?.SetActive(false);
            // A name matching neither constant, ignoring case, leaves both pictures hidden, yet
            // the host still gets the open event.
            billboard?.SetActive(string.Equals(shown, Consts.Billboard, StringComparison.OrdinalIgnoreCase));
        }
        EventManager.inst?.CallNativeMethod("ARNotSupportedScene_OnOpen", "ARNotSupportedScene_OnOpen");
    }

    protected override void OnDestroy()
    {
        // A failed host call is only logged, so its exception does not escape into the teardown.
        try { EventManager.inst?.CallNativeMethod("ARNotSupportedScene_OnClosed", "ARNotSupportedScene_OnClosed"); }
        catch (Exception e) { ModuleLog.Error("ARNotSupportedScene_OnClosed " + e.Message); }
    }
}
