/*
 * Lets a signed-in player submit an answer to a hunt clue over HTTP. SolveAsync checks the bearer
 * token first, then the hunt id, then the size and content of the body, and only then asks
 * HuntAnswerCheck, whose outcome becomes a 404 or a JSON result. HuntJson supplies the serializers
 * for the request and response here and for the answer book and progress file that HuntAnswerCheck
 * reads.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Server.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Hunts;

/// <summary>
/// POST /hunts/{id}/solve: a signed-in player's answer to one clue, checked on the server so the answers never
/// leave it. The token comes as "Authorization: Bearer TOKEN"; the body is {"location":"2","answer":"…"}.
/// </summary>
public static class HuntEndpoints
{
    const int MaxBody = 4096;

    public static IEndpointRouteBuilder MapHuntEndpoints(this IEndpointRouteBuilder app, GameServer server, HuntAnswerCheck check, ILogger logger)
    {
        // The cast picks the MapPost overload that writes the returned IResult. Without it the
        // lambda would also fit RequestDelegate, which ignores the result.
        app.MapPost("/hunts/{id}/solve", (Delegate)((HttpContext context) => SolveAsync(context, context.Request.RouteValues["id"] as string ?? "", server, check, logger)));
        return app;
    }

    static async Task<IResult> SolveAsync(HttpContext context, string id, GameServer server, HuntAnswerCheck check, ILogger logger)
    {
        var authorization = context.Request.Headers.Authorization.ToString();
        // "Bearer " is 7 characters long. Another scheme or no header gives an empty token, which
        // Validate reports as Missing.
        var token = authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? authorization[7..].Trim() : "";
        if (server.Tokens.Validate(token, out var identity) != TokenCheck.Valid || identity is null)
        {
            HuntLog.Refused(logger, context.Connection.RemoteIpAddress?.ToString());
            return Results.Text("sign in first: the token is missing, expired or not ours", statusCode: StatusCodes.Status401Unauthorized);
        }
        // A sign is accepted here, so "-1" parses and is left to the hunt lookup, while "abc" ends
        // as 404 at once.
        if (!int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var huntId))
            return Results.Text("no such treasure hunt", statusCode: StatusCodes.Status404NotFound);
        // Must come before the body is read, since the limit becomes read-only once reading
        // starts. Where it cannot be set, the server's own limit stays.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBody;
        SolveRequest? request;
        try
        {
            // A content type other than JSON throws InvalidOperationException and an oversized
            // body BadHttpRequestException; both end as the 400 below, as does a body of JSON
            // null.
            request = await context.Request.ReadFromJsonAsync(HuntJson.Default.SolveRequest, context.RequestAborted);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or InvalidOperationException)
        {
            request = null;
        }
        // clue locations are decimal numbers; anything else is refused before it reaches the log
        if (request is null || request.answer is null || request.answer.Length > HuntAnswers.MaxAnswerLength
            || !int.TryParse(request.location, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            return Results.Text("body must be JSON {\"location\":\"…\",\"answer\":\"…\"}", statusCode: StatusCodes.Status400BadRequest);

        // The location goes on as text, not as the parsed number, so "02" passes the digit check
        // but does not match a clue stored as "2".
        var (outcome, solved, total) = check.Check(identity.UserId, huntId, request.location!, request.answer);
        HuntLog.Answer(logger, identity.UserId, huntId, request.location!, outcome);
        // A wrong or repeated answer is still a 200, told apart by the result field. Both unknown
        // outcomes are handled first, so the inner default stands for Wrong alone.
        return outcome switch
        {
            SolveOutcome.UnknownHunt => Results.Text("no such treasure hunt", statusCode: StatusCodes.Status404NotFound),
            SolveOutcome.UnknownClue => Results.Text("no such clue in this hunt", statusCode: StatusCodes.Status404NotFound),
            _ => Results.Json(new SolveResponse
            {
                result = outcome switch { SolveOutcome.Solved => "solved", SolveOutcome.AlreadySolved => "already_solved", _ => "wrong" },
                location = request.location!,
                solved = solved,
                total = total,
            }, HuntJson.Default.SolveResponse),
        };
    }
}

public sealed class SolveRequest
{
    /// <summary>
    /// Null when the body leaves the field out; SolveAsync refuses that with a 400.
    /// </summary>
    public string? location;
    public string? answer;
}

public sealed class SolveResponse
{
    public string result = "";
    public string location = "";
    /// <summary>
    /// Progress in this one hunt, including the current answer if it was right.
    /// </summary>
    public int solved;
    public int total;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SolveRequest))]
[JsonSerializable(typeof(SolveResponse))]
[JsonSerializable(typeof(HuntAnswerBook))]
[JsonSerializable(typeof(Dictionary<string, List<string>>))]
internal sealed partial class HuntJson : JsonSerializerContext;
