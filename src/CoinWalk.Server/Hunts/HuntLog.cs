/*
 * Declares the hunt's log events as partial methods whose bodies the LoggerMessage source
 * generator writes, matching placeholders to parameters by name, so renaming one side means
 * renaming the other.
 */
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Hunts;

static partial class HuntLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "hunt answer from {Player}: hunt {Hunt} clue {Location} {Outcome}")]
    public static partial void Answer(ILogger logger, string player, int hunt, string location, SolveOutcome outcome);

    /// <summary>
    /// The address may be null, so a refusal can still be logged when the caller has none to give.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "hunt answer refused: no valid token (from {Address})")]
    public static partial void Refused(ILogger logger, string? address);

    [LoggerMessage(Level = LogLevel.Error, Message = "the hunt answer book cannot be read: {Reason}")]
    public static partial void BadAnswerBook(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "the hunt progress record cannot be kept: {Reason}")]
    public static partial void BadProgress(ILogger logger, string reason);
}
