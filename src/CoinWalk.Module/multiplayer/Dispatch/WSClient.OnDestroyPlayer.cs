/*
 * Plays the disconnect animation of a leaving player's avatar, then takes the player off the
 * roster.
 */
namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    void OnDestroyPlayer(in InboundMessage m)
    {
        var gone = m.Parse<DESTROY_PLAYER_EVENT>().data ?? new();
        if (m.Roster is not { } roster) return;
        // Looked up before the removal, while the roster can still find the avatar by id.
        roster.FindRemote(gone.player_id)?.PlayDisconnectAnimation();
        roster.RemoveRemote(gone.player_id);
    }
}
