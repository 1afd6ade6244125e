using System.Globalization;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// A clue on a clue building: the building's box becomes its trigger. Reports the player's arrival at an unsolved
/// clue to the host once per answer, and ticks the clue meter on the server every second while the player moves.
/// </summary>
public sealed class BigBuildingClueObject : Component, ITriggerEnter
{
    public int ClueId;
    public string ClueLocation = "";
    public BoxCollider? thisCollider;

    protected override void Start()
    {
        thisCollider ??= GetComponent<BoxCollider>();
        if (thisCollider is not null) thisCollider.IsTrigger = true;
        Engine.Timers.Repeat(1f, 1f, SendClueDistanceToPlayer, this);
    }

    /// <summary>One clue-meter tick: the server hears of it only while the joystick moves the player.</summary>
    public void SendClueDistanceToPlayer()
    {
        if (!WS_playerJoystic.isMoving) return;
        try
        {
            WSClient.inst?.Send(WireJson.Serialize(new CLUE_METER_EVENT { _event = RECIVED_EVENTS.clue_meter }));
        }
        catch (Exception e)
        {
            ModuleLog.Error("SendClueDistanceToPlayer " + e.Message + "\n" + e.StackTrace);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        var hub = EventManager.inst;
        if (hub is null) return;
        hub.SavePlayerPositionDependOnScene();
        if (hub.stopTriggeringWithClue || !other.CompareTag("MainPlayer") || thisCollider is null) return;
        if (!EventManager.TryParseDecimal(ClueLocation, out var location)) return;
        if (PlayerPrefsManager.inst is { } prefs && prefs.IsClueLocationSolved_TreasureHunt(EventManager.currentTreasureHuntMapId, location)) return;
        try
        {
            hub.CallNativeMethod("TreasureHunt_OnClueSolved", HostLinkJson.Serialize(new ClueSolvedJSON { id = ClueId, location = ClueLocation }));
            hub.stopTriggeringWithClue = true;
            try
            {
                WSClient.inst?.Send(WireJson.Serialize(new SOLVE_CLUE_EVENT { _event = RECIVED_EVENTS.solve_clue }));
            }
            catch (Exception e)
            {
                ModuleLog.Error("solve_clue " + e.Message);
            }
            if (hub.isOnlineMode())
            {
                if (hub.isTestingMode) Engine.Scenes.Load(Consts.AR_TreasureHunt);
                if (WS_PlayerController.inst is { IsDestroyed: false } online) online.SetIdleAnimation();
            }
            else
            {
                PlayerController.inst?.leftjoystic?.Release();
            }
        }
        catch (Exception e)
        {
            ModuleLog.Error("BigBuildingClueObject " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>The clue location as a number, or -1 when it is not one.</summary>
    public int LocationIndex => int.TryParse(ClueLocation, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : -1;
}
