/*
 * Checks how shared coins are shown, caught and removed. The first two tests run a real game
 * server and a picture server on the loopback, with Ann as the full module and Bob as a bare
 * protocol client, so that what one does can be seen by the other. The remaining tests use an
 * OfflineRoom and feed it the server's JSON directly. In both, a coin list arrives in the client's
 * collectables_data, GenerateCollectablesManager turns it into objects keyed by the server's
 * index, and a collision or remove message takes a coin away again.
 */
using System.Numerics;
using System.Text.Json;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Server.Game;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>The shared-coin map: the module and a second player in one shared-coin room of the real game server.</summary>
public sealed class SharedCoinRoomTests
{
    /// <summary>
    /// Given to the server's options at start and sent back in the request header when a test kills
    /// the room; the two must match.
    /// </summary>
    const string AdminKey = "test-admin-key";

    // four campaigns: a logo and a model that fails; a logo and a model; a logo that fails; a logo
    sealed class Room : IAsyncDisposable
    {
        public required LoopbackHttpServer Pictures { get; init; }
        public required LoopbackGameServer Server { get; init; }

        /// <summary>
        /// The picture server comes first because the campaign settings hold its addresses. Paths
        /// set to 404 stand for downloads that fail.
        /// </summary>
        public static async Task<Room> StartAsync()
        {
            var pictures = new LoopbackHttpServer();
            pictures.Serve("/logo/1.png", TestData.TinyPng());
            pictures.Serve("/logo/2.png", TestData.TinyPng());
            pictures.Serve("/logo/3.png", new TestRoute { Status = 404 });
            pictures.Serve("/logo/4.png", TestData.TinyPng());
            pictures.Serve("/coin/1.cwbundle", new TestRoute { Status = 404 });
            // a whole coin: its own trigger and coin component come with the model
            pictures.Serve("/coin/2.cwbundle", CoinWalk.Content.Generators.Props.PropContentBuilder.CustomCoin());
            // Eight coins with a refill interval of an hour means that a caught coin is not
            // replaced during a test, so counts such as seven left are exact. The area keeps coins
            // away from the spawn places, so that nobody catches one by just joining.
            var server = await LoopbackGameServer.StartAsync(new GameServerOptions
            {
                AdminKey = AdminKey,
                CoinsPerRoom = 8,
                CoinRefillInterval = TimeSpan.FromHours(1),
                // well away from the spawn places round the origin
                CoinAreaMinX = 20,
                CoinAreaMaxX = 40,
                CoinAreaMinZ = 20,
                CoinAreaMaxZ = 40,
                Campaigns =
                [
                    new CampaignSetting { Id = 1, Name = "Sun", Logo = pictures.Url("/logo/1.png"), CoinModelAndroid = pictures.Url("/coin/1.cwbundle") },
                    new CampaignSetting { Id = 2, Name = "Wave", Logo = pictures.Url("/logo/2.png"), CoinModelAndroid = pictures.Url("/coin/2.cwbundle") },
                    new CampaignSetting { Id = 3, Name = "Leaf", Logo = pictures.Url("/logo/3.png") },
                    new CampaignSetting { Id = 4, Name = "Star", Logo = pictures.Url("/logo/4.png") },
                ],
            });
            return new Room { Pictures = pictures, Server = server };
        }

        /// <summary>
        /// The game server is stopped before the picture server whose addresses it hands out, the
        /// reverse of the order in which they were started.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Server.DisposeAsync();
            Pictures.Dispose();
        }
    }

    /// <summary>
    /// The shared-coin choice is made twice, in the address for the server and in the module's own
    /// start. The failed model download is logged as an error, so it has to be announced here for
    /// each test that opens a game this way.
    /// </summary>
    static OnlineGame OpenShared(Room room)
    {
        var game = OnlineGame.Open(room.Server.AddressFor("Ann", sharedCoins: true), mapCanvas: true, sharedCoins: true);
        game.Game.ExpectError("404"); // the first campaign's coin model
        return game;
    }

    /// <summary>
    /// Looks the singleton up on each use, so it follows changes in the map. It needs a room whose
    /// manager already exists.
    /// </summary>
    static Dictionary<int, GameObject> Coins => GenerateCollectablesManager.inst!.coins;

    /// <summary>
    /// Flattens the server's list to index, campaign and position, keeping the server's order; the
    /// tests pick coins from it by place.
    /// </summary>
    static List<(int Index, int Campaign, Vector3 Position)> ListOf(JsonElement locations) =>
        [.. locations.GetProperty("data").GetProperty("collectables").EnumerateArray().Select(c => (
            c.GetProperty("index").GetInt32(), c.GetProperty("camp_id").GetInt32(),
            new Vector3(c.GetProperty("position").GetProperty("x").GetSingle(), c.GetProperty("position").GetProperty("y").GetSingle(), c.GetProperty("position").GetProperty("z").GetSingle())))];

    /// <summary>
    /// Null means that the coin has no logo texture, which is what a plain coin looks like.
    /// </summary>
    static Texture? Logo(GameObject coin) => coin.GetComponent<CollectableCoinController>()!.CampaignLogo[0].GetComponent<MeshRenderer>()!.Material.MainTexture;

    [Fact]
    public async Task BothPlayersSeeTheRoomsCoinsInTheirCampaignsLookAndACaughtCoinGoesForBoth()
    {
        await using var room = await Room.StartAsync();
        await using var bob = await RawPlayer.JoinAsync(room.Server, "Bob", sharedCoins: true);
        // Bob's copy of the list is the reference for the test: Ann's map is compared with what
        // the server sent to someone else.
        var bobs = ListOf(await bob.ExpectAsync("collectables_locations"));
        using var game = OpenShared(room);
        var client = game.Client;

        // Coins, logos and models arrive separately, so all three are waited for. The two
        // completed flags must turn true even though one logo and one model fail.
        Assert.True(game.PumpUntil(() => GenerateCollectablesManager.inst is { } m && m.coins.Count == 8
            && client.is_campaign_logo_download_completed && client.is_custom_coin_download_completed), "the room's coins or their looks did not arrive");
        game.Game.Step();
        // the same coins for both players, where the server put them
        Assert.Equal(bobs.Select(c => c.Index).Order(), Coins.Keys.Order());
        foreach (var (index, campaign, position) in bobs)
        {
            // A missing index would throw here, but the key sets were compared just above.
            var coin = Coins[index];
            Assert.Equal(campaign, coin.GetComponent<CollectableCoinController>()!.camp_id);
            // the coin settles on the ground under its physics body
            Assert.InRange(Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(coin.Transform.Position.X, coin.Transform.Position.Z)), 0, 0.01f);
        }
        // each coin wears its own campaign's logo, or its campaign's model in place of the plain body; a logo or a
        // model that failed leaves the plain coin
        Texture? LogoOf(int campaign) => Logo(Coins[bobs.First(c => c.Campaign == campaign).Index]);
        // Campaign 1 keeps its logo although its model failed: the two downloads do not depend on
        // each other. The lookup uses First, so it needs at least one coin of the campaign in the
        // room.
        Assert.NotNull(LogoOf(1));
        Assert.NotNull(LogoOf(4));
        Assert.NotSame(LogoOf(1), LogoOf(4));
        foreach (var (index, campaign, _) in bobs)
        {
            var coin = Coins[index].GetComponent<CollectableCoinController>()!;
            // The pattern treats a missing body and a destroyed one alike. Only campaign 2 has a
            // model that loads, so only its coins have a new body, and only they lose the plain
            // one.
            Assert.Equal(campaign == 2, coin.NewCoinBody is { IsDestroyed: false });
            if (coin.NewCoinBody is { } model)
            {
                // only its look: the coin's own trigger and catch stay the only ones
                Assert.Empty(model.GetComponentsInChildren<CollectableCoinController>());
                // A second collider or coin component inside the model could report the same catch
                // twice.
                Assert.Empty(model.GetComponentsInChildren<CoinWalk.Engine.Physics.Collider>());
            }
            Assert.Equal(campaign != 2, coin.MainCoinBody is { IsDestroyed: false });
            // Campaign 3's logo failed, so its coins have no texture. Coins of campaigns 1 and 4
            // must share one texture object per campaign instead of each having its own.
            if (campaign == 3) Assert.Null(Logo(coin.GameObject));
            else if (campaign != 2) Assert.Same(LogoOf(campaign), Logo(coin.GameObject));
        }

        // Bob walks onto a coin: it goes for both, and only Bob is told he caught it
        var mark = game.Game.Mark;
        var taken = bobs[0];
        // Bob reports only his position; the server decides that he touched the coin and answers
        // with the collision.
        await bob.MoveAsync(taken.Position, 0);
        var collision = await bob.ExpectAsync("collectable_collision");
        Assert.Equal(taken.Index, collision.GetProperty("data").GetProperty("index").GetInt32());
        Assert.True(game.PumpUntil(() => !Coins.ContainsKey(taken.Index)), "Bob's coin is still on Ann's map");
        // The coin leaves the dictionary first; its object is gone from the parent only after a
        // further step, when seven of the eight remain.
        game.Game.Step();
        Assert.Equal(7, GenerateCollectablesManager.inst!.CollectableParent!.ChildCount);
        Assert.DoesNotContain(client.collectables_data.collectables, c => c.index == taken.Index);
        // The catch events sent to the host start with Egypt, so none may appear for a coin that
        // someone else caught.
        Assert.DoesNotContain(game.Game.EventNamesSince(mark), n => n.StartsWith("Egypt", StringComparison.Ordinal));

        // Ann walks onto one: she gets the catch (no AR here: straight to the host), Bob sees it go
        mark = game.Game.Mark;
        var mine = bobs[1];
        // Ann is set on the ground beneath the coin. From here the catch has to go to the server
        // and back, as the test sends no message itself.
        game.Roster.LocalPlayer!.Transform.Position = mine.Position with { Y = 0 };
        Assert.True(game.PumpUntil(() => !Coins.ContainsKey(mine.Index)), "Ann's catch did not come back from the server");
        var events = game.Game.Host.EventsSince(mark).Where(e => e.Name is "EgyptGamePlay_onPlayerCatchCoin" or "PlayerSetpsCounter").ToList();
        Assert.Equal(["EgyptGamePlay_onPlayerCatchCoin", "PlayerSetpsCounter"], events.Select(e => e.Name));
        var caught = JsonDocument.Parse(events[0].Arg).RootElement;
        Assert.Equal(mine.Campaign, caught.GetProperty("camp_id").GetInt32());
        // Campaign ids start at 1 and the array at 0: a coin of campaign 2 reads entry 1, Wave.
        Assert.Equal(new[] { "Sun", "Wave", "Leaf", "Star" }[mine.Campaign - 1], caught.GetProperty("camp_name").GetString());
        Assert.Contains("TriggerCoin", events[1].Arg);
        // Bob may first receive the removal of another coin, so messages are read until the one
        // with Ann's index comes.
        var removed = await bob.ExpectAsync("collectable_remove");
        while (removed.GetProperty("data").GetProperty("index").GetInt32() != mine.Index) removed = await bob.ExpectAsync("collectable_remove");
        // Still just the one collision, from his own catch: Ann's coin reached him only as a
        // removal.
        Assert.Single(bob.ReceivedNamed("collectable_collision"));
    }

    [Fact]
    public async Task KillingTheRoomSendsBothPlayersBackToThePark()
    {
        await using var room = await Room.StartAsync();
        await using var bob = await RawPlayer.JoinAsync(room.Server, "Bob", sharedCoins: true);
        using var game = OpenShared(room);
        // The room must be fully up before it is killed, so that the messages seen afterwards come
        // from the kill.
        Assert.True(game.PumpUntil(() => GenerateCollectablesManager.inst is { coins.Count: 8 }));
        var mark = game.Game.Mark;

        // the server closes the room's connections after it
        game.Game.Engine.AllowErrors("the room's connection closes", e => e.Text.Contains("OnSocketClosed", StringComparison.Ordinal)
            || e.Text.Contains("on_close event", StringComparison.Ordinal));
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post,
            new Uri(room.Server.Server.BaseAddress, "/admin/kill_room?name=eu1&r=1&m=7&camp=33&eg=1"));
        // The admin request carries the same key that StartAsync gave the server.
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, "the admin endpoint refused: " + response.StatusCode);

        // Bob sees the raw message, while Ann's module must turn it into an event for the host.
        await bob.ExpectAsync("kill_room");
        Assert.True(game.PumpUntil(() => game.Game.EventNamesSince(mark).Contains("RoomKilled_GoBackToParkScene")));
        // The event carries its own name as its argument.
        Assert.Equal("RoomKilled_GoBackToParkScene", game.Game.Host.EventsSince(mark).First(e => e.Name == "RoomKilled_GoBackToParkScene").Arg);
    }

    /// <summary>
    /// The rows are the three ways a catch can go. Without AR the host is told of it directly; with
    /// AR but no camera permission the host is asked for permission; with both, the map is closed
    /// for the AR scene. The idle move is expected in the first and last case but not while
    /// permission is being asked for.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "EgyptGamePlay_onPlayerCatchCoin", "PlayerSetpsCounter" }, true)]
    [InlineData(true, false, new[] { "Egypt_RequestCameraPermission" }, false)]
    [InlineData(true, true, new[] { "GamePlay_onMapClosedEvent" }, true)]
    public void ATouchedCoinIsCaughtTheWayTheDeviceAllowsAndAlwaysLeavesTheMap(bool ar, bool permission, string[] hostEvents, bool idleMove)
    {
        using var room = new OfflineRoom(connect: true);
        room.Game.Step(2);
        room.Game.Hub.isEgyptMapActive = true;
        room.Game.Hub.IsDeviceSupportAR = ar;
        room.Game.Hub.hasCameraPermission = permission;
        room.Receive("{\"_event\":\"collectables_locations\",\"data\":{\"collectables\":[{\"camp_id\":2,\"index\":4,\"position\":{\"x\":30,\"y\":0.5,\"z\":30}}],"
            + "\"campaigns\":[{\"camp_id\":2,\"coin_logo\":\"\"}]}}");
        GenerateCollectablesManager.inst!.GenerateEgyptMapCollectables();
        var coin = Coins[4];
        var mark = room.Game.Mark;
        // Remembers how many messages were already sent, so that Skip leaves only those caused by
        // the catch.
        var sent = room.Socket.Sent.Count;
        // Has to be announced before the collision arrives, since the scene change is attempted
        // while that message is handled.
        if (ar && permission) room.Game.ExpectError("scene \"ARCoinScene\" is not available"); // this room has no AR scene

        room.Receive("{\"_event\":\"collectable_collision\",\"data\":{\"index\":4,\"camp_id\":2,\"camp_name\":\"Wave\",\"camp_logo\":\"http://127.0.0.1/l.png\"}}");

        string[] watched = ["EgyptGamePlay_onPlayerCatchCoin", "PlayerSetpsCounter", "Egypt_RequestCameraPermission", "GamePlay_onMapClosedEvent"];
        // Compares order as well as content, after dropping events that have no bearing on the
        // catch.
        Assert.Equal(hostEvents, room.Game.EventNamesSince(mark).Where(watched.Contains));
        // The flag is raised only in the case where permission is being asked for.
        Assert.Equal(ar && !permission, room.Game.Hub.isCoinARCameraGranted);
        if (ar && !permission)
        {
            // The request carries the coin's campaign along, so the host knows which catch the
            // permission is for.
            var ask = JsonDocument.Parse(room.Game.Host.EventsSince(mark).Single(e => e.Name == "Egypt_RequestCameraPermission").Arg).RootElement;
            Assert.Equal(("coin", 2, "Wave"), (ask.GetProperty("type").GetString(), ask.GetProperty("camp_id").GetInt32(), ask.GetProperty("camp_name").GetString()));
        }
        var moves = room.Socket.Sent.Skip(sent).Where(m => m.Message.GetProperty("_event").GetString() == "on_move").Select(m => m.Message.GetProperty("data")).ToList();
        // The other players should see the avatar stand still when the catch takes over, so the
        // move must be both named idle and not moving.
        Assert.Equal(idleMove, moves.Any(d => d.GetProperty("animation_name").GetString() == "idle" && !d.GetProperty("isMoving").GetBoolean()));
        // One step lets the destruction take effect. The coin must go in all three cases, from the
        // scene and from the client's list.
        room.Game.Step();
        Assert.True(coin.IsDestroyed);
        Assert.Empty(room.Client.collectables_data.collectables);
    }

    [Fact]
    public void ANewListKeepsTheLogosAlreadyDownloadedSoItsCoinsAreDressedAtOnce()
    {
        using var room = new OfflineRoom(media: true);
        room.Game.Hub.isEgyptMapActive = true;
        // the server sends the whole list again when coins come back; the logo's address is the same
        static string List(int index) => "{\"_event\":\"collectables_locations\",\"data\":{\"collectables\":[{\"camp_id\":2,\"index\":" + index
            + ",\"position\":{\"x\":30,\"y\":0.5,\"z\":30}}],\"campaigns\":[{\"camp_id\":2,\"coin_logo\":\"http://127.0.0.1:1/logo.png\"}]}}";
        // The two lists differ only in the coin's index; the campaign and its logo address stay
        // the same, and that is what allows the texture to be kept.
        room.Receive(List(4));
        var logo = Texture2D.FromPixels(1, 1, [255, 0, 0, 255], "logo");
        // Set by hand, so the test needs no download to have a finished logo.
        room.Client.collectables_data.campaigns[0].coin_logo_texture = logo; // as the logo pass stores it

        room.Receive(List(5));
        GenerateCollectablesManager.inst!.GenerateEgyptMapCollectables();
        room.Game.Step();

        Assert.Same(logo, room.Client.collectables_data.campaigns[0].coin_logo_texture);
        // The new coin wears the logo after a single step, with no wait for a download.
        Assert.Same(logo, Logo(Coins[5]));
    }

    [Fact]
    public void TwoServerCoinsCloseTogetherBothStay()
    {
        using var room = new OfflineRoom();
        room.Game.Hub.isEgyptMapActive = true;
        // The two coins lie 0.4 apart on the x axis, near enough to be taken for overlapping, yet
        // the server chose both places and both must be kept.
        room.Receive("{\"_event\":\"collectables_locations\",\"data\":{\"collectables\":[{\"camp_id\":2,\"index\":1,\"position\":{\"x\":30,\"y\":0.5,\"z\":30}},"
            + "{\"camp_id\":2,\"index\":2,\"position\":{\"x\":30.4,\"y\":0.5,\"z\":30}}],\"campaigns\":[{\"camp_id\":2}]}}");
        GenerateCollectablesManager.inst!.GenerateEgyptMapCollectables();
        // A second of running gives the physics time to bring the coins into contact and any
        // clean-up time to act.
        room.Game.RunFor(1);
        Assert.All(Coins.Values, c => Assert.False(c.IsDestroyed));
        Assert.Equal(2, GenerateCollectablesManager.inst.CollectableParent!.ChildCount);
    }
}
