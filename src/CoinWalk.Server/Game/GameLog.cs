/*
 * Declares the server's log lines as partial methods whose bodies the LoggerMessage source
 * generator writes. Callers such as GameServer pass the logger and raw values, and the generated
 * code checks that the level is enabled before it formats anything. Placeholders are bound to
 * parameters by name, ignoring case, so a renamed parameter needs its placeholder renamed too,
 * while the parameter order is free. Each line has its own event id, which log filters can select
 * on, so a new line takes an unused number.
 */
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

/// <summary>Log lines of the game server. Addresses are logged without their query, so no token reaches a log.</summary>
internal static partial class GameLog
{
    /// <summary>
    /// Remote is null when the connection has no IP address, as can happen on a transport other
    /// than TCP.
    /// </summary>
    [LoggerMessage(1, LogLevel.Information, "Join refused ({Reason}) from {Remote} on {Path}")]
    public static partial void JoinRefused(ILogger logger, string reason, string? remote, string path);

    [LoggerMessage(2, LogLevel.Information, "{UserId} joined {Room} ({Players} players)")]
    public static partial void Joined(ILogger logger, string userId, RoomKey room, int players);

    [LoggerMessage(3, LogLevel.Information, "{UserId} left {Room} ({Reason})")]
    public static partial void Left(ILogger logger, string userId, RoomKey room, string reason);

    /// <summary>
    /// The @ only escapes the C# keyword, so the parameter still binds to {Event}. GameServer also
    /// writes this line when player_id is missing, because it drops both cases together.
    /// </summary>
    [LoggerMessage(4, LogLevel.Warning, "Dropped {Event} from {UserId}: player_id is not the sender")]
    public static partial void ForgedPlayerId(ILogger logger, WireEvent @event, string userId);

    /// <summary>
    /// GameServer writes this only when TakeRefusalLog allows it, so the Refused total also covers
    /// messages that got no line of their own.
    /// </summary>
    [LoggerMessage(5, LogLevel.Warning, "Dropped a message of {Bytes} bytes from {UserId} ({Reason}); {Refused} refused from it so far")]
    public static partial void RefusedMessage(ILogger logger, string reason, int bytes, string userId, long refused);

    [LoggerMessage(6, LogLevel.Warning, "Rate limit: {UserId} sends too fast; {Dropped} messages dropped so far")]
    public static partial void RateLimited(ILogger logger, string userId, long dropped);

    [LoggerMessage(7, LogLevel.Information, "Closing {UserId}: {Reason}")]
    public static partial void Closing(ILogger logger, string userId, string reason);

    [LoggerMessage(8, LogLevel.Information, "catch_coin from {UserId} in {Room} ignored: the server counts coins from positions")]
    public static partial void CatchCoinIgnored(ILogger logger, RoomKey room, string userId);

    [LoggerMessage(9, LogLevel.Information, "{UserId} touched coin {Index} in {Room}")]
    public static partial void CoinTouched(ILogger logger, RoomKey room, string userId, int index);

    [LoggerMessage(10, LogLevel.Information, "{UserId} connected again to {Room}; the older connection is closed")]
    public static partial void ConnectionReplaced(ILogger logger, RoomKey room, string userId);

    [LoggerMessage(11, LogLevel.Warning, "Room {Room} killed by an admin ({Players} players)")]
    public static partial void RoomKilled(ILogger logger, RoomKey room, int players);

    [LoggerMessage(12, LogLevel.Warning, "Admin request refused from {Remote}")]
    public static partial void AdminRefused(ILogger logger, string? remote);

    /// <summary>
    /// Debug level, so a client that repeats unknown events adds nothing to a log set to
    /// Information.
    /// </summary>
    [LoggerMessage(13, LogLevel.Debug, "Dropped unknown event from {UserId}")]
    public static partial void UnknownEvent(ILogger logger, string userId);

    [LoggerMessage(14, LogLevel.Debug, "Send to {UserId} failed: {Error}")]
    public static partial void SendFailed(ILogger logger, string userId, string error);

    [LoggerMessage(15, LogLevel.Information, "Shared-coin campaigns: {Count} from {Source}")]
    public static partial void CampaignsLoaded(ILogger logger, int count, string source);

    [LoggerMessage(16, LogLevel.Error, "Could not read the content catalogue {Path}: {Error}")]
    public static partial void CatalogueUnreadable(ILogger logger, string path, string error);

    [LoggerMessage(17, LogLevel.Information, "Guest token issued for {UserId}")]
    public static partial void GuestIssued(ILogger logger, string userId);

    [LoggerMessage(18, LogLevel.Debug, "Guest sign-up refused from {Remote}: over the per-address rate")]
    public static partial void GuestRateLimited(ILogger logger, string? remote);
}
