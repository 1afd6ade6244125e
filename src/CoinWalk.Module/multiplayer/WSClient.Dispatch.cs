using System.Buffers;
using System.Numerics;
using System.Text;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

// Every message from the game server, handled on the main thread one at a time in arrival order.
public sealed partial class WSClient
{
    public const string IgnoredPlayerId = "id_1234567";

    readonly MoveReader moveReader = new();

    // Messages that arrive while a scene change is pending wait for the new scene's objects (the roster, the
    // spawn places): handled at once they would find none and be lost.
    readonly Queue<string?> heldBack = new();

    protected override void Update() => ReleaseHeldBack();

    void ReleaseHeldBack()
    {
        if (Engine.Scenes.PendingSceneName is not null) return;
        while (heldBack.TryDequeue(out var text)) Handle(text);
    }

    /// <summary>The in-game chat panel's intake (a received <c>test_mesage</c>).</summary>
    public Action<CHAT_MESSAGES_GAME>? ChatMessageReceived;
    /// <summary>Shows an emoji picture over a remote avatar (avatar, picture address).</summary>
    public Action<WS_PlayerView, string>? EmojiReceived;
    /// <summary>The shared-coin room's intake: <c>kill_room</c>, with nothing more to read.</summary>
    public Action? KillRoomReceived;
    public Action<COLLECTABLE_POSITIONS_EVENT>? CollectablesLocationsReceived;
    /// <summary>A <c>collectable_collision</c> or <c>collectable_remove</c> (event name, record).</summary>
    public Action<string, COLLECTABLE_COLLISION_EVENT>? CollectableEventReceived;

#pragma warning disable IDE1006 // the name the other parts use
    public void ProcessParseRecivedData(string? text)
#pragma warning restore IDE1006
    {
        if (heldBack.Count > 0 || Engine.Scenes.PendingSceneName is not null)
        {
            heldBack.Enqueue(text);
            ReleaseHeldBack();
            return;
        }
        Handle(text);
    }

    void Handle(string? text)
    {
        if (EventManager.inst is not { } hub || hub.sceneType is not (SceneType.Gameplay or SceneType.TreasureHuntGameplay)) return;
        if (text is null)
        {
            ModuleLog.Error("ProcessParseRecivedData a message without text (binary) is not handled");
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, rented);
            Dispatch(hub, text, rented.AsSpan(0, length));
        }
        catch (Exception e)
        {
            // the message is abandoned; the ones queued behind it are still handled
            ModuleLog.Error("ProcessParseRecivedData " + e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    void Dispatch(EventManager hub, string text, ReadOnlySpan<byte> json)
    {
        var name = WireJson.ReadEventName(json);
        var roster = WS_CarachterManager.inst is { IsDestroyed: false } r ? r : null;
        switch (name)
        {
            case RECIVED_EVENTS.on_move:
                {
                    var move = moveReader.Read(json);
                    var id = move.data?.player_id ?? "";
                    if (roster is not null && roster.dictinary_RemotePlayer.TryGetValue(id, out var view)
                        && !view.IsDestroyed && view.photonPlayerController is { IsDestroyed: false } motion)
                        motion.RemoteBufferState(move);
                    break;
                }
            case RECIVED_EVENTS.on_connect:
                OnConnect(hub, text, WireJson.Parse<ON_CONNECT_EVENT>(json).data ?? new(), roster);
                break;
            case RECIVED_EVENTS.player_info:
                {
                    var info = WireJson.Parse<PERSONAL_INFO_EVENT>(json);
                    var data = info.data ??= new();
                    if (data.player_id == IgnoredPlayerId) break;
                    ModuleLog.Info("*****************************player_info " + text);
                    if (NoPlayerId(data.player_id, name)) break;
                    if (data.resirved_position_index != -1) Places(hub)?.RemovePosition(data.resirved_position_index, data.player_id);
                    if (data.player_id != playerID && roster is not null)
                    {
                        roster.CreatePlayer(info, false);
                        roster.SendLocalPlayerDataOnly();
                    }
                    break;
                }
            case RECIVED_EVENTS.send_local_player_data:
                {
                    var local = WireJson.Parse<SEND_LOCAL_INFO_EVENT>(json);
                    local.data ??= new();
                    ModuleLog.Info("*****************************send_local_player_data " + text);
                    if (NoPlayerId(local.data.player_id, name)) break;
                    if (local.data.player_id != playerID && roster is not null) roster.CreatePlayer(local);
                    break;
                }
            case RECIVED_EVENTS.player_session_data_Async:
                {
                    var session = WireJson.Parse<BUFFERED_PLAYER_INFO_EVENT>(json).data ?? new();
                    ModuleLog.Info("****************************player_session_data_Async " + text);
                    if (session.player_id == IgnoredPlayerId || NoPlayerId(session.player_id, name)) break;
                    var index = session.resirvedPositionIndex;
                    Reserve(hub, session);
                    if (roster is null) break;
                    var info = new PERSONAL_INFO_EVENT
                    {
                        _event = RECIVED_EVENTS.player_info,
                        data = new PERSONAL_INFO_DATA
                        {
                            player_id = session.player_id,
                            player_name = session.player_name,
                            avatar_name = session.avatar_name,
                            animation_name = "idle",
                            resirved_position_index = index,
                            instantiated_position = WS_CarachterManager.CorrectHeight(session.resirvedPosition),
                            instantiated_Rotation = session.rotation,
                        },
                    };
                    // A session record of this very client (its own announcement echoed back) makes no avatar.
                    if (session.player_id == playerID) break;
                    roster.CreatePlayer(info, false);
                    roster.SendLocalPlayerDataOnly();
                    break;
                }
            case RECIVED_EVENTS.player_session_data_Sync:
                {
                    var session = WireJson.Parse<BUFFERED_PLAYER_INFO_EVENT>(json).data ?? new();
                    ModuleLog.Info("*****************************player_session_data_Sync " + text);
                    Reserve(hub, session);
                    break;
                }
            case RECIVED_EVENTS.panning:
                {
                    var pan = WireJson.Parse<PANNING_EVENT>(json).data ?? new();
                    if (roster is not null && roster.dictinary_RemotePlayer.TryGetValue(pan.player_id, out var view) && !view.IsDestroyed
                        && IsUsable(pan.player_rotation))
                        Engine.Tweens.Rotate(view.Transform, Quaternion.Normalize(pan.player_rotation), 0.25f).SetOwner(view);
                    break;
                }
            case RECIVED_EVENTS.on_reposition:
                {
                    var move = WireJson.Parse<REPOSITION_EVENT>(json).data ?? new();
                    var to = move.newPosition;
                    if (to.Y < 0) to.Y = 0;
                    if (roster is null || move.withAnimation || !IsFinite(to)) break;
                    if (roster.FindRemote(move.player_id) is { } view)
                    {
                        view.Transform.Position = to;
                        Engine.Tweens.Move(view.Transform, to, 0.1f).SetOwner(view);
                    }
                    break;
                }
            case RECIVED_EVENTS.starting_position:
                {
                    var start = WireJson.Parse<STARTING_POSITION_EVENT>(json).data ?? new();
                    ModuleLog.Info("*****************************starting_position " + text);
                    if (roster is null || !IsFinite(start.player_position)) break;
                    var localId = roster.HasLocalPlayer ? roster.LocalPlayer!.playerID : null;
                    if (start.player_id != localId)
                    {
                        if (roster.FindRemote(start.player_id) is { } view) view.Transform.Position = start.player_position;
                    }
                    else if (roster.LocalPlayer is { } local)
                    {
                        local.Transform.Position = start.player_position;
                    }
                    break;
                }
            case RECIVED_EVENTS.on_animation_clicked:
                {
                    var anim = WireJson.Parse<ANIMATION_EVENT>(json).data ?? new();
                    if (roster?.FindRemote(anim.player_id)?.photonPlayerController is not { IsDestroyed: false } motion) break;
                    if (anim.animation_name != "selfie") break;
                    if (anim.isEnabled) motion.SelfieAnimation();
                    else motion.DisableSelfieAnimation();
                    break;
                }
            case RECIVED_EVENTS.on_destroy_player:
                {
                    var gone = WireJson.Parse<DESTROY_PLAYER_EVENT>(json).data ?? new();
                    if (roster is null) break;
                    roster.FindRemote(gone.player_id)?.PlayDisconnectAnimation();
                    roster.RemoveRemote(gone.player_id);
                    break;
                }
            case RECIVED_EVENTS.change_avatar:
                {
                    var change = WireJson.Parse<CHANGE_AVATAR_EVENT>(json).data ?? new();
                    if (roster is null || WS_ChangeLocalAvatar.inst is not { IsDestroyed: false } swapper) break;
                    if (roster.FindRemote(change.player_id) is { } view) swapper.ChangeAvatarModel(view.GameObject, change.avatar_name, false);
                    break;
                }
            case RECIVED_EVENTS.emoji:
                {
                    var emoji = WireJson.Parse<SEND_EMOJI_EVENT>(json).data ?? new();
                    if (roster is null || EmojiReceived is null) break;
                    foreach (var view in roster.RemotePlayer.ToArray())
                        if (!view.IsDestroyed && view.playerID == emoji.player_id) EmojiReceived(view, emoji.emoji_url);
                    break;
                }
            case RECIVED_EVENTS.test_mesage:
                ChatMessageReceived?.Invoke(WireJson.Parse<CHAT_MESSAGES_GAME>(json));
                break;
            case RECIVED_EVENTS.chat_event:
                {
                    ModuleLog.Info("RECIVED_EVENTS.chat_event " + text);
                    var chat = WireJson.Parse<CHAT_MESSAGES_NATIVE>(json);
                    hub.OnReceivedChatMessage(chat.data);
                    break;
                }
            case RECIVED_EVENTS.pong:
                {
                    var pong = WireJson.Parse<TEST_PING_EVENT>(json).data ?? new();
                    // Any pong on this connection was sent after the join's messages, which are handled by now.
                    if (joinPongPending)
                    {
                        joinPongPending = false;
                        hub.ReassignLocalPlayer();
                    }
                    var roundTrip = ClockMilliseconds() - pong.date_time;
                    if (float.IsFinite(roundTrip) && Math.Abs(roundTrip) < int.MaxValue) hub.PingText = ((int)roundTrip) + " ms";
                    break;
                }
            case RECIVED_EVENTS.on_close:
                ModuleLog.Error(" Scocket closed from Server ***************************** on_close event");
                break;
            case RECIVED_EVENTS.kill_room:
                if (hub.isEgyptMapActive) KillRoomReceived?.Invoke();
                break;
            case RECIVED_EVENTS.collectables_locations:
                if (hub.isEgyptMapActive) CollectablesLocationsReceived?.Invoke(WireJson.Parse<COLLECTABLE_POSITIONS_EVENT>(json));
                break;
            case RECIVED_EVENTS.collectable_collision or RECIVED_EVENTS.collectable_remove:
                if (hub.isEgyptMapActive) CollectableEventReceived?.Invoke(name, WireJson.Parse<COLLECTABLE_COLLISION_EVENT>(json));
                break;
            case RECIVED_EVENTS.catch_coin:
                _ = WireJson.Parse<CATCH_COIN_EVENT>(json);
                break;
            case RECIVED_EVENTS.view_billboard:
                _ = WireJson.Parse<VIEW_BILLBOARD_EVENT>(json);
                break;
            case RECIVED_EVENTS.solve_clue:
                _ = WireJson.Parse<SOLVE_CLUE_EVENT>(json);
                break;
            case RECIVED_EVENTS.clue_meter:
                _ = WireJson.Parse<CLUE_METER_EVENT>(json);
                break;
            default:
                // add_new_coin is recognised and does nothing; unknown names and messages without one are ignored
                break;
        }
    }

    void OnConnect(EventManager hub, string text, ON_CONNECT_DATA data, WS_CarachterManager? roster)
    {
        ModuleLog.Info("***************************** on_connect " + text);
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

    /// <summary>How long the avatar waits for the join's pong from a server that does not answer pings.</summary>
    public const float JoinPongLimitSeconds = 3f;

    bool joinPongPending;

    /// <summary>Connected, but the room's taken places may still be on their way: no local avatar yet.</summary>
    public bool AwaitingRoomPlaces => joinPongPending;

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

    // An announcement without a player id would make an avatar nobody can move or remove.
    static bool NoPlayerId(string id, string eventName)
    {
        if (id.Length > 0) return false;
        ModuleLog.Error("ProcessParseRecivedData " + eventName + " without a player_id ignored");
        return true;
    }

    static AvilablePositionsForPlayers? Places(EventManager hub) => AvilablePositionsForPlayers.Current;

    static void Reserve(EventManager hub, BUFFERED_PLAYER_INFO_DATA session)
    {
        var index = session.resirvedPositionIndex;
        if (index == -1 || Places(hub) is not { } list) return;
        if (session.resirvePlace) list.RemovePosition(index, session.player_id);
        else list.ReEnablePosition(index);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool IsUsable(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-8f;
}
