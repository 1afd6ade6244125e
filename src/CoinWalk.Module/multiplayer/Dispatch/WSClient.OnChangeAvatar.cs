/*
 * Passes a remote player's new avatar name and outfit to the avatar swapper; without a roster, a
 * live swapper or a matching player nothing changes.
 */
namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    void OnChangeAvatar(in InboundMessage m)
    {
        var change = m.Parse<CHANGE_AVATAR_EVENT>().data ?? new();
        if (m.Roster is not { } roster || WS_ChangeLocalAvatar.inst is not { IsDestroyed: false } swapper) return;
        if (roster.FindRemote(change.player_id) is { } view) swapper.ChangeRemoteAvatar(view.GameObject, change.avatar_name, change.outfit);
    }
}
