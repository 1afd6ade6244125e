using CoinWalk.Engine;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>Tells the host when the AR clue scene opens and when it is left.</summary>
public sealed class TreasureHunt_ARSceneManager : Component
{
    protected override void Start()
    {
        if (EventManager.inst is not { } hub) return;
        // the map that opens next puts the avatar back where it stood
        hub.backFromARScene = true;
        hub.CallNativeMethod("TreasureHuntAR_onAROpenedEvent", "TreasureHuntAR_onAROpenedEvent");
    }

    protected override void OnDestroy() =>
        EventManager.inst?.CallNativeMethod("TreasureHuntAR_onCloseEvent", "TreasureHuntAR_onCloseEvent");
}
