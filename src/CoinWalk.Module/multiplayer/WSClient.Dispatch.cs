using System.Buffers;
using System.Collections.Frozen;
using System.Text;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

// Every message from the game server, handled on the main thread one at a time in arrival order. The guards that
// hold for every message live here; what each event does is in its handler under Dispatch/.
public sealed partial class WSClient
{
    public const string IgnoredPlayerId = "id_1234567";

    delegate void InboundHandler(WSClient client, in InboundMessage message);

    // Names with no entry (ping, get_custom_user, missing_player_data, unknown names, no name at all) are ignored.
    static readonly FrozenDictionary<string, InboundHandler> handlers = new Dictionary<string, InboundHandler>
    {
        [RECIVED_EVENTS.on_move] = static (c, in m) => c.OnMove(m),
        [RECIVED_EVENTS.on_connect] = static (c, in m) => c.OnConnect(m),
        [RECIVED_EVENTS.player_info] = static (c, in m) => c.OnPlayerInfo(m),
        [RECIVED_EVENTS.send_local_player_data] = static (c, in m) => c.OnSendLocalPlayerData(m),
        [RECIVED_EVENTS.player_session_data_Async] = static (c, in m) => c.OnPlayerSessionDataAsync(m),
        [RECIVED_EVENTS.player_session_data_Sync] = static (c, in m) => c.OnPlayerSessionDataSync(m),
        [RECIVED_EVENTS.panning] = static (c, in m) => c.OnPanning(m),
        [RECIVED_EVENTS.on_reposition] = static (c, in m) => c.OnReposition(m),
        [RECIVED_EVENTS.starting_position] = static (c, in m) => c.OnStartingPosition(m),
        [RECIVED_EVENTS.on_animation_clicked] = static (c, in m) => c.OnAnimationClicked(m),
        [RECIVED_EVENTS.on_destroy_player] = static (c, in m) => c.OnDestroyPlayer(m),
        [RECIVED_EVENTS.change_avatar] = static (c, in m) => c.OnChangeAvatar(m),
        [RECIVED_EVENTS.emoji] = static (c, in m) => c.OnEmoji(m),
        [RECIVED_EVENTS.test_mesage] = static (c, in m) => c.OnTestMesage(m),
        [RECIVED_EVENTS.chat_event] = static (c, in m) => c.OnChatEvent(m),
        [RECIVED_EVENTS.pong] = static (c, in m) => c.OnPong(m),
        [RECIVED_EVENTS.on_close] = static (c, in m) => OnClose(),
        [RECIVED_EVENTS.kill_room] = static (c, in m) => c.OnKillRoom(m),
        [RECIVED_EVENTS.collectables_locations] = static (c, in m) => c.OnCollectablesLocations(m),
        [RECIVED_EVENTS.collectable_collision] = static (c, in m) => c.OnCollectableCollision(m),
        [RECIVED_EVENTS.collectable_remove] = static (c, in m) => c.OnCollectableRemove(m),
        [RECIVED_EVENTS.catch_coin] = static (c, in m) => ParseAndDiscard<CATCH_COIN_EVENT>(m),
        [RECIVED_EVENTS.view_billboard] = static (c, in m) => ParseAndDiscard<VIEW_BILLBOARD_EVENT>(m),
        [RECIVED_EVENTS.solve_clue] = static (c, in m) => ParseAndDiscard<SOLVE_CLUE_EVENT>(m),
        [RECIVED_EVENTS.clue_meter] = static (c, in m) => ParseAndDiscard<CLUE_METER_EVENT>(m),
        [RECIVED_EVENTS.add_new_coin] = static (c, in m) => { }, // recognised; nothing happens
    }.ToFrozenDictionary(StringComparer.Ordinal);

    // Messages that arrive while a scene change is pending wait for the new scene's objects (the roster, the
    // spawn places): handled at once they would find none and be lost.
    readonly Queue<string?> heldBack = new();

    protected override void Update() => ReleaseHeldBack();

    void ReleaseHeldBack()
    {
        if (Engine.Scenes.PendingSceneName is not null) return;
        while (heldBack.TryDequeue(out var text)) Handle(text);
    }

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
        if (name is null || !handlers.TryGetValue(name, out var handler)) return;
        handler(this, new InboundMessage(hub, text, json, name, roster));
    }
}
