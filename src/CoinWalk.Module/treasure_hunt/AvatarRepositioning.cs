/*
 * Sends the local avatar back to the hunt's starting point, or to the world origin when there is
 * none. RepositionPlayer first drops requests that are not needed, then clears the saved position,
 * picks avatar and target by mode, and leaves the move to a delayed tween. The tween's completion
 * plays the arrival, saves the new position, tells the room when online, and clears
 * hub.RepositionStarted, the flag that keeps two runs from overlapping.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The host's <c>RepositionPlayer</c>: the avatar leaves through the portal, is put back at the treasure hunt's
/// start (a few steps around it online, where the others are told) and arrives there again.
/// </summary>
public static class AvatarRepositioning
{
    /// <summary>Seconds from the leave animation to the move, and the move's own length.</summary>
    public const float MoveDelay = 4.5f, MoveSeconds = 0.1f;

    public static void RepositionPlayer(EventManager hub)
    {
        var huntScene = hub.sceneType == SceneType.TreasureHuntGameplay;
        var online = hub.isOnlineMode();
        var map = TreasureHuntMapController.inst is { IsDestroyed: false } m ? m : null;
        var start = map?.StartingPoint is { IsDestroyed: false } s ? s : null;
        var onlineAvatar = WS_PlayerController.inst is { IsDestroyed: false } o ? o : null;
        var offlineAvatar = PlayerController.inst is { IsDestroyed: false } p ? p : null;

        // An avatar already at the start, or at the origin, needs no move. Online this is tested
        // only in the hunt scene and offline only outside it, so an offline avatar in the hunt
        // scene is moved wherever it stands.
        if (huntScene && online && start is not null && onlineAvatar is not null && StartEndAnimation.StandsAt(onlineAvatar.Transform.Position, start.Transform.Position)) return;
        if (!huntScene && !online && start is not null && offlineAvatar is not null && StartEndAnimation.StandsAt(offlineAvatar.Transform.Position, start.Transform.Position)) return;
        if (huntScene && online && onlineAvatar is not null && StartEndAnimation.StandsAt(onlineAvatar.Transform.Position, Vector3.Zero)) return;
        if (!huntScene && !online && offlineAvatar is not null && StartEndAnimation.StandsAt(offlineAvatar.Transform.Position, Vector3.Zero)) return;
        // Set until the tween completes, about 4.6 seconds, so a repeated request in that time
        // changes nothing, saved data included.
        if (hub.RepositionStarted) return;

        hub.Store.DeleteKey(Consts.FirstTimeInitializePlayer);
        // A failed delete is only logged; the avatar is still moved.
        try { PlayerPrefsManager.inst?.DeletePlayerPosition(EventManager.currentMapId); }
        catch (Exception e)
        {
            ModuleLog.Error("1 DeletePlayerPosition " + e.Message);
            ModuleLog.Error("1 DeletePlayerPosition " + e.StackTrace);
        }
        hub.SavePlayerPositionDependOnScene();

        Component avatar;
        Vector3 target;
        if (online)
        {
            // Online play outside the hunt scene stops here, after the saved position has been
            // cleared and saved again.
            if (!huntScene || onlineAvatar is null) return;
            hub.RepositionStarted = true;
            WS_PlayerController.IsStop = true;
            avatar = onlineAvatar;
            // Up to 4 units of scatter on X and Z keeps players from stacking: a start at X 10
            // gives 6 to 14. Height comes from the map, not from the starting point.
            target = start is not null
                ? new Vector3(start.Transform.Position.X + hub.Engine.Random.Range(-4f, 4f), map!.TreasureHuntStartPositionY, start.Transform.Position.Z + hub.Engine.Random.Range(-4f, 4f))
                : new Vector3(0, map?.TreasureHuntStartPosition_NoStartingPoint_Y ?? 0.25f, 0);
        }
        else
        {
            if (offlineAvatar is null) return;
            hub.RepositionStarted = true;
            PlayerController.IsStop = true;
            avatar = offlineAvatar;
            target = start is not null ? new Vector3(start.Transform.Position.X, map!.TreasureHuntStartPositionY, start.Transform.Position.Z) : Vector3.Zero;
        }

        StartEndAnimation.inst?.PlayDisconnectAnimation();
        // Runs on its own 10 second delay, well after the 4.6 second move has ended.
        Utils.DellayCall_Routine(10f, () => UI_Manager.inst?.EnableUIComponents());
        hub.Engine.Tweens.Move(avatar.Transform, target, MoveSeconds).SetDelay(MoveDelay).SetOwner(avatar).OnComplete(() =>
        {
            StartEndAnimation.inst?.PlayStartPointAnimation();
            hub.SavePlayerPositionDependOnScene();
            // Uses the mode and target fixed when the request was made.
            if (online) sendRePositionRPC(target, withAnimation: false);
            hub.RepositionStarted = false;
        });
    }

    /// <summary>Tells the room where the local avatar now stands.</summary>
#pragma warning disable IDE1006 // the name the other parts use
    public static void sendRePositionRPC(Vector3 newPosition, bool withAnimation)
    {
        // Without a live client the message is still built and logged, with an empty player id,
        // but not sent.
        var client = WSClient.inst is { IsDestroyed: false } c ? c : null;
        var json = WireJson.Serialize(new REPOSITION_EVENT
        {
            _event = RECIVED_EVENTS.on_reposition,
            data = new REPOSITION_DATA { player_id = client?.playerID ?? "", newPosition = newPosition, withAnimation = withAnimation },
        });
        ModuleLog.Info(json);
        client?.Send(json);
    }
#pragma warning restore IDE1006
}
