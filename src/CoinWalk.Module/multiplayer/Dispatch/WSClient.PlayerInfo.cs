/*
 * Makes the avatars of announced players and skips announcements that carry this client's own id,
 * so the local avatar gets no remote double.
 */
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

// The two announcements of a player: player_info (a newcomer, answered with this client's own data) and
// send_local_player_data (such an answer).
public sealed partial class WSClient
{
    void OnPlayerInfo(in InboundMessage m)
    {
        var info = m.Parse<PERSONAL_INFO_EVENT>();
        var data = info.data ??= new();
        if (data.player_id == IgnoredPlayerId) return;
        ModuleLog.Info("*****************************player_info " + m.Text);
        if (NoPlayerId(data.player_id, m.Name)) return;
        // An index of -1 means no place. Any other is taken off the free places before the own-id
        // check, so this client's own place counts as well.
        if (data.resirved_position_index != -1) Places(m.Hub)?.RemovePosition(data.resirved_position_index, data.player_id);
        if (data.player_id != playerID && m.Roster is { } roster)
        {
            roster.CreatePlayer(info, false);
            // The newcomer does not know this client yet, so its data goes out in return.
            roster.SendLocalPlayerDataOnly();
        }
    }

    /// <summary>
    /// Handles the answer to such an announcement: it makes the avatar but sends nothing back, or
    /// two clients would keep answering each other.
    /// </summary>
    void OnSendLocalPlayerData(in InboundMessage m)
    {
        var local = m.Parse<SEND_LOCAL_INFO_EVENT>();
        local.data ??= new();
        ModuleLog.Info("*****************************send_local_player_data " + m.Text);
        if (NoPlayerId(local.data.player_id, m.Name)) return;
        if (local.data.player_id != playerID && m.Roster is { } roster) roster.CreatePlayer(local);
    }
}
