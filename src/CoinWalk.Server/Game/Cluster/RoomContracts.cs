using Orleans.Concurrency;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>
/// One room of the whole cluster: members, spawn places, shared coins and kill_room. Its members' sockets live on
/// any node; the grain reaches them through one <see cref="IRoomMembers"/> per node.
/// </summary>
[Alias("CoinWalk.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Join")]
    Task<JoinResult> Join(RoomMember member);

    /// <summary>
    /// One checked message of a member, the bytes as received. Calls may arrive out of order: <paramref name="seq"/>
    /// (1, 2, 3… per member) puts them back in the order the member sent them.
    /// </summary>
    [OneWay, Alias("Receive")]
    Task Receive(Guid member, long seq, RoomMessage message, Immutable<byte[]> bytes, long receivedAt);

    /// <summary>Removes a member once its messages up to <paramref name="lastSeq"/> are handled, and tells the others.</summary>
    [Alias("Leave")]
    Task Leave(Guid member, long lastSeq);

    /// <summary>kill_room to everybody; -1 when the room has nobody in it.</summary>
    [Alias("Kill")]
    Task<int> Kill();

    [Alias("Tick")]
    Task Tick(DateTimeOffset now);

    [Alias("Describe")]
    Task<RoomDescription> Describe();

    /// <summary>
    /// A node's regular word with the room: the members it holds, answered with those the room does not know (it
    /// restarted elsewhere after its node died). A node silent for too long has its members taken out.
    /// </summary>
    [Alias("Check")]
    Task<Guid[]> Check(string node, Guid[] held);
}

/// <summary>
/// The members of every room on one node. A room sends each node one message per event, never one per receiver.
/// Each run of a room's members on a node is a session (<c>epoch</c>), and its calls carry 1, 2, 3…, so the node
/// applies them in the order the room made them.
/// </summary>
[Alias("CoinWalk.IRoomMembers")]
public interface IRoomMembers : IGrainObserver
{
    /// <summary>What a newcomer hears first; from then on the newcomer is sent what the room relays.</summary>
    [OneWay, Alias("Welcome")]
    Task Welcome(Guid epoch, long seq, Guid member, Immutable<byte[][]> frames);

    /// <summary>A frame for every member of the session but <paramref name="except"/>.</summary>
    [OneWay, Alias("Deliver")]
    Task Deliver(Guid epoch, long seq, Immutable<byte[]> frame, Guid except, long causedAt);

    [OneWay, Alias("DeliverTo")]
    Task DeliverTo(Guid epoch, long seq, Guid member, Immutable<byte[]> frame, long causedAt);

    /// <summary>The room let go of a member: it hears nothing more and its connection is closed.</summary>
    [OneWay, Alias("Close")]
    Task Close(Guid epoch, long seq, Guid member, int status, string reason);

    /// <summary>kill_room, then the close, to every member of the session.</summary>
    [OneWay, Alias("KillRoom")]
    Task KillRoom(Guid epoch, long seq);
}

[GenerateSerializer, Immutable, Alias("CoinWalk.RoomMember")]
public sealed record RoomMember(
    [property: Id(0)] Guid Id,
    [property: Id(1)] string UserId,
    [property: Id(2)] string UserName,
    [property: Id(3)] string Avatar,
    [property: Id(4)] string Node,
    [property: Id(5)] IRoomMembers Members);

/// <summary>What the socket edge read from a message, with ranges into its bytes.</summary>
[GenerateSerializer, Immutable, Alias("CoinWalk.RoomMessage")]
public readonly record struct RoomMessage(
    [property: Id(0)] WireEvent Event,
    [property: Id(1)] int DataStart,
    [property: Id(2)] int DataLength,
    [property: Id(3)] int ChatStart,
    [property: Id(4)] int ChatLength,
    [property: Id(5)] int PlaceIndex,
    [property: Id(6)] bool ReservePlace,
    [property: Id(7)] bool HasPosition,
    [property: Id(8)] float X,
    [property: Id(9)] float Y,
    [property: Id(10)] float Z)
{
    public static RoomMessage From(in ClientMessage m) => new(m.Event, m.DataStart, m.DataLength, m.ChatStart, m.ChatLength,
        m.PlaceIndex, m.ReservePlace, m.HasPosition, m.Position.X, m.Position.Y, m.Position.Z);
}

[GenerateSerializer, Immutable, Alias("CoinWalk.RoomDescription")]
public sealed record RoomDescription([property: Id(0)] int Players, [property: Id(1)] int Coins);

/// <summary>A room key as a grain key, and back: length-prefixed parts, so no value can pass for another.</summary>
public static class RoomGrainKey
{
    public static string Of(RoomKey key) =>
        $"{(key.SharedCoins ? 'e' : 'p')}{Part(key.Instance)}{Part(key.Room)}{Part(key.Map)}{Part(key.Campaign)}";

    static string Part(string s) => $"{s.Length}:{s}";

    public static RoomKey Parse(string text)
    {
        var at = 1;
        string Next()
        {
            var colon = text.IndexOf(':', at);
            var length = int.Parse(text.AsSpan(at, colon - at), System.Globalization.CultureInfo.InvariantCulture);
            var value = text.Substring(colon + 1, length);
            at = colon + 1 + length;
            return value;
        }
        return new RoomKey(Next(), Next(), Next(), Next(), text[0] == 'e');
    }
}
