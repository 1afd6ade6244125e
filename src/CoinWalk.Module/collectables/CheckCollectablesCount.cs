/*
 * Watches the coins, which it counts as children of its own transform, and asks the generator for
 * a new random set if none are left when the delayed check runs. The hub's StopInstantiatingCoins
 * flag turns off both the check and the deletion.
 */
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Collectables;

/// <summary>Sits on the coin holder: 15 s after the map opens, makes a fresh set when no coin exists.</summary>
public sealed class CheckCollectablesCount : Component
{
    public static CheckCollectablesCount? Instance;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            // Removes only this component; OnDestroy then leaves the first one's Instance alone.
            GameObject.Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    static bool Suppressed => EventManager.inst?.StopInstantiatingCoins ?? false;

    protected override void Start()
    {
        if (!Suppressed) Delay(15f, CheckForCoins);
    }

    public void CheckForCoins()
    {
        // The flag is read again because it may have changed during the 15 s delay.
        if (Suppressed || Transform.ChildCount > 0) return;
        ModuleLog.Error("************************************Generate Random collectables **************************");
        GenerateCollectablesManager.inst?.GenerateRandomlyAndSave();
    }

    public void DeleteExistingCoins()
    {
        if (Suppressed) return;
        // Loops over a copy, since destroying at once changes the child list.
        foreach (var child in Transform.Children.ToArray()) GameObject.DestroyImmediate(child.GameObject);
    }
}
