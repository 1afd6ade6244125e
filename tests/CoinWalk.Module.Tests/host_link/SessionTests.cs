/*
 * Sends session texts to AuthData and checks the address that results in
 * EventManager.ConnectionUrl. The address joins a base chosen by base_url_type, an optional /eg
 * suffix and a query made of token, room, instance, map and game id. Settings gives each server a
 * different address so that a wrong choice shows, and Auth builds the session text. In testing
 * mode type 0 follows UsedServer instead. Other tests check that unreadable text changes nothing
 * and that the token stays out of the log.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using ServerKind = CoinWalk.Module.Shared.Server;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class SessionTests
{
    /// <summary>
    /// The two test addresses already contain a query, because they are used whole and not extended
    /// from the session.
    /// </summary>
    static HostLinkSettings Settings(bool testing = false, ServerKind used = ServerKind.Dev) => new()
    {
        IsTestingMode = testing,
        UsedServer = used,
        Servers = new ServerAddresses
        {
            Dev = "ws://dev:8090",
            QC = "ws://qc:8090",
            Live = "wss://live:8090",
            LiveReplica = "ws://replica:8090",
            Staging = "wss://staging",
            VashDV = "ws://192.168.1.9:8090",
            TestingNewServer = "wss://trial",
            LiveTestAddress = "wss://live:8090?auth=LIVETOKEN&r=9&name=x&m=1&camp=1",
            LiveReplicaTestAddress = "ws://replica:8090?auth=REPTOKEN&r=9&name=x&m=1&camp=1",
        },
    };

    /// <summary>
    /// Values are sent as strings, numbers included. The server follows from base_url_type, not
    /// from type, and game_id ends up as camp.
    /// </summary>
    static string Auth(string type, string map = "0", string token = "T0KEN", string room = "12", string game = "33") =>
        $"{{\"token\":\"{token}\",\"room\":\"{room}\",\"instance\":\"eu1\",\"map_id\":\"{map}\",\"type\":\"x\",\"game_id\":\"{game}\",\"base_url_type\":\"{type}\"}}";

    [Theory]
    [InlineData("0", "ws://dev:8090")]
    [InlineData("1", "ws://qc:8090")]
    [InlineData("2", "wss://live:8090")]
    [InlineData("3", "ws://replica:8090")]
    [InlineData("4", "wss://staging")]
    public void EnvironmentsTable(string type, string baseAddress)
    {
        using var game = TestGame.Start(settings: Settings());
        // The session text has map "0", which gives way to the current map, hence m=7 in the
        // address.
        EventManager.currentMapId = 7;
        game.Send("AuthData", Auth(type));
        Assert.Equal(baseAddress + "?auth=T0KEN&r=12&name=eu1&m=7&camp=33", EventManager.ConnectionUrl);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("")]
    [InlineData("live")]
    public void UnknownEnvironmentGivesAnEmptyAddress(string type)
    {
        using var game = TestGame.Start(settings: Settings());
        // A valid session first fills the address, so the empty result shows that an unknown type
        // clears it.
        game.Send("AuthData", Auth("2"));
        game.Send("AuthData", Auth(type));
        Assert.Equal("", EventManager.ConnectionUrl);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("")]
    public void MapZeroOrEmptyTakesTheCurrentMap(string map)
    {
        using var game = TestGame.Start(settings: Settings());
        game.Send("AuthData", Auth("1", map));
        // Nothing sets a current map here, so the fallback itself gives 0.
        Assert.EndsWith("&m=0&camp=33", EventManager.ConnectionUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void EgyptSuffixGoesBeforeTheQuery()
    {
        using var game = TestGame.Start(settings: Settings());
        // Letter case is ignored, and "no" below turns the suffix off again. The status is sent
        // before AuthData because it shapes the address built there.
        game.Send("SetEgyptMapStatus", "TRUE");
        game.Send("AuthData", Auth("1", "4"));
        Assert.Equal("ws://qc:8090/eg?auth=T0KEN&r=12&name=eu1&m=4&camp=33", EventManager.ConnectionUrl);
        game.Send("SetEgyptMapStatus", "no");
        game.Send("AuthData", Auth("1", "4", room: "13"));
        Assert.Equal("ws://qc:8090?auth=T0KEN&r=13&name=eu1&m=4&camp=33", EventManager.ConnectionUrl);
    }

    [Fact]
    public void InvalidSessionTextChangesNothing()
    {
        using var game = TestGame.Start(settings: Settings());
        game.Send("AuthData", Auth("1", "4"));
        var before = (EventManager.ConnectionUrl, game.Hub.roomId, game.Hub.mapID);
        // The first text is cut off; the second is valid JSON but has a number where the room must
        // be a string. Both are refused as a whole, so the room stays 12.
        game.Send("AuthData", "{\"room\":\"99\",");
        game.Send("AuthData", "{\"room\":99}");
        Assert.Equal(before, (EventManager.ConnectionUrl, game.Hub.roomId, game.Hub.mapID));
    }

    [Fact]
    public void TheTokenNeverReachesTheLog()
    {
        const string token = "a1b2c3d4e5f60718293a4b5c6d7e8f90";
        using var game = TestGame.Start(settings: Settings());
        game.Send("AuthData", Auth("2", token: token));
        // Covers the failure path too: an error about text that cannot be parsed must not quote
        // the token inside it.
        game.Send("AuthData", "{\"token\":\"" + token + "\",\"room\":");
        Assert.Contains(token, EventManager.ConnectionUrl, StringComparison.Ordinal);
        Assert.Contains(game.Log.Lines, l => l.Message.Contains("wss://live:8090?auth=***&r=12", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void TestingModeTypeZeroUsesTheConfiguredServerAndAGuest()
    {
        using var game = TestGame.Start(settings: Settings(testing: true, used: ServerKind.QC));
        game.Send("AuthData", Auth("0", "3"));
        var url = EventManager.ConnectionUrl;
        // UsedServer puts QC in place of Dev, the usual meaning of type 0. The guest's numbers
        // vary, so they are matched by pattern.
        Assert.StartsWith("ws://qc:8090?auth=T0KEN&r=12&name=eu1&m=3&camp=33&test=1&user_id=id_", url, StringComparison.Ordinal);
        Assert.Matches(@"&user_id=id_\d+&user_name=GUEST - \d+&avatar=Zibo$", url);
        Assert.Equal("idle", EventManager.guestAnimationName);
    }

    /// <summary>
    /// The prepared address replaces everything from the session: room 9 and its own token appear,
    /// not 12 and T0KEN.
    /// </summary>
    [Theory]
    [InlineData(ServerKind.Live, "wss://live:8090?auth=LIVETOKEN&r=9&name=x&m=1&camp=1")]
    [InlineData(ServerKind.LiveReplica, "ws://replica:8090?auth=REPTOKEN&r=9&name=x&m=1&camp=1")]
    public void TestingModeLiveServersUseTheirCompleteAddress(ServerKind used, string expected)
    {
        using var game = TestGame.Start(settings: Settings(testing: true, used: used));
        game.Send("AuthData", Auth("0"));
        Assert.Equal(expected, EventManager.ConnectionUrl);
    }

    [Fact]
    public void TestingModeOtherTypesSkipTheTestIdentity()
    {
        // UsedServer matters only for type 0. Type 1 still leads to QC and adds no test or user
        // fields.
        using var game = TestGame.Start(settings: Settings(testing: true, used: ServerKind.Staging));
        game.Send("AuthData", Auth("1", "3"));
        Assert.Equal("ws://qc:8090?auth=T0KEN&r=12&name=eu1&m=3&camp=33", EventManager.ConnectionUrl);
    }
}
