/*
 * Declares the cluster's log events as partial methods whose bodies the logging source generator
 * writes, matching each placeholder to a parameter by name, so renaming one means renaming the
 * other.
 */
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game.Cluster;

internal static partial class ClusterLog
{
    [LoggerMessage(201, LogLevel.Warning, "Room {Room}: node {Node} stopped checking in; its members are taken out")]
    public static partial void NodeSilent(ILogger logger, RoomKey room, string node);

    /// <summary>
    /// GrainRoom logs this when a join, leave or check call throws; only the exception's message is
    /// passed, so no stack trace appears.
    /// </summary>
    [LoggerMessage(202, LogLevel.Warning, "Room {Room} could not be reached: {Error}")]
    public static partial void RoomUnreachable(ILogger logger, RoomKey room, string error);

    /// <summary>
    /// Count is how many ids the grain's check returned, never zero; a member that left meanwhile
    /// is counted but not closed.
    /// </summary>
    [LoggerMessage(203, LogLevel.Information, "Room {Room} no longer knows {Count} members of this node (it restarted); they are closed to connect again")]
    public static partial void MembersUnknown(ILogger logger, RoomKey room, int count);

    [LoggerMessage(205, LogLevel.Warning, "The rooms' silo did not stop cleanly: {Error}")]
    public static partial void StopFailed(ILogger logger, string error);

    [LoggerMessage(206, LogLevel.Information, "The rooms' silo port {Port} was taken before the silo bound it; trying another")]
    public static partial void PortTaken(ILogger logger, int port);

    /// <summary>
    /// Id 204 is out of numeric order here, so look through the whole class before choosing a new
    /// one: ids must stay distinct.
    /// </summary>
    [LoggerMessage(204, LogLevel.Information, "Rooms: {Mode}, node {Node}, started in {Milliseconds} ms")]
    public static partial void Started(ILogger logger, string mode, string node, long milliseconds);
}
