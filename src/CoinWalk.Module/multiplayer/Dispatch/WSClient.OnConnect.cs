using System.Numerics;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

// on_connect: this client's identity on the server, and the join that makes the local avatar.
public sealed partial class WSClient
{
    /// <summary>How long the avatar waits for the join's pong from a server that does not answer pings.</summary>
    public const float JoinPongLimitSeconds = 3f;

    bool joinPongPending;

    /// <summary>Connected, but the room's taken places may still be on their way: no local avatar yet.</summary>
    public bool AwaitingRoomPlaces => joinPongPending;

    void OnConnect(in InboundMessage m)
    {
        var data = m.Parse<ON_CONNECT_EVENT>().data ?? new();
        var hub = m.Hub;
        var roster = m.Roster;
        ModuleLog.Info("***************************** on_connect " + m.Text);
        if (data.user_id == IgnoredPlayerId) return;
        isConnected = true;
        playerID = data.user_id;
        playerName = data.user_name;
        avatar_name = data.avatar;

        if (roster is not null)
        {
            // A new connection (first or after a reconnect): the server announces who is in the room now, so
            // avatars from an earlier connection would be ghosts.
            roster.ClearRemotePlayers();
            if (roster.HasLocalPlayer)
            {
                var local = roster.LocalPlayer!;
                local.playerID = playerID;
                local.SetDisplayName(playerName);
                local.avatar_name = avatar_name;
            }
        }

        if (WS_ChangeLocalAvatar.inst is not { IsDestroyed: false } swapper) return;
        // The server sends the room's taken spawn places right behind on_connect, but the socket's thread may hand
        // them over frames later. The server answers a ping after everything it queued before it, so the avatar
        // (whose draw must not take a place someone holds) is made when that pong is in.
        if (swapper.LocalPlayer is null || swapper.LocalPlayer.IsDestroyed) StartRoutine(ReassignWhenPlacesAreIn(hub, SendJoinPing()));

        var saved = hub.GetPlayerPosition();
        if (saved.Y < 0) saved.Y = 0;
        Send(WireJson.Serialize(new BUFFERED_PLAYER_INFO_EVENT
        {
            _event = RECIVED_EVENTS.player_session_data_Async,
            data = new BUFFERED_PLAYER_INFO_DATA
            {
                player_id = playerID,
                player_name = playerName,
                avatar_name = avatar_name,
                resirvedPosition = saved,
                rotation = roster?.LocalRotation() ?? Vector3.Zero,
                resirvedPositionIndex = -1,
                resirvePlace = false,
            },
        }));
    }

    // False when the ping could not go out (no open socket): then nothing more will arrive to wait for.
    bool SendJoinPing()
    {
        if (EventManager.inst is { Tutorialisopen: true } || ws is not { State: WebSocketState.Open }) return false;
        joinPongPending = true;
        Send(WireJson.Serialize(new TEST_PING_EVENT { _event = RECIVED_EVENTS.ping, data = new TEST_PING_DATA { ping = "ping", date_time = ClockMilliseconds() } }));
        return true;
    }

    // The places are in with the pong (see the pong); this only covers a server that never answers.
    IEnumerator<Wait?> ReassignWhenPlacesAreIn(EventManager hub, bool pingSent)
    {
        if (pingSent)
        {
            var limit = Engine.Time.UnscaledTime + JoinPongLimitSeconds;
            yield return Wait.Until(() => !joinPongPending || Engine.Time.UnscaledTime >= limit);
            if (!joinPongPending) yield break;
            ModuleLog.Error("no pong to the join's ping: the local avatar is made without waiting for the room's places");
            joinPongPending = false;
        }
        else
        {
            yield return Wait.Frame;
        }
        if (!hub.IsDestroyed) hub.ReassignLocalPlayer();
    }
}
