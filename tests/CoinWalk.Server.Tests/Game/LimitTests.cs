/*
 * Checks the bounds a live server puts on a WebSocket connection: message size, valid UTF-8,
 * message rate, idle time and bytes queued for a slow reader. A test starts its own server,
 * tightens options where it needs to, and joins clients. It then sends raw frames through a
 * client's Socket or uses the client's helpers. The outcome is read from two sides: the offender's
 * CloseStatus or State, and what a second player in the same room receives.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace CoinWalk.Server.Tests.Game;

public sealed class LimitTests
{
    static string Event(JsonElement m) => m.GetProperty("_event").GetString()!;

    /// <summary>
    /// One byte over 64 KiB is enough to close the sender with MessageTooBig. It still receives
    /// on_close first, while B stays connected and is told that A left.
    /// </summary>
    [Fact]
    public async Task AnOversizeMessageClosesThatConnectionOnly()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        // 65537 / 4 rounds down to 16384, so the loop sends four pieces from offsets 0, 16384,
        // 32768 and 49152, which is 65536 bytes in all. The one byte left over goes out last with
        // the end flag set, and that byte crosses the limit.
        var big = new byte[64 * 1024 + 1];
        Array.Fill(big, (byte)' ');
        // Sent in pieces: the limit holds for the whole message, not one frame.
        for (var i = 0; i < 4; i++)
            await a.Socket.SendAsync(big.AsMemory(i * big.Length / 4, big.Length / 4), WebSocketMessageType.Binary, false, CancellationToken.None);
        await a.Socket.SendAsync(big.AsMemory(big.Length / 4 * 4), WebSocketMessageType.Binary, true, CancellationToken.None);

        var seen = await a.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, a.CloseStatus);
        Assert.Contains(seen, m => m.Contains("\"on_close\""));
        Assert.Equal(WebSocketState.Open, b.State);
        await b.ExpectAsync("on_destroy_player");
    }

    [Fact]
    public async Task AMessageOfExactlyTheLimitIsFine()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        // The head is 30 characters and the 3 subtracted below are the two quotes and the closing
        // brace, so 65536 - 30 - 3 = 65503 x's fill the message to the limit. All of it is ASCII,
        // so characters and bytes count the same; the assertion guards that sum if the head is
        // edited.
        var head = $$$"""{"_event":"chat_event","data":""";
        var text = head + "\"" + new string('x', 64 * 1024 - head.Length - 3) + "\"}";
        Assert.Equal(64 * 1024, Encoding.UTF8.GetByteCount(text));

        await a.SendAsync(text);

        // relayed, as chat: cut to the chat line's bound
        var data = JsonDocument.Parse((await b.ExpectAsync("chat_event")).GetProperty("data").GetString()!).RootElement;
        Assert.Equal(new string('x', CoinWalk.Content.Format.Records.ChatText.MaxLength), data.GetProperty("text").GetString());
    }

    [Fact]
    public async Task InvalidUtf8InATextFrameClosesWithInvalidPayload()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte, so the text is not
        // valid UTF-8. A text frame must be, hence the close and not just a dropped message.
        await a.Socket.SendAsync(new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }, WebSocketMessageType.Text, true, CancellationToken.None);

        await a.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, a.CloseStatus);
        await b.ExpectAsync("on_destroy_player");
    }

    [Fact]
    public async Task InvalidUtf8InABinaryMessageIsDroppedSoPeersNeverGetBrokenText()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        // The capital X is the one place in the message with that byte, so IndexOf finds the chat
        // text. 0xFF occurs nowhere in valid UTF-8. The WebSocket protocol does not require binary
        // messages to be text, so here the message is lost but the connection stays.
        var bytes = Encoding.UTF8.GetBytes($$$"""{"_event":"chat_event","data":"X"}""");
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;

        await a.Socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

        Assert.DoesNotContain(await b.SyncAsync(), m => Event(m) == "chat_event");
        Assert.Equal(WebSocketState.Open, a.State);
    }

    [Fact]
    public async Task FragmentedAndTextMessagesAreReadWhole()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        var bytes = Encoding.UTF8.GetBytes($$$"""{"_event":"emoji","data":{"player_id":"{{{a.Id}}}","emoji_url":"http://x/ok.png"}}""");

        // Frames of 7 bytes cut through keys and values alike; the last one, perhaps shorter,
        // carries the end flag. The same bytes then go out once more as a single text message, so
        // B must receive two emoji events.
        for (var i = 0; i < bytes.Length; i += 7)
            await a.Socket.SendAsync(bytes.AsMemory(i, Math.Min(7, bytes.Length - i)), WebSocketMessageType.Binary, i + 7 >= bytes.Length, CancellationToken.None);
        await a.Socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);

        Assert.Equal("http://x/ok.png", (await b.ExpectAsync("emoji")).GetProperty("data").GetProperty("emoji_url").GetString());
        await b.ExpectAsync("emoji");
    }

    [Fact]
    public async Task MessagesAboveTheRateAreDroppedAndTheConnectionStays()
    {
        // At 0.001 per second a new token takes about 1000 seconds, so nothing refills during the
        // test and the burst of 5 is all that A has. Of 20 moves, 5 arrive and 15 are dropped.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.RateLimitPerSecond = 0.001;
            o.RateLimitBurst = 5;
        });
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        for (var i = 0; i < 20; i++) await a.MoveAsync(i, 0);
        Assert.Equal(WebSocketState.Open, a.State);
        // The leave is handled after all of A's messages, so everything relayed from A is in before it.
        await a.CloseAsync();

        // The count check comes first because seen[^1] would throw on the empty list.
        var seen = new List<JsonElement>();
        while (seen.Count == 0 || Event(seen[^1]) != "on_destroy_player") seen.Add(await b.NextAsync());
        Assert.Equal(5, seen.Count(m => Event(m) == "on_move"));
    }

    /// <summary>
    /// A sends nothing after joining, so the 300 ms run out by themselves. The close is announced
    /// with on_close, like the one for size.
    /// </summary>
    [Fact]
    public async Task AnIdleConnectionIsClosedAfterTheTimeout()
    {
        await using var server = await TestServer.StartAsync(o => o.IdleTimeout = TimeSpan.FromMilliseconds(300));
        await using var a = await server.JoinAsync("A");

        var seen = await a.WaitClosedAsync();

        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, a.CloseStatus);
        Assert.Contains(seen, m => m.Contains("\"on_close\""));
    }

    /// <summary>
    /// The first row makes the limit per connection the small one, 256 KiB against a total of 1
    /// GiB; the second row swaps them. Either limit alone must get the deaf client closed.
    /// </summary>
    [Theory]
    [InlineData(256 * 1024, 1024L * 1024 * 1024)]
    [InlineData(1024 * 1024 * 1024, 256L * 1024)]
    public async Task AClientThatNeverReadsIsClosedAndItsBytesAreGivenBack(long perConnection, long total)
    {
        // The burst of 1000 lies above the 600 pings sent below, so the rate limit does not drop
        // them before the queue can fill.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxQueuedBytesPerConnection = perConnection;
            o.MaxQueuedBytesTotal = total;
            o.RateLimitBurst = 1000;
        });
        await using var reader = await server.JoinAsync("A");
        var (token, _) = await server.GuestAsync("Deaf");
        // A plain ClientWebSocket on which no receive is called, so the pongs pile up on the
        // server's side.
        using var deaf = new ClientWebSocket();
        using (var timeout = new CancellationTokenSource(TestServer.Wait))
            await deaf.ConnectAsync(new Uri(server.WsBase + "/" + TestServer.Query(token)), timeout.Token);

        // Big pings whose pongs it never reads: far more than the socket buffers between the two hold.
        var ping = Encoding.UTF8.GetBytes($$$"""{"_event":"ping","data":{"ping":"{{{new string('p', 60 * 1024)}}}","date_time":1}}""");
        // Up to 600 pings of a little over 60 KiB, each below the message limit, make about 35 MiB
        // of pongs. The server is expected to close midway, so a failed or timed-out send ends the
        // loop and is no test failure. The timeout is new for each send, so a stuck one cannot
        // hang the test.
        try
        {
            for (var i = 0; i < 600 && deaf.State == WebSocketState.Open; i++)
            {
                using var timeout = new CancellationTokenSource(TestServer.Wait);
                await deaf.SendAsync(ping, WebSocketMessageType.Binary, true, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }

        // One connection left means the deaf one is gone and the reader remains. Only then is the
        // queue total read: anything above 0 would be bytes not returned on closing, which would
        // eat into the total limit for everybody else.
        await server.WaitForConnectionsAsync(1);
        Assert.Equal(0, server.Host.Game.QueuedBytes);
        Assert.Contains("reason=\"reads too slowly\"", await server.MetricsAsync());
        // The reader that keeps up is still served, and hears that the other one left.
        Assert.All(await reader.SyncAsync(), m => Assert.Equal("on_destroy_player", Event(m)));
    }
}
