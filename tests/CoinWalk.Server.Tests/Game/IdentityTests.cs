/*
 * Covers who may join and under which identity, from the token service alone up to whole servers.
 * The first tests issue and validate tokens directly, with a hand-moved clock where expiry
 * matters. The next ones connect a TestClient with good, bad or oddly formed queries and look at
 * on_connect or at the close status and reason. The last ones check the guest endpoint, that token
 * signatures stay out of the log, and that an embedded server still accepts its earlier tokens
 * after a restart on the same data folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using CoinWalk.Server.Game;
using CoinWalk.Server.Hosting;

namespace CoinWalk.Server.Tests.Game;

public sealed class IdentityTests
{
    /// <summary>
    /// Time stands still until a test changes Now, so expiry can be tested without waiting.
    /// </summary>
    sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The token lives five minutes and the clock moves six, so the same string goes from Valid to
    /// Expired. The mixed-script name shows that non-ASCII text survives the round trip.
    /// </summary>
    [Fact]
    public void TokensCarryTheIdentityAndExpire()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddYears(50));
        var tokens = TokenService.FromBase64(TokenService.NewKeyBase64(), clock);
        var token = tokens.Issue(new PlayerIdentity("u1", "Nour نور", "Pim"), TimeSpan.FromMinutes(5));

        Assert.Equal(TokenCheck.Valid, tokens.Validate(token, out var who));
        Assert.Equal(("u1", "Nour نور", "Pim"), (who!.UserId, who.UserName, who.Avatar));

        clock.Now += TimeSpan.FromMinutes(6);
        Assert.Equal(TokenCheck.Expired, tokens.Validate(token, out _));
    }

    /// <summary>
    /// A token needs three parts: "abc" has one and "a.b.c.d" has four, so both are Malformed,
    /// while "a.b.c" has the right shape and fails on its signature. A refused token must also
    /// yield no identity.
    /// </summary>
    [Theory]
    [InlineData("", TokenCheck.Missing)]
    [InlineData("abc", TokenCheck.Malformed)]
    [InlineData("a.b.c.d", TokenCheck.Malformed)]
    [InlineData("a.b.c", TokenCheck.BadSignature)]
    public void BrokenTokensAreRefused(string token, TokenCheck expected)
    {
        var tokens = TokenService.FromBase64(TokenService.NewKeyBase64());
        Assert.Equal(expected, tokens.Validate(token, out var who));
        Assert.Null(who);
    }

    [Fact]
    public void TamperedOrForeignTokensAreRefused()
    {
        // Two services with separate new keys, so a token issued by one is foreign to the other.
        var tokens = TokenService.FromBase64(TokenService.NewKeyBase64());
        var other = TokenService.FromBase64(TokenService.NewKeyBase64());
        var token = tokens.Issue(new PlayerIdentity("u1", "A", "Zibo"), TimeSpan.FromHours(1));
        var parts = token.Split('.');
        // The expiry lies far in the future, so a refusal cannot be put down to an expired token.
        var forgedBody = System.Buffers.Text.Base64Url.EncodeToString("""{"sub":"admin","exp":99999999999}"""u8);
        // An unsigned token that claims "none" must not pass either.
        var noneHeader = System.Buffers.Text.Base64Url.EncodeToString("""{"alg":"none"}"""u8);

        // The header and signature are genuine but belong to the old body, so the swap must break
        // the signature.
        Assert.Equal(TokenCheck.BadSignature, tokens.Validate($"{parts[0]}.{forgedBody}.{parts[2]}", out _));
        Assert.Equal(TokenCheck.BadSignature, tokens.Validate(other.Issue(new PlayerIdentity("u1", "A", "Zibo"), TimeSpan.FromHours(1)), out _));
        // The signature part is empty. The test asks only that the token is not Valid and leaves
        // the kind of refusal open.
        Assert.NotEqual(TokenCheck.Valid, tokens.Validate($"{noneHeader}.{forgedBody}.", out _));
    }

    [Fact]
    public async Task JoinWithAGoodTokenGetsOnConnect()
    {
        await using var server = await TestServer.StartAsync();
        var (token, id) = await server.GuestAsync("Mia", "Dorn");
        // Connects by hand, because JoinAsync would consume the on_connect message that this test
        // inspects.
        await using var client = await TestClient.ConnectAsync(server.WsBase + "/" + TestServer.Query(token));

        var data = (await client.ExpectAsync("on_connect")).GetProperty("data");

        Assert.Equal(id, data.GetProperty("user_id").GetString());
        Assert.Equal("Mia", data.GetProperty("user_name").GetString());
        Assert.Equal("Dorn", data.GetProperty("avatar").GetString());
    }

    /// <summary>
    /// Pairs a kind of bad token with the expected close reason. The tokens themselves depend on a
    /// running server's key, so the test builds them from the kind.
    /// </summary>
    public static TheoryData<string, string> BadTokens() => new()
    {
        { "missing", "missing token" },
        { "forged", "invalid token" },
        { "expired", "expired token" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task JoinWithABadTokenIsClosedWithPolicyStatus(string kind, string reason)
    {
        await using var server = await TestServer.StartAsync();
        var (good, _) = await server.GuestAsync();
        // The forged token gets its last four characters replaced, with BBBB when they already
        // were AAAA, so that it really differs. The expired one is signed with the server's own
        // key but has a lifetime of minus one second, so only its age is wrong.
        var token = kind switch
        {
            "missing" => "",
            "forged" => good[..^4] + (good.EndsWith("AAAA") ? "BBBB" : "AAAA"),
            _ => server.Host.Game.Tokens.Issue(new PlayerIdentity("u9", "Old", "Zibo"), TimeSpan.FromSeconds(-1)),
        };
        await using var client = await TestClient.ConnectAsync(server.WsBase + "/" + TestServer.Query(token));

        // Besides the close frame the client must get an on_close message, and at no point an
        // on_connect.
        var seen = await client.WaitClosedAsync();

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, client.CloseStatus);
        Assert.Equal(reason, client.Socket.CloseStatusDescription);
        Assert.DoesNotContain(seen, m => m.Contains("on_connect"));
        Assert.Contains(seen, m => m.Contains("\"on_close\""));
    }

    /// <summary>
    /// In order: the parameter given twice, a trailing NUL, a leading space, two tokens joined by a
    /// dot, and 8000 letters. The first four contain a good token, which must not be picked out and
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("auth=GOOD&auth=GOOD")]
    [InlineData("auth=GOOD%00")]
    [InlineData("auth=%20GOOD")]
    [InlineData("auth=GOOD.GOOD")]
    [InlineData("auth=LONG")]
    public async Task OtherTokenFormsAreRefused(string auth)
    {
        await using var server = await TestServer.StartAsync();
        var (token, _) = await server.GuestAsync();
        // The token is escaped as it is filled in, while the %00 and %20 of the pattern stay as
        // they are, so the server decodes them to a real NUL and a real space.
        var query = "?" + auth.Replace("GOOD", Uri.EscapeDataString(token)).Replace("LONG", new string('a', 8000)) + "&r=1&name=eu1&m=7&camp=33";
        await using var client = await TestClient.ConnectAsync(server.WsBase + "/" + query);

        var seen = await client.WaitClosedAsync();

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, client.CloseStatus);
        Assert.DoesNotContain(seen, m => m.Contains("on_connect"));
    }

    /// <summary>
    /// The encoded values decode to a line feed, a bell, an escape and a delete character; the last
    /// case is 129 characters long. Each case spoils a single field.
    /// </summary>
    [Theory]
    [InlineData("r=%0A1")]
    [InlineData("name=eu%071")]
    [InlineData("m=7%1B[2J")]
    [InlineData("camp=%7F")]
    [InlineData("r=LONG")]
    public async Task ARoomAddressWithControlCharactersOrTooLongIsRefused(string part)
    {
        await using var server = await TestServer.StartAsync();
        var (token, _) = await server.GuestAsync();
        var address = new Dictionary<string, string> { ["r"] = "1", ["name"] = "eu1", ["m"] = "7", ["camp"] = "33" };
        // Overwrites one entry of an otherwise good address. With a valid token beside it, the
        // address is the only thing left to refuse, which the close reason confirms.
        address[part.Split('=')[0]] = part.Split('=')[1].Replace("LONG", new string('r', 129));
        var query = "?auth=" + Uri.EscapeDataString(token) + string.Concat(address.Select(p => "&" + p.Key + "=" + p.Value));
        await using var client = await TestClient.ConnectAsync(server.WsBase + "/" + query);

        await client.WaitClosedAsync();

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, client.CloseStatus);
        Assert.Equal("bad room address", client.Socket.CloseStatusDescription);
    }

    /// <summary>
    /// The auth value is no real token, so the setting alone decides. When allowed, the id and name
    /// come straight from the query, with %20 decoded to a space; otherwise the connection is
    /// closed with the policy status.
    /// </summary>
    [Theory]
    [InlineData(true, "on_connect")]
    [InlineData(false, "refused")]
    public async Task TestIdentitiesOnlyWhenTheSettingAllowsThem(bool allowed, string outcome)
    {
        await using var server = await TestServer.StartAsync(o => o.AllowTestIdentities = allowed);
        await using var client = await TestClient.ConnectAsync(server.WsBase +
            "/?auth=whatever&r=1&name=eu1&m=7&camp=33&test=1&user_id=id_42&user_name=GUEST%20-%207&avatar=Pim");

        if (outcome == "on_connect")
        {
            var data = (await client.ExpectAsync("on_connect")).GetProperty("data");
            Assert.Equal("id_42", data.GetProperty("user_id").GetString());
            Assert.Equal("GUEST - 7", data.GetProperty("user_name").GetString());
        }
        else
        {
            await client.WaitClosedAsync();
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, client.CloseStatus);
        }
    }

    [Fact]
    public async Task GuestEndpointCleansNamesAndCanBeTurnedOff()
    {
        await using (var server = await TestServer.StartAsync())
        {
            // The name has spaces around it and a bell character inside them, and both must go.
            // The empty avatar must come back as Zibo.
            var response = await server.Http.PostAsJsonAsync("/auth/guest", new { name = "  Zed\u0007  ", avatar = "" });
            var json = await response.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("Zed", json.GetProperty("user_name").GetString());
            Assert.Equal("Zibo", json.GetProperty("avatar").GetString());
            Assert.StartsWith("g_", json.GetProperty("user_id").GetString());

            // Broken JSON must be answered as a client error, 400.
            var bad = await server.Http.PostAsync("/auth/guest", new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        var folder = Directory.CreateTempSubdirectory("coinwalk-guest-off-").FullName;
        // With guest tokens off, the endpoint must answer 404, as if it did not exist.
        await using var closed = ServerHost.Create(new ServerHostOptions { DataFolder = folder, GuestTokens = false });
        await closed.StartAsync();
        using var http = new HttpClient { BaseAddress = closed.Addresses[0] };
        var refused = await http.PostAsJsonAsync("/auth/guest", new { name = "x" });
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        await closed.StopAsync();
    }

    /// <summary>
    /// Gathers the lines of all log categories in one queue, with exception text appended, so a
    /// token inside an exception would be found too.
    /// </summary>
    sealed class Collector : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + " " + exception);
        public void Dispose() { }
    }

    [Fact]
    public async Task TokensNeverReachTheLog()
    {
        // Logging is set to Trace below, so the most detailed messages are searched as well.
        var collector = new Collector();
        var folder = Directory.CreateTempSubdirectory("coinwalk-log-").FullName;
        await using var host = ServerHost.Create(new ServerHostOptions
        {
            DataFolder = folder,
            GuestTokens = true,
            ConfigureLogging = b => b.AddProvider(collector).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace),
        });
        await host.StartAsync();
        var token = host.Game.Tokens.Issue(new PlayerIdentity("u1", "A", "Zibo"), TimeSpan.FromHours(1));
        var ws = "ws://" + host.Addresses[0].Authority;
        // One accepted and one refused join, so that the log lines of both paths are covered. The
        // added "x" spoils the signature but leaves the original text inside the query.
        await using (var good = await TestClient.ConnectAsync(ws + "/" + TestServer.Query(token))) await good.ExpectAsync("on_connect");
        await using (var bad = await TestClient.ConnectAsync(ws + "/" + TestServer.Query(token + "x"))) await bad.WaitClosedAsync();
        // Stopping first lets the server finish its work on both connections before the lines are
        // read.
        await host.StopAsync();

        // Shows that the collector really received the refusal; on an empty log the next assertion
        // would pass without proving anything.
        Assert.Contains(collector.Lines, l => l.Contains("Join refused"));
        // Searches for the signature, the third part, which a token cannot be used without. The
        // spoiled token contains the same text, so one search covers both joins.
        Assert.DoesNotContain(collector.Lines, l => l.Contains(token.Split('.')[2]));
    }

    /// <summary>
    /// A token from the first run must still be accepted by the second, which works only if both
    /// sign with the same key. The first server is disposed before the second starts on the same
    /// folder.
    /// </summary>
    [Fact]
    public async Task EmbeddedServerKeepsItsSigningKeyAcrossRuns()
    {
        var folder = Directory.CreateTempSubdirectory("coinwalk-embedded-").FullName;
        string token;
        await using (var first = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder }))
        {
            Assert.Equal("127.0.0.1", first.BaseAddress.Host);
            Assert.StartsWith("ws://127.0.0.1:", first.WebSocketBase);
            token = first.IssueGuest("Lu", "Tovin").Token;
        }
        Assert.True(File.Exists(Path.Combine(folder, SigningKeyStore.FileName)));
        // Unix file modes are not available on Windows. Elsewhere the key file must be readable
        // and writable by its owner and nobody else, mode 0600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SigningKeyStore.FileName)));

        await using var second = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder });
        // Uses the second server's own base address, as the port may differ between runs.
        await using var client = await TestClient.ConnectAsync(second.WebSocketBase + "/" + TestServer.Query(token));
        var data = (await client.ExpectAsync("on_connect")).GetProperty("data");
        Assert.Equal("Lu", data.GetProperty("user_name").GetString());
    }
}
