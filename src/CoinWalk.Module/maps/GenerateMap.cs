using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Maps;

/// <summary>The map placeholder: puts one instance of the downloaded map into the scene, then lets the bundle go.</summary>
public sealed class GenerateMap : Component
{
    /// <summary>The map made here, if any.</summary>
    public GameObject? map;

    protected override void Awake()
    {
        if (EventManager.inst is not { } hub) return;
        if (hub.assetBundle is { IsDestroyed: false } template)
        {
            try { map = GameObject.Instantiate(template, Transform); }
            catch (Exception e) { ModuleLog.Error("GenerateMap " + e.Message); }
        }
        else
        {
            ModuleLog.Error("GenerateMap no map object was downloaded");
        }
        hub.ClearCache_assetBundle();
    }
}
