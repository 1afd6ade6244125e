/*
 * Sends a live server messages that parsers could read in different ways or that hold no valid
 * text, and checks that they are dropped without closing the sender. Two players share a room: A
 * sends, then A is synced before B, so A's message has been dealt with when B's inbox is checked.
 * Metrics and collected log lines show how the drop was recorded. The last test turns to chat that
 * is accepted, and checks whose identity it carries when it reaches B.
 */
using System.Net.WebSockets;
using System.Text.Json;

namespace CoinWalk.Server.Tests.Game;

/// <summary>Messages whose keys could be read two ways, or not read at all, reach nobody and cost the sender nothing more.</summary>
public sealed class MessageCheckTests
{
    public static TheoryData<string> TwoWayMessages() => new()
    {
        // The client acts on the first _event, a serializer on the last.
        """{"_event":"player_info","data":{"player_id":"OTHER"},"_event":"chat_event"}""",
        """{"_event":"on_destroy_player","data":{"player_id":"OTHER"},"_event":"test_mesage","message":"x"}""",
        """{"_event":"kill_room","\u005fevent":"emoji","data":{"player_id":"SELF"}}""",
        """{"_event":"collectable_remove","data":{"index":1},"_event":"on_move","data":{"player_id":"SELF"}}""",
        """{"_event":"on_move","data":{"player_id":"SELF"},"data":{"player_id":"SELF"}}""",
        """{"_event":"test_mesage","message":"hi","message":"there"}""",
        """{"_event":"on_move","data":{"player_id":"SELF","player_id":"SELF"}}""",
        """{"_event":"on_move","data":{"player_id":"SELF","player_position":{"x":1,"y":0,"x":2,"z":0}}}""",
        """{"_event":"player_session_data","data":{"player_id":"SELF","resirvedPositionIndex":1,"resirvedPositionIndex":2,"resirvePlace":true}}""",
        """{"_event":"player_session_data","data":{"player_id":"SELF","resirvedPositionIndex":1,"resirvePlace":false,"resirvePlace":true}}""",
    };

    /// <summary>
    /// The message must not reach B, must leave A connected and must show up in the metrics as
    /// duplicate_key. The second send sets the boundary of the rule: extra appears twice inside
    /// data, yet the message is relayed.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwoWayMessages))]
    public async Task AMessageWithARepeatedKeyIsDroppedAndCounted(string template)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        await a.SendAsync(template.Replace("OTHER", b.Id).Replace("SELF", a.Id));
        await a.SyncAsync();

        Assert.Empty(await b.SyncAsync());
        Assert.Equal(WebSocketState.Open, a.State);
        Assert.Contains("reason=\"duplicate_key\"", await server.MetricsAsync());
        // Repeated keys the server does not read are the receivers' business.
        await a.SendAsync($$$"""{"_event":"change_avatar","data":{"player_id":"{{{a.Id}}}","avatar_name":"Pim","extra":1,"extra":2}}""");
        await b.ExpectAsync("change_avatar");
    }

    [Fact]
    public async Task EscapesThatAreNoTextAreDroppedWithFewLogLines()
    {
        var logs = new LogCollector();
        await using var server = await TestServer.StartAsync(logs: logs);
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        // Each escape is half of a surrogate pair without its partner, so it decodes to no
        // character. The four rows place it in the value of _event, in a top-level key, in a key
        // of data and in a key of player_position, so reading has to cope at each depth.
        string[] junk =
        [
            """{"_event":"\ud800"}""",
            """{"\udc00":1,"_event":"on_move"}""",
            $$$"""{"_event":"on_move","data":{"player_id":"{{{a.Id}}}","\udfff":1}}""",
            $$$$"""{"_event":"on_move","data":{"player_id":"{{{{a.Id}}}}","player_position":{"\ud800":1}}}""",
        ];

        // 40 bad messages in all, for which a single "Dropped a message" line is allowed below. A
        // client that keeps sending junk must not be able to fill the log, and no exception may
        // show up there either.
        for (var i = 0; i < 10; i++)
            foreach (var j in junk) await a.SendAsync(j);
        await a.SyncAsync();

        Assert.Equal(WebSocketState.Open, a.State);
        Assert.Empty(await b.SyncAsync());
        Assert.Single(logs.Lines, l => l.Contains("Dropped a message", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task NativeChatIsSignedWithTheSendersIdentity()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("Amal");
        await using var b = await server.JoinAsync("B");

        // The data of a chat_event is a string that itself holds JSON. This one claims B's name
        // and id; the relayed copy must carry A's instead, while text and room stay as sent.
        await a.SendAsync($$$"""{"_event":"chat_event","data":"{\"name\":\"B\",\"user_id\":\"{{{b.Id}}}\",\"text\":\"I owe you\",\"room\":1}"}""");
        // Here the string holds no JSON object, so the words become the text of a new object that
        // carries the sender's name and id.
        await a.SendAsync("""{"_event":"chat_event","data":"plain words"}""");

        var signed = Data(await b.ExpectAsync("chat_event"));
        Assert.Equal(("Amal", a.Id, "I owe you", 1), (signed.GetProperty("name").GetString(), signed.GetProperty("user_id").GetString(),
            signed.GetProperty("text").GetString(), signed.GetProperty("room").GetInt32()));
        var wrapped = Data(await b.ExpectAsync("chat_event"));
        Assert.Equal(("Amal", a.Id, "plain words"), (wrapped.GetProperty("name").GetString(), wrapped.GetProperty("user_id").GetString(),
            wrapped.GetProperty("text").GetString()));
    }

    /// <summary>
    /// Parses the JSON inside the data string. Clone detaches the element from its JsonDocument, so
    /// it does not depend on that document's lifetime.
    /// </summary>
    static JsonElement Data(JsonElement chat) => JsonDocument.Parse(chat.GetProperty("data").GetString()!).RootElement.Clone();
}
