/*
 * Puts avatars where the server says, and drops a message whose position is not finite or whose
 * player has no avatar here.
 */
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

// Where an avatar stands: on_reposition (a remote avatar put somewhere else) and starting_position (any avatar,
// the local one included, at its start).
public sealed partial class WSClient
{
    void OnReposition(in InboundMessage m)
    {
        var move = m.Parse<REPOSITION_EVENT>().data ?? new();
        var to = move.newPosition;
        // Heights below the ground are raised to it: Y of -0.4 becomes 0. NaN passes this test and
        // is left to IsFinite below.
        if (to.Y < 0) to.Y = 0;
        // Only moves without animation are applied here; one flagged withAnimation leaves the
        // avatar where it is.
        if (m.Roster is not { } roster || move.withAnimation || !IsFinite(to)) return;
        if (roster.FindRemote(move.player_id) is { } view)
        {
            view.Transform.Position = to;
            Engine.Tweens.Move(view.Transform, to, 0.1f).SetOwner(view);
        }
    }

    void OnStartingPosition(in InboundMessage m)
    {
        var start = m.Parse<STARTING_POSITION_EVENT>().data ?? new();
        ModuleLog.Info("*****************************starting_position " + m.Text);
        if (m.Roster is not { } roster || !IsFinite(start.player_position)) return;
        // With no local player this is null, so a real id goes on to the remote look-up.
        var localId = roster.HasLocalPlayer ? roster.LocalPlayer!.playerID : null;
        if (start.player_id != localId)
        {
            if (roster.FindRemote(start.player_id) is { } view) view.Transform.Position = start.player_position;
        }
        else if (roster.LocalPlayer is { } local)
        {
            local.Transform.Position = start.player_position;
        }
    }
}
