/*
 * Keeps the free spawn places in step with the players' session records and makes remote avatars
 * from them. Both handlers go through Reserve, which takes or frees the place. The Async form then
 * rebuilds the record as a player_info, so the avatar is made the same way as for a newcomer, and
 * answers with the local player's data.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

// player_session_data (a player's place and avatar, which makes the avatar) and its _Sync form (the place only).
public sealed partial class WSClient
{
    void OnPlayerSessionDataAsync(in InboundMessage m)
    {
        var session = m.Parse<BUFFERED_PLAYER_INFO_EVENT>().data ?? new();
        ModuleLog.Info("****************************player_session_data_Async " + m.Text);
        if (session.player_id == IgnoredPlayerId || NoPlayerId(session.player_id, m.Name)) return;
        var index = session.resirvedPositionIndex;
        // Done before the roster and own-id checks, so the place is booked even when no avatar
        // follows.
        Reserve(m.Hub, session);
        if (m.Roster is not { } roster) return;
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
        if (session.player_id == playerID) return;
        // The avatar is made first, then this client introduces itself to that player.
        roster.CreatePlayer(info, false);
        roster.SendLocalPlayerDataOnly();
    }

    void OnPlayerSessionDataSync(in InboundMessage m)
    {
        var session = m.Parse<BUFFERED_PLAYER_INFO_EVENT>().data ?? new();
        ModuleLog.Info("*****************************player_session_data_Sync " + m.Text);
        Reserve(m.Hub, session);
    }

    /// <summary>
    /// Index -1 changes nothing, which is what OnConnect sends in its own announcement. Otherwise
    /// resirvePlace decides: index 7 with true takes place 7 for that player, with false it makes
    /// place 7 free again.
    /// </summary>
    static void Reserve(EventManager hub, BUFFERED_PLAYER_INFO_DATA session)
    {
        var index = session.resirvedPositionIndex;
        if (index == -1 || Places(hub) is not { } list) return;
        if (session.resirvePlace) list.RemovePosition(index, session.player_id);
        else list.ReEnablePosition(index);
    }
}
