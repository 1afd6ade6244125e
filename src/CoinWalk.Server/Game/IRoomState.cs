namespace CoinWalk.Server.Game;

/// <summary>One joined connection as a room sees it.</summary>
public interface IRoomClient
{
    PlayerIdentity Identity { get; }

    /// <summary>Queues a frame; takes over one reference of it whether it is queued or dropped.</summary>
    void Send(OutboundFrame frame);

    /// <summary>Says on_close, then closes the connection with the given status.</summary>
    void Close(System.Net.WebSockets.WebSocketCloseStatus status, string reason);
}

[GenerateSerializer]
public enum JoinResult
{
    Joined,
    RoomFull,
    RoomClosed,
    /// <summary>The room could not be reached (its node is going away); the client tries again later.</summary>
    Unavailable,
}

/// <summary>
/// Everything a room knows and decides: members, spawn places, shared coins. The socket code talks to a room only
/// through this, so a room can live elsewhere (a grain per room, members reached through observers) without a
/// change to the socket code. <see cref="Receive"/> is one-way (fire and forget) and must not keep
/// <paramref name="message"/> past its return: a remote room copies it, the local one copies it once per relay.
/// </summary>
public interface IRoomState
{
    RoomKey Key { get; }
    int PlayerCount { get; }

    /// <summary>
    /// Admits a client; on success it has already been sent what a newcomer needs and the room already relays to it.
    /// The client writes nothing before this completes, so whatever a peer sends after the newcomer hears on_connect
    /// reaches it.
    /// </summary>
    ValueTask<JoinResult> JoinAsync(IRoomClient client);

    /// <summary>Handles one checked message of a member.</summary>
    void Receive(IRoomClient from, ReadOnlyMemory<byte> message, ClientMessage parsed, long receivedAt);

    /// <summary>An answer to a member's own message, queued after whatever its earlier messages caused.</summary>
    void Reply(IRoomClient to, OutboundFrame frame);

    /// <summary>Removes a member and tells the others; true when the room is now empty.</summary>
    ValueTask<bool> LeaveAsync(IRoomClient client);

    /// <summary>Sends kill_room to everybody and closes every connection; returns how many there were.</summary>
    ValueTask<int> KillAsync();

    /// <summary>Time passes (coin refills); called about once a second.</summary>
    ValueTask TickAsync(DateTimeOffset now);

    ValueTask<RoomSummary> DescribeAsync();
}
