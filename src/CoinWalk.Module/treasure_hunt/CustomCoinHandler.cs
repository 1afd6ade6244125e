using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// On the hidden copy of a map's own coin that the hub keeps for the AR coin scene: it outlives scene changes, has
/// no physics body and no map-coin logic, and is caught by a tap like the AR scene's own coin.
/// </summary>
public sealed class CustomCoinHandler : Component
{
    // Copies of the kept coin (the AR scene's) carry this component already set up: they stay in their scene.
    bool prepared;

    protected override void Awake()
    {
        if (prepared) return;
        prepared = true;
        GameObject.DontDestroyOnLoad = true;
        try
        {
            if (GetComponent<Rigidbody>() is { } body) GameObject.Destroy(body);
        }
        catch (Exception e)
        {
            ModuleLog.Error("Rigidbody " + e.Message);
        }
        try
        {
            if (GetComponent<CollectableCoinController>() is { } coin)
            {
                if (coin.CoinPointer is { } pointer) GameObject.DestroyImmediate(pointer);
                GameObject.Destroy(coin);
            }
        }
        catch (Exception e)
        {
            ModuleLog.Error("CollectableCoinController" + e.Message);
        }
        try
        {
            var ar = GetComponent<ARCoinController>() ?? GameObject.AddComponent<ARCoinController>();
            // its own logo faces (not the first tagged objects of the whole scene, which may be map coins)
            ar.CampaignLogo = [.. GameObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)
                .Select(r => r.GameObject).Where(o => o.Tag == ARCoinController.LogoTag).Take(2)];
        }
        catch (Exception e)
        {
            ModuleLog.Error(e.Message);
        }
    }
}
