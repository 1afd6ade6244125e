/*
 * Connects the game server to the ASP.NET Core pipeline and issues guest sign-ins. One middleware
 * offers each request to the game server first, another guards the metrics path, and the mapped
 * routes cover guest tokens and room administration. The admin routes and the metrics guard share
 * one key check, made afresh on each request. A guest request passes the rate limiter, a body size
 * cap and text cleaning before a token is issued for a random identity. The middlewares act by not
 * calling the next step, so they must be registered ahead of whatever they are meant to shield.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Game;

public static class GameEndpoints
{
    /// <summary>
    /// In bytes. IssueGuestAsync sets it per request; the body only has to carry a name and an
    /// avatar, later cut to 32 and 64 characters.
    /// </summary>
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
        {
            // An unset limit becomes 0, and GuestLimiter returns null for 0 or less, so guests are
            // then not limited.
            var limiter = GuestLimiter(options.GuestTokensPerMinutePerAddress ?? 0);
            // One limiter serves all guest requests for the life of the app. It is disposed at
            // ApplicationStopped, not at Stopping, because requests still finishing may use it.
            if (limiter is not null)
                app.ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(limiter.Dispose);
            // The cast selects the overload that executes the returned IResult. As a plain
            // RequestDelegate the lambda would compile too, but its result would be discarded and
            // the response left empty.
            app.MapPost("/auth/guest", (Delegate)((HttpContext context) => IssueGuestAsync(context, server, logger, limiter)));
        }

        // Mapped even when no key is configured; IsAdmin then fails and the answer is 403.
        app.MapGet("/admin/rooms", async (HttpContext context) =>
            !IsAdmin(context, options, logger)
                ? Results.StatusCode(StatusCodes.Status403Forbidden)
                : Results.Json(await server.Rooms.DescribeAsync(), GameJson.Default.ListRoomSummary));

        app.MapPost("/admin/kill_room", async (HttpContext context) =>
        {
            if (!IsAdmin(context, options, logger)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            var q = context.Request.Query;
            // A missing parameter becomes an empty string, not an error. The flag is matched
            // exactly: "1" and "true" set it, "True" does not.
            var key = new RoomKey(q["name"].ToString(), q["r"].ToString(), q["m"].ToString(), q["camp"].ToString(),
                q["eg"] == "1" || q["eg"] == "true");
            // A negative count means no room was killed and gives 404; 0 is still a success,
            // reported with players = 0.
            var players = await server.Rooms.KillAsync(key);
            return players < 0
                ? Results.NotFound()
                : Results.Json(new KillRoomResponse { killed = true, players = players }, GameJson.Default.KillRoomResponse);
        });
        return app;
    }

    /// <summary>/metrics answers only with the admin key unless the setting opens it.</summary>
    public static IApplicationBuilder UseMetricsGuard(this IApplicationBuilder app, GameServerOptions options, ILogger logger) =>
        app.Use(async (context, next) =>
        {
            // IsAdmin comes last because it logs each refusal; tested earlier, it would log
            // ordinary requests to other paths. The path matches by whole segment, so /metrics/x
            // is guarded and /metricsx is not.
            if (!options.OpenMetrics && context.Request.Path.StartsWithSegments("/metrics") && !IsAdmin(context, options, logger))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            await next(context);
        });

    /// <summary>The admin key in X-Admin-Key, or as a bearer token (what metrics scrapers send).</summary>
    internal static bool IsAdmin(HttpContext context, GameServerOptions options, ILogger logger)
    {
        // Without this test an empty configured key would equal the empty value of a request that
        // sends none.
        if (options.AdminKey.Length > 0)
        {
            var header = context.Request.Headers["X-Admin-Key"].ToString();
            var authorization = context.Request.Headers.Authorization.ToString();
            // The bearer token counts only when X-Admin-Key is absent or empty, so a wrong
            // X-Admin-Key fails even beside a correct token. 7 is the length of "Bearer ".
            if (header.Length == 0 && authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) header = authorization[7..].Trim();
            var given = Encoding.UTF8.GetBytes(header);
            var expected = Encoding.UTF8.GetBytes(options.AdminKey);
            // Compare hashes so neither the length nor the content leaks through timing.
            if (CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(expected))) return true;
        }
        GameLog.AdminRefused(logger, context.Connection.RemoteIpAddress?.ToString());
        return false;
    }

    /// <summary>A token bucket per remote address, or null when the limit is off.</summary>
    static PartitionedRateLimiter<HttpContext>? GuestLimiter(int perMinute) =>
        perMinute <= 0 ? null : PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = perMinute,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    static async Task<IResult> IssueGuestAsync(HttpContext context, GameServer server, ILogger logger, PartitionedRateLimiter<HttpContext>? limiter)
    {
        if (limiter is not null)
        {
            // Taken before the body is read, so a malformed request also spends a token. With a
            // limit of 5, an address can make five requests at once; the sixth is refused
            // immediately, as nothing queues.
            using var lease = limiter.AttemptAcquire(context);
            if (!lease.IsAcquired)
            {
                GameMetrics.GuestsRefused.Inc();
                GameLog.GuestRateLimited(logger, context.Connection.RemoteIpAddress?.ToString());
                // Matches the limiter's one-minute replenishment period.
                context.Response.Headers.RetryAfter = "60";
                return Results.Text("too many guest sign-ups from this address; try again in a minute", statusCode: StatusCodes.Status429TooManyRequests);
            }
        }
        // Must precede the read, since the limit turns read-only once reading starts. An oversize
        // body then throws BadHttpRequestException, answered below with 400.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxGuestBody;
        GuestRequest? request;
        try
        {
            // An explicit zero length means all defaults. A JSON null body yields a null request,
            // hence the null-conditional reads below; a non-JSON content type throws
            // InvalidOperationException.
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

    /// <summary>
    /// Trims, drops control characters and keeps at most max chars; dropped ones do not count
    /// towards max. "A\tB" becomes "AB", and text of control characters alone becomes empty, so the
    /// caller's default applies.
    /// </summary>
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
