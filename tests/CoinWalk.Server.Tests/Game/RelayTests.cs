/*
 * Checks what the server passes between players of a room, what it answers or handles itself, and
 * what it drops or rewrites. One client sends and another in the same room receives, over real
 * sockets against a server started for the test. To show that something was not relayed, several
 * tests send a harmless message after it. Messages of one sender arrive in order, so whatever was
 * relayed would have come before that marker. The ordering test below checks this rule itself.
 */
using System.Text.Json;

namespace CoinWalk.Server.Tests.Game;

public sealed class RelayTests
{
    static string Event(JsonElement m) => m.GetProperty("_event").GetString()!;

    /// <summary>
    /// The sender must not get its own move back, and a player in room 2 must not get it either.
    /// 3.5 has an exact binary form, so the float sent and the double read compare equal.
    /// </summary>
    [Fact]
    public async Task MessagesReachTheOtherPlayersOfTheRoomOnly()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        await using var elsewhere = await server.JoinAsync("C", room: "2");

        await a.MoveAsync(3.5f, -2f);
        var move = await b.ExpectAsync("on_move");

        Assert.Equal(a.Id, move.GetProperty("data").GetProperty("player_id").GetString());
        Assert.Equal(3.5, move.GetProperty("data").GetProperty("player_position").GetProperty("x").GetDouble());
        Assert.DoesNotContain(await a.SyncAsync(), m => Event(m) == "on_move");
        Assert.DoesNotContain(await elsewhere.SyncAsync(), m => Event(m) == "on_move");
    }

    [Fact]
    public async Task TheRelayedBytesAreTheSendersUnchanged()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        var text = $$$"""{"_event":"player_info","data":{"player_id":"{{{a.Id}}}","player_name":"A","animation_name":"idle","avatar_name":"Pim","resirved_position_index":-1,"instantiated_position":{"x":1.25,"y":0,"z":2},"instantiated_Rotation":{"x":0,"y":180,"z":0}},"extra":[1,2,{"k":"\u0627"}]}""";

        await a.SendAsync(text);
        var got = await b.ExpectAsync("player_info");

        Assert.Equal(JsonDocument.Parse(text).RootElement.GetRawText(), got.GetRawText());
    }

    /// <summary>
    /// These events come from a client but are not meant for its peers, so their names must not
    /// appear among the messages B gets.
    /// </summary>
    [Theory]
    [InlineData("catch_coin")]
    [InlineData("view_billboard")]
    [InlineData("solve_clue")]
    [InlineData("clue_meter")]
    public async Task EventsTheServerHandlesItselfReachNoOtherPlayer(string name)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        await a.SendAsync($$$"""{"_event":"{{{name}}}","data":{}}""");
        await a.MoveAsync(1, 0);

        // The move was sent after it, so anything relayed would have come first.
        var before = new List<string>();
        // Collects the names of everything B receives up to the move, which ends the loop. Without
        // that marker there would be no point at which to stop waiting.
        for (var m = await b.NextAsync(); Event(m) != "on_move"; m = await b.NextAsync()) before.Add(Event(m));
        Assert.DoesNotContain(name, before);
    }

    [Fact]
    public async Task ASendersMessagesArriveInTheOrderSentWhetherTheyPassTheRoomsOwnerOrNot()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        // Moves are plain relays; a place and a pong are the room's to decide, and go through its owner.
        var sent = new List<(string Event, int Tag)>();
        for (var i = 0; i < 60; i++)
        {
            if (i % 4 == 1)
            {
                await a.SendAsync($$$"""{"_event":"player_session_data","data":{"player_id":"{{{a.Id}}}","resirvedPositionIndex":{{{i}}},"resirvePlace":true}}""");
                sent.Add(("player_session_data", i));
            }
            else
            {
                // Seven of the steps (3, 10, 24, 31, 38, 52 and 59) put a ping before their move.
                // Its pong goes to A, so it is not added to the list B is compared with, but it
                // makes the next move follow work done by the room's owner.
                if (i % 7 == 3) await a.SendAsync("""{"_event":"ping","data":{"ping":"ping","date_time":1.5}}""");
                await a.MoveAsync(i, 0);
                sent.Add(("on_move", i));
            }
        }

        var got = new List<(string Event, int Tag)>();
        // Other events are skipped, so the lists hold the two kinds that were sent. Small whole
        // numbers are exact as floats, so the cast back to int gives the tag again.
        while (got.Count < sent.Count)
        {
            var m = await b.NextAsync();
            var data = m.GetProperty("data");
            if (Event(m) == "on_move") got.Add(("on_move", (int)data.GetProperty("player_position").GetProperty("x").GetSingle()));
            else if (Event(m) == "player_session_data") got.Add(("player_session_data", data.GetProperty("resirvedPositionIndex").GetInt32()));
        }
        Assert.Equal(sent, got);
        // Order would be trivial if everything took one path. This makes sure that at least one
        // message was relayed directly, so the two paths were really mixed.
        Assert.True(server.Host.Game.Cluster!.Node.DirectRelays > 0, "no move was relayed without the grain");
    }

    /// <summary>
    /// The rows name another player, name nobody, name the sender first and another player second,
    /// and have data that is no object. In none of them does the message clearly name its sender,
    /// which is what a relay requires.
    /// </summary>
    public static TheoryData<string> ForgedMessages() => new()
    {
        """{"_event":"on_move","data":{"player_id":"OTHER","player_position":{"x":1,"y":0,"z":1}}}""",
        """{"_event":"change_avatar","data":{"avatar_name":"Pim"}}""",
        """{"_event":"on_destroy_player","data":{"player_id":"SELF","player_id":"OTHER"}}""",
        """{"_event":"emoji","data":"not an object"}""",
    };

    [Theory]
    [MemberData(nameof(ForgedMessages))]
    public async Task AMessageNamingSomeoneElseIsDropped(string template)
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        await a.SendAsync(template.Replace("OTHER", b.Id).Replace("SELF", a.Id));
        // A valid message from the same sender, which shows that the connection survived. It also
        // covers the second row: the avatar B hears of must be Meluk, not the Pim of the message
        // without an id.
        await a.SendAsync($$$"""{"_event":"change_avatar","data":{"player_id":"{{{a.Id}}}","avatar_name":"Meluk"}}""");

        var seen = new List<JsonElement>();
        var change = await b.ExpectAsync("change_avatar");
        Assert.Equal("Meluk", change.GetProperty("data").GetProperty("avatar_name").GetString());
        seen.AddRange(await b.SyncAsync());
        Assert.DoesNotContain(seen, m => Event(m) is "on_move" or "on_destroy_player" or "emoji");
    }

    /// <summary>
    /// For test_mesage the server replaces the claimed PlayerName and PlayerID with those of the
    /// sender, and the escaped surrogate pair arrives as one emoji. For chat_event it adds the
    /// sender's name to the object in data and leaves room and text as they were.
    /// </summary>
    [Fact]
    public async Task InGameChatCarriesTheSendersIdentityAndNativeChatKeepsTheHostsKeys()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("Amal");
        await using var b = await server.JoinAsync("B");

        await a.SendAsync("""{"_event":"test_mesage","PlayerName":"Someone Else","PlayerID":"x","message":"hi \ud83d\ude00"}""");
        await a.SendAsync("""{"_event":"chat_event","data":"{\"room\":1,\"text\":\"hello\"}"}""");

        var chat = await b.ExpectAsync("test_mesage");
        Assert.Equal("Amal", chat.GetProperty("PlayerName").GetString());
        Assert.Equal(a.Id, chat.GetProperty("PlayerID").GetString());
        Assert.Equal("hi 😀", chat.GetProperty("message").GetString());
        var native = JsonDocument.Parse((await b.ExpectAsync("chat_event")).GetProperty("data").GetString()!).RootElement;
        Assert.Equal((1, "hello", "Amal"), (native.GetProperty("room").GetInt32(), native.GetProperty("text").GetString(), native.GetProperty("name").GetString()));
    }

    [Fact]
    public async Task ChatIsRelayedAsBoundedPlainTextWithoutControlCharacters()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");
        // Control characters vanish without a space in their place, so "the\nbell" becomes
        // "thebell". The direction marks U+202E and U+202C go too, while markup stays as plain
        // text. 300 characters are cut to 200, and a message that is no string is relayed as an
        // empty one, so B gets one message per case.
        var cases = new (string Sent, string Relayed)[]
        {
            ("\"ring\\u0007 the\\nbell\"", "ring thebell"),
            ("\"\\u202Egnp.exe\\u202C <b>bold</b>\"", "gnp.exe <b>bold</b>"),
            ("\"" + new string('y', 300) + "\"", new string('y', 200)),
            ("{\"html\":1}", ""),
        };
        foreach (var (sent, _) in cases) await a.SendAsync("{\"_event\":\"test_mesage\",\"message\":" + sent + "}");
        await a.SendAsync("""{"_event":"chat_event","data":"{\"text\":\"line\\u0000one\\r\\n\",\"room\":2}"}""");

        foreach (var (_, relayed) in cases) Assert.Equal(relayed, (await b.ExpectAsync("test_mesage")).GetProperty("message").GetString());
        var native = JsonDocument.Parse((await b.ExpectAsync("chat_event")).GetProperty("data").GetString()!).RootElement;
        Assert.Equal(("lineone", 2), (native.GetProperty("text").GetString(), native.GetProperty("room").GetInt32()));
    }

    [Fact]
    public async Task PingIsAnsweredWithTheSameDateTime()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");

        await a.SendAsync("""{"_event":"ping","data":{"ping":"ping","date_time":123456.789}}""");
        var pong = await a.ExpectAsync("pong");

        // Compares the raw text, not a parsed double, so the number has to come back digit for
        // digit.
        Assert.Equal("123456.789", pong.GetProperty("data").GetProperty("date_time").GetRawText());
        Assert.Equal("ping", pong.GetProperty("data").GetProperty("ping").GetString());
    }

    [Fact]
    public async Task LeavingTellsTheOthersOnce()
    {
        await using var server = await TestServer.StartAsync();
        await using var b = await server.JoinAsync("B");
        // A and C are closed in the middle of the test, so they are disposed by hand at its end.
        var a = await server.JoinAsync("A");
        var c = await server.JoinAsync("C");

        await a.CloseAsync();
        var destroyed = await b.ExpectAsync("on_destroy_player");
        Assert.Equal(a.Id, destroyed.GetProperty("data").GetProperty("player_id").GetString());

        // A client that says goodbye itself is not announced a second time when its socket closes.
        await c.SendAsync($$$"""{"_event":"on_destroy_player","data":{"player_id":"{{{c.Id}}}"}}""");
        var said = await b.ExpectAsync("on_destroy_player");
        Assert.Equal(c.Id, said.GetProperty("data").GetProperty("player_id").GetString());
        await c.CloseAsync();
        // Only B is left at this point. Waiting for that makes sure C's close has been processed
        // before the check for a second announcement; an earlier look could miss it.
        await server.WaitForConnectionsAsync(1);
        Assert.DoesNotContain(await b.SyncAsync(), m => Event(m) == "on_destroy_player");
        await a.DisposeAsync();
        await c.DisposeAsync();
    }

    /// <summary>
    /// The junk is text that is no JSON, an array, an unknown event, an object with text after it,
    /// and an empty message. B must see the one valid move and no other, and A must get no reply to
    /// any of it.
    /// </summary>
    [Fact]
    public async Task UnreadableAndUnknownMessagesChangeNothing()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await server.JoinAsync("A");
        await using var b = await server.JoinAsync("B");

        foreach (var junk in new[] { "not json", "[1,2]", """{"_event":"nope","data":{}}""", """{"_event":"on_move","data":{"player_id":"x"}} trailing""", "" })
            await a.SendAsync(junk);
        await a.MoveAsync(1, 1);

        await b.ExpectAsync("on_move");
        Assert.DoesNotContain(await b.SyncAsync(), m => Event(m) is "nope" or "on_move");
        Assert.Empty(await a.SyncAsync());
    }
}
