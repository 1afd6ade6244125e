namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    // The busiest message: read by hand, with no serializer call and no new texts for ids seen before.
    readonly MoveReader moveReader = new();

    void OnMove(in InboundMessage m)
    {
        var move = moveReader.Read(m.Json);
        var id = move.data?.player_id ?? "";
        if (m.Roster is { } roster && roster.dictinary_RemotePlayer.TryGetValue(id, out var view)
            && !view.IsDestroyed && view.photonPlayerController is { IsDestroyed: false } motion)
            motion.RemoteBufferState(move);
        else
            moveReader.Return(move);
    }

    /// <summary>A move whose values have been applied, for the reader to fill again (a room's moves allocate nothing).</summary>
    internal void RecycleMove(MOVEMENT_EVENT move) => moveReader.Return(move);
}
