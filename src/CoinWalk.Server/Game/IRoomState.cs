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

public enum JoinResult
{
    Joined,
    RoomFull,
    RoomClosed,
}

/// <summary>
/// Everything a room knows and decides: members, spawn places, shared coins. The socket code talks to a room only
/// through this, so a room can live elsewhere (a grain per room) with the members reached through observers.
/// <see cref="Receive"/> is one-way and must not keep <paramref name="bytes"/> past its return.
/// </summary>
public interface IRoomState
{
    RoomKey Key { get; }
    int PlayerCount { get; }

    /// <summary>Admits a client; on success it has already been sent what a newcomer needs.</summary>
    JoinResult Join(IRoomClient client);

    /// <summary>Handles one checked message of a member.</summary>
    void Receive(IRoomClient from, ReadOnlySpan<byte> bytes, in ClientMessage message, long receivedAt);

    /// <summary>Removes a member and tells the others; true when the room is now empty.</summary>
    bool Leave(IRoomClient client);

    /// <summary>Sends kill_room to everybody and closes every connection; returns how many there were.</summary>
    int Kill();

    /// <summary>Time passes (coin refills); called about once a second.</summary>
    void Tick(DateTimeOffset now);

    RoomSummary Describe();
}
