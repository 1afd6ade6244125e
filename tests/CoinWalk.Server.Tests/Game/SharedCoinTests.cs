/*
 * Starts a TestServer over a small catalogue and checks, through the messages joined players
 * receive, how a shared room lists, hands out and refills its coins. Start writes Catalogue into
 * the content folder and sets the number of coins and the refill interval. The tests then join
 * players, move them and wait for an event by name, or check that an event is missing from the
 * list SyncAsync returns. Every test starts its own server, and coin positions are read from
 * collectables_locations rather than written into the tests.
 */
using System.Text.Json;

namespace CoinWalk.Server.Tests.Game;

public sealed class SharedCoinTests
{
    /// <summary>
    /// Throws when a message has no _event, so a malformed server message fails the test instead of
    /// being passed over.
    /// </summary>
    static string Event(JsonElement m) => m.GetProperty("_event").GetString()!;

    /// <summary>
    /// Map 7 appears twice, once for each of its campaigns 501 and 502, while campaign 900 belongs
    /// to map 9 and serves as the one that must stay out. The string is not interpolated, so
    /// {{base}} reaches the file as it stands. The space in "501 a.png" is there to check escaping.
    /// </summary>
    const string Catalogue = """
        {"maps":[
          {"map":{"map_name":"Old Town","map_id":7,"map_path":"http://h/maps/7.bundle"},
           "campaign":{"campaign_name":"Dates","campaign_id":501,"Campaign_image_path":"{{base}}/pictures/campaigns/501 a.png"}},
          {"map":{"map_name":"Old Town","map_id":7,"map_path":"http://h/maps/7.bundle"},
           "campaign":{"campaign_name":"Tea","campaign_id":502,"Campaign_image_path":"http://h/logos/502.png","collectable_android":"http://h/coins/502.bundle"}},
          {"map":{"map_name":"Harbour","map_id":9,"map_path":"http://h/maps/9.bundle"},
           "campaign":{"campaign_name":"Fish","campaign_id":900,"Campaign_image_path":"http://h/logos/900.png"}}
        ]}
        """;

    /// <summary>
    /// With the one-hour interval no collected coin returns while a test runs, so a removal stays
    /// visible. The one-millisecond interval is for the test that wants a refill at the next tick.
    /// </summary>
    static Task<TestServer> Start(int coins = 3, bool quickRefill = false) => TestServer.StartAsync(o =>
    {
        o.CoinsPerRoom = coins;
        o.CoinRefillInterval = quickRefill ? TimeSpan.FromMilliseconds(1) : TimeSpan.FromHours(1);
    }, content => File.WriteAllText(Path.Combine(content, "catalogue.json"), Catalogue));

    [Fact]
    public async Task JoiningASharedRoomListsItsCoinsWithTheMapsCampaigns()
    {
        await using var server = await Start();
        await using var a = await server.JoinAsync("A", shared: true);

        var data = (await a.ExpectAsync("collectables_locations")).GetProperty("data");

        var campaigns = data.GetProperty("campaigns").EnumerateArray().ToList();
        // The order counts as well: the campaigns come as the catalogue lists them, and 900 would
        // show that entries are not filtered by map.
        Assert.Equal([501, 502], campaigns.Select(c => c.GetProperty("camp_id").GetInt32()));
        // Stored catalogue addresses are made whole with the address this server is reached at.
        Assert.Equal(new Uri(server.Http.BaseAddress!, "pictures/campaigns/501%20a.png").AbsoluteUri, campaigns[0].GetProperty("coin_logo").GetString());
        Assert.Equal("http://h/coins/502.bundle", campaigns[1].GetProperty("collectable_android").GetString());
        var coins = data.GetProperty("collectables").EnumerateArray().ToList();
        Assert.Equal(3, coins.Count);
        // collectable_remove names a coin by its index alone, so two coins with the same index
        // could not be told apart.
        Assert.Equal(3, coins.Select(c => c.GetProperty("index").GetInt32()).Distinct().Count());
        Assert.All(coins, c => Assert.Contains(c.GetProperty("camp_id").GetInt32(), new[] { 501, 502 }));
    }

    [Fact]
    public async Task TheContentServiceAnswersOnTheSameServer()
    {
        await using var server = await Start();
        var catalogue = System.Text.Json.JsonDocument.Parse(await server.Http.GetStringAsync("/catalogue.json")).RootElement;
        // Three entries for two maps: the catalogue is served entry by entry, without merging the
        // two for map 7.
        Assert.Equal(3, catalogue.GetProperty("maps").GetArrayLength());
        Assert.Contains("ok", await server.Http.GetStringAsync("/healthz"));
    }

    [Fact]
    public async Task PlainRoomsHaveNoServerCoins()
    {
        await using var server = await Start();
        await using var a = await server.JoinAsync("A");
        // The join leaves out shared: true, and that alone separates this room from those of the
        // other tests.
        Assert.DoesNotContain(await a.SyncAsync(), m => Event(m) == "collectables_locations");
    }

    [Fact]
    public async Task WalkingOntoACoinCollectsItForThatPlayerAndRemovesItForAll()
    {
        // One coin, so no neighbour is in reach of the spot walked to.
        await using var server = await Start(coins: 1);
        await using var a = await server.JoinAsync("A", shared: true);
        await using var b = await server.JoinAsync("B", shared: true);
        var coin = (await a.ExpectAsync("collectables_locations")).GetProperty("data").GetProperty("collectables")[0];
        var index = coin.GetProperty("index").GetInt32();
        var at = coin.GetProperty("position");

        // catch_coin is only logged: the coin stays until an avatar reaches it.
        await a.SendAsync($$$"""{"_event":"catch_coin","data":{}}""");
        // A syncs before B so that the server has dealt with A's catch_coin by the time B looks;
        // otherwise B's check could pass simply because nothing had been handled yet.
        await a.SyncAsync();
        Assert.DoesNotContain(await b.SyncAsync(), m => Event(m) is "collectable_remove" or "catch_coin");

        // Half a unit beside the coin is enough to collect it: for a coin at x 4 the player walks
        // to x 4.5. Only x and z are given, so height plays no part in the call.
        await a.MoveAsync(at.GetProperty("x").GetSingle() + 0.5f, at.GetProperty("z").GetSingle());

        var hit = (await a.ExpectAsync("collectable_collision")).GetProperty("data");
        Assert.Equal(index, hit.GetProperty("index").GetInt32());
        // The single coin may belong to either campaign of map 7, so both names are accepted.
        Assert.Contains(hit.GetProperty("camp_name").GetString(), new[] { "Dates", "Tea" });
        Assert.Equal(index, (await a.ExpectAsync("collectable_remove")).GetProperty("data").GetProperty("index").GetInt32());
        Assert.Equal(index, (await b.ExpectAsync("collectable_remove")).GetProperty("data").GetProperty("index").GetInt32());
        // Checked after B has received the removal, so the pickup is known to have been sent out.
        // The collision goes to the collector, the removal to both players.
        Assert.DoesNotContain(await b.SyncAsync(), m => Event(m) == "collectable_collision");

        // The same spot again touches nothing: the coin is gone.
        await a.MoveAsync(at.GetProperty("x").GetSingle(), at.GetProperty("z").GetSingle());
        Assert.DoesNotContain(await a.SyncAsync(), m => Event(m) == "collectable_collision");
    }

    [Fact]
    public async Task CollectedCoinsComeBackOverTime()
    {
        await using var server = await Start(coins: 1, quickRefill: true);
        await using var a = await server.JoinAsync("A", shared: true);
        var coin = (await a.ExpectAsync("collectables_locations")).GetProperty("data").GetProperty("collectables")[0];
        await a.MoveAsync(coin.GetProperty("position").GetProperty("x").GetSingle(), coin.GetProperty("position").GetProperty("z").GetSingle());
        await a.ExpectAsync("collectable_remove");

        // The tick is run by hand instead of waiting for a timer. It must come after
        // collectable_remove, since until then the room still has its full number of coins and
        // nothing to refill.
        await server.Host.Game.Rooms.TickAsync();

        var refilled = (await a.ExpectAsync("collectables_locations")).GetProperty("data").GetProperty("collectables");
        Assert.Equal(1, refilled.GetArrayLength());
        // A refilled coin gets a fresh index, so a late message about the collected coin cannot be
        // taken to mean the new one.
        Assert.NotEqual(coin.GetProperty("index").GetInt32(), refilled[0].GetProperty("index").GetInt32());
    }

    [Fact]
    public async Task CoinsStandOnTheCoinPlacesOfTheMapsBundle()
    {
        // The expected places are the children of the node "StreetsSideWalks", rounded to two
        // decimals because they are compared for exact equality with the positions sent. They are
        // positions relative to the parent node, so the comparison needs parents that neither
        // move, turn nor scale them.
        var map = CoinWalk.Content.Generators.Maps.CityMapGenerator.Generate(CoinWalk.Content.Generators.Maps.MapThemes.All[0]);
        var places = map.Template.AllNodes().Single(n => n.Name == "StreetsSideWalks").Children
            .Select(n => (MathF.Round(n.Position.X, 2), MathF.Round(n.Position.Z, 2))).ToHashSet();
        await using var server = await TestServer.StartAsync(o => o.CoinsPerRoom = 12, content =>
        {
            Directory.CreateDirectory(Path.Combine(content, "maps"));
            File.WriteAllBytes(Path.Combine(content, "maps", "town.cwbundle"), map.Bundle);
            // Replace changes the path in both entries of map 7, so whichever one the server
            // takes, it leads to the bundle written above.
            File.WriteAllText(Path.Combine(content, "catalogue.json"), Catalogue.Replace("http://h/maps/7.bundle", "{{base}}/maps/town.cwbundle"));
        });
        await using var a = await server.JoinAsync("A", shared: true);

        var coins = (await a.ExpectAsync("collectables_locations")).GetProperty("data").GetProperty("collectables").EnumerateArray().ToList();

        Assert.Equal(12, coins.Count);
        Assert.All(coins, c => Assert.Contains((c.GetProperty("position").GetProperty("x").GetSingle(), c.GetProperty("position").GetProperty("z").GetSingle()), places));
        // Twelve different positions for twelve coins means no place is used twice, which needs a
        // map with at least twelve places.
        Assert.Equal(12, coins.Select(c => c.GetProperty("position").GetRawText()).Distinct().Count());
    }

    [Fact]
    public async Task WithoutACatalogueTheConfiguredCampaignsAreUsed()
    {
        // No content callback is passed, so this test writes no catalogue.json and the campaign
        // set here is the one expected in both the campaign list and the coins.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.CoinsPerRoom = 2;
            o.Campaigns = [new CoinWalk.Server.Game.CampaignSetting { Id = 77, Name = "Configured", Logo = "http://h/77.png" }];
        });
        await using var a = await server.JoinAsync("A", shared: true);
        var data = (await a.ExpectAsync("collectables_locations")).GetProperty("data");
        Assert.Equal(77, data.GetProperty("campaigns")[0].GetProperty("camp_id").GetInt32());
        Assert.All(data.GetProperty("collectables").EnumerateArray(), c => Assert.Equal(77, c.GetProperty("camp_id").GetInt32()));
    }
}
