/*
 * Checks the state a room keeps and the ways in and out of it: reserved places, the player limit,
 * refused addresses, a second connection of the same player, and closing by an admin or by
 * shutdown. Players act over WebSockets, while admin, health and metrics calls go to the same
 * server over HTTP. Where a connection is refused, the client connects by hand with a guest token
 * and waits for the close, since the refusal arrives as a close status. Room contents are checked
 * through DescribeAsync or through what a newcomer is told.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;

namespace CoinWalk.Server.Tests.Game;

public sealed class RoomTests
{
    static string Event(JsonElement m) => m.GetProperty("_event").GetString()!;

    /// <summary>
    /// Builds a request to take or release a place. The bool is written out by hand because C#
    /// would format it as True, which is not JSON.
    /// </summary>
    static string Session(string id, int index, bool reserve) =>
        $$$"""{"_event":"player_session_data","data":{"player_id":"{{{id}}}","player_name":"n","avatar_name":"Zibo","resirvedPosition":{"x":4.4,"y":0.01,"z":1.1},"rotation":{"x":0,"y":90,"z":0},"resirvedPositionIndex":{{{index}}},"resirvePlace":{{{(reserve ? "true" : "false")}}}}}""";

    [Fact]
    public async Task ReservedPlacesAreToldToNewcomersAndFreedWhenTheHolderLeaves()
    {
        await using var server = await TestServer.StartAsync();
        // A is not declared with await using, because its leaving is a step of the test.
        var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        await a.SendAsync(Session(a.Id, 3, reserve: true));
        await b.ExpectAsync("player_session_data");
        // The block ends the newcomer's connection before the next steps. Until then it must be
        // told who holds place 3 and where that place is.
        await using (var newcomer = await server.JoinAsync("N"))
        {
            var sync = (await newcomer.ExpectAsync("player_session_data_Sync")).GetProperty("data");
            Assert.Equal((a.Id, 3, true), (sync.GetProperty("player_id").GetString(), sync.GetProperty("resirvedPositionIndex").GetInt32(), sync.GetProperty("resirvePlace").GetBoolean()));
            Assert.Equal(4.4, sync.GetProperty("resirvedPosition").GetProperty("x").GetDouble());
        }

        // Someone else cannot take a held place.
        await b.SendAsync(Session(b.Id, 3, reserve: true));
        // B's attempt has to be handled while A still holds the place. If it came after A had
        // left, the place would be free, B would get it, and the late newcomer below would be told
        // about it.
        await b.SyncAsync();
        await a.DisposeAsync();
        // The same event serves both ways: resirvePlace was true when the newcomer was told of the
        // holder and is false now that the place is free.
        var released = (await b.ExpectAsync("player_session_data_Sync")).GetProperty("data");
        Assert.Equal((3, false), (released.GetProperty("resirvedPositionIndex").GetInt32(), released.GetProperty("resirvePlace").GetBoolean()));

        // Nobody holds a place any more, so a new player gets no such message. This also shows
        // that B's attempt left nothing behind.
        await using var late = await server.JoinAsync("L");
        Assert.DoesNotContain(await late.SyncAsync(), m => Event(m) == "player_session_data_Sync");
    }

    /// <summary>
    /// A takes place 5 and gives it up again. Its sync comes before the late join, so that both
    /// requests are done when the room's places are told to the newcomer.
    /// </summary>
    [Fact]
    public async Task AReleaseByTheHolderFreesThePlace()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await a.SendAsync(Session(a.Id, 5, reserve: true));
        await a.SendAsync(Session(a.Id, 5, reserve: false));
        await a.SyncAsync();

        await using var late = await server.JoinAsync("L");
        Assert.DoesNotContain(await late.SyncAsync(), m => Event(m) == "player_session_data_Sync");
    }

    /// <summary>
    /// The limit counts per room: the third player of the first room is turned away without an
    /// on_connect, while room 2 still lets somebody in.
    /// </summary>
    [Fact]
    public async Task AFullRoomRefusesTheNextPlayer()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxPlayersPerRoom = 2);
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        var (token, _) = await server.GuestAsync("C");
        await using var c = await TestClient.ConnectAsync(server.WsBase + "/" + TestServer.Query(token));

        var seen = await c.WaitClosedAsync();

        // 1013 is the registered close code for "try again later". The enum has no name for it,
        // hence the cast.
        Assert.Equal((WebSocketCloseStatus)1013, c.CloseStatus);
        Assert.DoesNotContain(seen, m => m.Contains("on_connect"));
        await using var other = await server.JoinAsync("D", room: "2");
    }

    /// <summary>
    /// %0A is an encoded line feed, which would start a new line if the room name were written to a
    /// log as it is. The second name is merely very long. Both are refused with PolicyViolation,
    /// and no room may come into being for them.
    /// </summary>
    [Theory]
    [InlineData("1%0A2026-01-01 fake log line")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    public async Task ABadRoomAddressIsRefused(string room)
    {
        await using var server = await TestServer.StartAsync();
        var (token, _) = await server.GuestAsync("A");
        await using var c = await TestClient.ConnectAsync(server.WsBase + "/" + TestServer.Query(token, room: room));

        await c.WaitClosedAsync();

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, c.CloseStatus);
        Assert.Empty((await server.Host.Game.Rooms.DescribeAsync()));
    }

    [Fact]
    public async Task ASecondConnectionOfTheSamePlayerReplacesTheFirst()
    {
        await using var server = await TestServer.StartAsync();
        await using var b = await server.JoinAsync("B");
        // One token, used for both connections, makes them the same player. The first has to
        // receive on_connect before the second starts, so that it is clear which one gets
        // replaced.
        var (token, id) = await server.GuestAsync("A");
        await using var first = await TestClient.ConnectAsync(server.WsBase + "/" + TestServer.Query(token));
        await first.ExpectAsync("on_connect");
        await using var second = await TestClient.ConnectAsync(server.WsBase + "/" + TestServer.Query(token));
        await second.ExpectAsync("on_connect");

        await first.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, first.CloseStatus);
        await server.WaitForConnectionsAsync(2);
        // The player never left the room, so B must not hear on_destroy_player, which would remove
        // an avatar still in use. The room counts two players, B and A, not three.
        Assert.DoesNotContain(await b.SyncAsync(), m => Event(m) == "on_destroy_player");
        Assert.Equal(2, (await server.Host.Game.Rooms.DescribeAsync()).Single().players);
    }

    [Fact]
    public async Task KillRoomClosesThatRoomForEverybody()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        await using var other = await server.JoinAsync("C", room: "2");

        using var list = new HttpRequestMessage(HttpMethod.Get, "/admin/rooms");
        list.Headers.Add("X-Admin-Key", "test-admin-key");
        var rooms = JsonDocument.Parse(await (await server.Http.SendAsync(list)).Content.ReadAsStringAsync()).RootElement;
        // Sorted, so the test does not rest on the order in which rooms are listed.
        Assert.Equal([1, 2], rooms.EnumerateArray().Select(r => r.GetProperty("players").GetInt32()).Order());

        // The wrong key is tried first, while the room still exists. If it had any effect, the
        // checks below would find the room already gone.
        using var wrong = new HttpRequestMessage(HttpMethod.Post, "/admin/kill_room?name=eu1&r=1&m=7&camp=33");
        wrong.Headers.Add("X-Admin-Key", "guess");
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Http.SendAsync(wrong)).StatusCode);

        using var kill = new HttpRequestMessage(HttpMethod.Post, "/admin/kill_room?name=eu1&r=1&m=7&camp=33");
        kill.Headers.Add("X-Admin-Key", "test-admin-key");
        var response = await server.Http.SendAsync(kill);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        foreach (var c in new[] { a, b })
        {
            var seen = await c.WaitClosedAsync();
            // The whole list is compared, so both players get exactly these two messages in this
            // order before the normal closure.
            Assert.Equal(["kill_room", "on_close"], seen.Select(m => JsonDocument.Parse(m).RootElement.GetProperty("_event").GetString()));
            Assert.Equal(WebSocketCloseStatus.NormalClosure, c.CloseStatus);
        }
        // Room 2 must notice nothing: its player is still connected and has no messages waiting.
        Assert.Equal(WebSocketState.Open, other.State);
        Assert.Empty(await other.SyncAsync());
    }

    /// <summary>
    /// With no key configured the request gets 403, even though the header sent equals the
    /// configured value. A plain comparison of the two would have let it in.
    /// </summary>
    [Fact]
    public async Task AdminEndpointsAreOffWithoutAKey()
    {
        await using var server = await TestServer.StartAsync(o => o.AdminKey = "");
        using var kill = new HttpRequestMessage(HttpMethod.Post, "/admin/kill_room?r=1");
        kill.Headers.Add("X-Admin-Key", "");
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Http.SendAsync(kill)).StatusCode);
    }

    [Fact]
    public async Task ShutdownSaysOnCloseToEveryone()
    {
        var server = await TestServer.StartAsync();
        var a = await server.JoinAsync("A");

        // The stop is awaited only after A has seen its close, so the client reads on_close and
        // the close status while the server is shutting down.
        var stopping = server.Host.StopAsync();
        var seen = await a.WaitClosedAsync();
        await stopping;

        Assert.Contains(seen, m => m.Contains("\"on_close\""));
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, a.CloseStatus);
        await a.DisposeAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task HealthAndMetricsAreServed()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        // Makes traffic before the metrics are read, since the assertions below look for a
        // received ping and for the relay delay histogram.
        await a.SyncAsync();

        var health = JsonDocument.Parse(await server.Http.GetStringAsync("/healthz")).RootElement;
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(1, health.GetProperty("connections").GetInt32());
        var metrics = await server.MetricsAsync();
        Assert.Contains("coinwalk_messages_received_total{event=\"ping\"}", metrics);
        Assert.Contains("coinwalk_relay_delay_seconds_bucket", metrics);
    }

    /// <summary>
    /// The key is accepted in X-Admin-Key or as a bearer token, and a missing or wrong one gives
    /// 403. With OpenMetrics set, no key is needed at all.
    /// </summary>
    [Theory]
    [InlineData(false, null, HttpStatusCode.Forbidden)]
    [InlineData(false, "X-Admin-Key: wrong", HttpStatusCode.Forbidden)]
    [InlineData(false, "X-Admin-Key: " + TestServer.AdminKey, HttpStatusCode.OK)]
    [InlineData(false, "Authorization: Bearer " + TestServer.AdminKey, HttpStatusCode.OK)]
    [InlineData(true, null, HttpStatusCode.OK)]
    public async Task MetricsNeedTheAdminKeyUnlessOpened(bool open, string? header, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(o => o.OpenMetrics = open);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        // Splits "name: value" at the first colon; the + 2 skips the colon and the space. For
        // "X-Admin-Key: wrong" the colon is at 11, so the value starts at 13.
        if (header is not null) request.Headers.TryAddWithoutValidation(header[..header.IndexOf(':')], header[(header.IndexOf(':') + 2)..]);

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // A refusal must not carry metrics in its body either.
        if (expected != HttpStatusCode.OK) Assert.DoesNotContain("coinwalk_", await response.Content.ReadAsStringAsync());
    }
}
