/*
 * Starts or stops the selfie pose of a remote avatar found by player id; an unknown player, a
 * destroyed controller or another animation name changes nothing.
 */
namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    void OnAnimationClicked(in InboundMessage m)
    {
        var anim = m.Parse<ANIMATION_EVENT>().data ?? new();
        if (m.Roster?.FindRemote(anim.player_id)?.photonPlayerController is not { IsDestroyed: false } motion) return;
        if (anim.animation_name != "selfie") return;
        if (anim.isEnabled) motion.SelfieAnimation();
        else motion.DisableSelfieAnimation();
    }
}
