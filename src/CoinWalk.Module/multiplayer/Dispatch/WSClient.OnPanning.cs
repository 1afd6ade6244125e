/*
 * Turns a remote avatar to the rotation its player sent, as a quarter-second tween owned by the
 * avatar's view.
 */
using System.Numerics;

namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    void OnPanning(in InboundMessage m)
    {
        var pan = m.Parse<PANNING_EVENT>().data ?? new();
        // The rotation is checked before it is normalised, because a zero-length quaternion would
        // become NaN.
        if (m.Roster is { } roster && roster.dictinary_RemotePlayer.TryGetValue(pan.player_id, out var view) && !view.IsDestroyed
            && IsUsable(pan.player_rotation))
            Engine.Tweens.Rotate(view.Transform, Quaternion.Normalize(pan.player_rotation), 0.25f).SetOwner(view);
    }
}
