using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

/// <summary>Creates the local avatar of a multiplayer scene once the server has identified this client.</summary>
public sealed class WS_ConnectionManager : Component
{
    protected override void Start()
    {
        // the scene kind's reconnect guard: a single-player scene left before leaves it set
        if (WSClient.inst is { IsDestroyed: false } client) client.isGameDestroyed = false;
        if (EventManager.inst is not { } hub || !hub.isOnlineMode()) return;
        if (hub.backFromARScene)
        {
            ModuleLog.Info("WS_ConnectionManager ReassignLocalPlayer ");
            hub.ReassignLocalPlayer();
            return;
        }
        StartRoutine(CheckLoop());
    }

    protected override void OnDestroy()
    {
        if (WSClient.inst is { IsDestroyed: false } client) client.isGameDestroyed = true;
    }

    IEnumerator<Wait?> CheckLoop()
    {
        while (true)
        {
            if (Engine.Scenes.FindWithTag("MainPlayer") is not null) yield break;
            if (WSClient.isConnected && WSClient.inst is not { AwaitingRoomPlaces: true }) WS_CarachterManager.inst?.CreateLocalPlayerHolder();
            yield return Wait.Seconds(1f);
        }
    }
}
