using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

public static class GameEndpoints
{
    const int MaxGuestBody = 4096;

    /// <summary>WebSocket upgrades at "/" and "/eg" go to the game; every other request goes on.</summary>
    public static IApplicationBuilder UseGameServer(this IApplicationBuilder app, GameServer server) =>
        app.Use(async (context, next) =>
        {
            if (!await server.TryHandleAsync(context)) await next(context);
        });

    /// <summary>The guest token endpoint (when on) and the admin endpoints (when a key is set).</summary>
    public static IEndpointRouteBuilder MapGameEndpoints(this IEndpointRouteBuilder app, GameServer server, ILogger logger)
    {
        var options = server.Options;
        if (options.GuestTokens)
            app.MapPost("/auth/guest", (Delegate)((HttpContext context) => IssueGuestAsync(context, server, logger)));

        app.MapGet("/admin/rooms", async (HttpContext context) =>
            !IsAdmin(context, options, logger)
                ? Results.StatusCode(StatusCodes.Status403Forbidden)
                : Results.Json(await server.Rooms.DescribeAsync(), GameJson.Default.ListRoomSummary));

        app.MapPost("/admin/kill_room", async (HttpContext context) =>
        {
            if (!IsAdmin(context, options, logger)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            var q = context.Request.Query;
            var key = new RoomKey(q["name"].ToString(), q["r"].ToString(), q["m"].ToString(), q["camp"].ToString(),
                q["eg"] == "1" || q["eg"] == "true");
            var players = await server.Rooms.KillAsync(key);
            return players < 0
                ? Results.NotFound()
                : Results.Json(new KillRoomResponse { killed = true, players = players }, GameJson.Default.KillRoomResponse);
        });
        return app;
    }

    static bool IsAdmin(HttpContext context, GameServerOptions options, ILogger logger)
    {
        if (options.AdminKey.Length > 0)
        {
            var given = Encoding.UTF8.GetBytes(context.Request.Headers["X-Admin-Key"].ToString());
            var expected = Encoding.UTF8.GetBytes(options.AdminKey);
            // Compare hashes so neither the length nor the content leaks through timing.
            if (CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(expected))) return true;
        }
        GameLog.AdminRefused(logger, context.Connection.RemoteIpAddress?.ToString());
        return false;
    }

    static async Task<IResult> IssueGuestAsync(HttpContext context, GameServer server, ILogger logger)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxGuestBody;
        GuestRequest? request;
        try
        {
            request = context.Request.ContentLength == 0
                ? new GuestRequest()
                : await context.Request.ReadFromJsonAsync(GameJson.Default.GuestRequest, context.RequestAborted);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or BadHttpRequestException or InvalidOperationException)
        {
            return Results.Text("body must be JSON {\"name\":\"…\",\"avatar\":\"…\"}", statusCode: StatusCodes.Status400BadRequest);
        }
        var name = Clean(request?.name, 32);
        var avatar = Clean(request?.avatar, 64);
        var identity = new PlayerIdentity("g_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            name.Length > 0 ? name : "Guest", avatar.Length > 0 ? avatar : "Zibo");
        var token = server.Tokens.Issue(identity, server.Options.GuestTokenLifetime);
        GameLog.GuestIssued(logger, identity.UserId);
        return Results.Json(new GuestResponse
        {
            token = token,
            user_id = identity.UserId,
            user_name = identity.UserName,
            avatar = identity.Avatar,
        }, GameJson.Default.GuestResponse);
    }

    static string Clean(string? s, int max)
    {
        if (string.IsNullOrWhiteSpace(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (var ch in s.Trim())
        {
            if (char.IsControl(ch)) continue;
            if (sb.Length >= max) break;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    internal static bool IsLoopback(IEnumerable<string> urls) =>
        urls.All(u => Uri.TryCreate(u.Replace("*", "0.0.0.0").Replace("+", "0.0.0.0"), UriKind.Absolute, out var uri)
            && (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))));
}
