/*
 * Runs the billboard cut scene against a loopback game server and checks both what the player sees
 * and what the server counts. Open starts an online game on a map to which AddBillboard adds a
 * camera, a billboard and its trigger zone. The tests wait until the player, the trigger and the
 * socket are there, move the avatar by setting its position and then step frames. Viewings are
 * read from the server's metrics page as a difference from a count taken before the avatar enters
 * the zone.
 */
using System.Globalization;
using System.Numerics;
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.World;
using CoinWalk.Server.Game;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>The billboard cut scene of the multiplayer map, online against the real game server.</summary>
public sealed class OnlineCutSceneTests
{
    /// <summary>
    /// The same key goes into the server's options and the metrics request's header; the two have
    /// to match.
    /// </summary>
    const string AdminKey = "test-admin-key";

    // a billboard at z 20 facing the spawn places; its zone lies 3 in front of it
    static readonly Vector3 billboardAt = new(0, 0, 20), inZone = new(0, 0.1f, 17.5f);

    /// <summary>
    /// The half turn about y maps a child's local (x, y, z) to (-x, y, -z) before the billboard's
    /// position is added, so a positive local z points toward lower world z.
    /// </summary>
    static void AddBillboard(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        scene.CreateObject("PlayerDataHolder").AddComponent<PlayerDataHolder>();
        var billboard = scene.CreateObject("Billboard");
        billboard.Transform.Position = billboardAt;
        billboard.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        var board = Child(scene, billboard, "Board", Vector3.Zero);
        // Local z 10 becomes world (0, 3.5, 10), the point where the glide has to end.
        Child(scene, board, "Collider_forCamera", new Vector3(0, 3.5f, 10));
        Child(scene, board, "Collider_forLook", new Vector3(0, 4.25f, 0));
        var zone = Child(scene, billboard, "CutSceneZone", new Vector3(0, 0, 3));
        zone.Tag = CutSceneonTriger.ZoneTag;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The zone stands at world z 17 and the turned centre at z 16.5, so the depth of 6.5
        // covers z 13.25 to 19.75. The test's z 17.5 is inside and z 11.5 is outside.
        box.Center = new Vector3(0, 1, 0.5f);
        box.Size = new Vector3(8, 0.5f, 6.5f);
    }

    /// <summary>
    /// Places the object in its parent's frame: without keeping the world pose it takes on the
    /// parent's position and turn, and the offset is then local.
    /// </summary>
    static GameObject Child(Scene scene, GameObject parent, string name, Vector3 at)
    {
        var o = scene.CreateObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Fetches the metrics text and takes the number after the last space of the view_billboard
    /// line. A missing line reads as 0, so the count also works before the first viewing.
    /// </summary>
    static async Task<double> ViewsCounted(LoopbackGameServer server)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress, "/metrics"));
        request.Headers.Add("X-Admin-Key", AdminKey);
        var text = await (await http.SendAsync(request)).Content.ReadAsStringAsync();
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("coinwalk_messages_received_total{event=\"view_billboard\"}", StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }

    // the server counts what it received: wait a bounded real time for the count to come to the expected one
    static async Task<double> ViewsAfter(LoopbackGameServer server, OnlineGame game, double expected, double seconds = 10)
    {
        // The limit is in real time because the server runs beside the game; each pass pumps the
        // game so that its messages keep flowing.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        double views;
        while ((views = await ViewsCounted(server)) < expected && DateTime.UtcNow < until) game.PumpFor(0.05);
        // Pumps a little longer and reads again, so a surplus message shows up as a count above
        // the expected one.
        game.PumpFor(0.2);
        return await ViewsCounted(server);
    }

    static OnlineGame Open(LoopbackGameServer server)
    {
        // The map canvas is needed because the first test looks up the jump, jog, chat and
        // joystick controls on it.
        var game = OnlineGame.Open(server.AddressFor("Ann"), extra: AddBillboard, mapCanvas: true);
        // this map has no coin places: its 15 s coin check finds none
        game.Game.AllowError("Generate Random collectables");
        return game;
    }

    [Fact]
    public async Task EnteringAZoneGlidesToTheBillboardHoldsEightSecondsEndsOnTheJoystickAndCountsOneViewing()
    {
        await using var server = await LoopbackGameServer.StartAsync(new GameServerOptions { AdminKey = AdminKey });
        using var game = Open(server);
        // One ad in the list is what lets the zone open the cut scene; the other test leaves the
        // list alone and expects nothing to happen.
        EventHandler_NetworkManager.Instance!.billboardAdsHolder.ads_list.Add(new Ads_list { id = 101, campaign_name = "Sponsor" });
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer && WS_CutSceneonTriger.inst is not null && game.Client.isSocketAlive()));
        game.Game.Step(2);
        var views = await ViewsCounted(server);
        var avatar = game.Roster.LocalPlayer!;
        var main = game.Game.Context.Scenes.FindWithTag("MainCamera")!;
        var joystick = game.Game.Context.Scenes.FindWithTag("JoysticController")!;
        var mark = game.Game.Mark;

        var canvas = MultiplayerScene.MapCanvas(game.Roster.GameObject)!;
        var controls = new[] { "JumpButton", "JogIndicator", "ChatButton", "Joystick" }.Select(n => canvas.Root.Find(n)!).ToArray();
        Assert.All(controls, c => Assert.True(c.VisibleInHierarchy, c.Name + " before"));

        avatar.Transform.Position = inZone;
        game.Game.Step(2);
        var look = PlayerDataHolder.inst!.Camera_Look_Billboards!;
        Assert.Contains("OnBillboardCameraOpened", game.Game.EventNamesSince(mark));
        Assert.True(look.ActiveSelf);
        Assert.False(main.ActiveSelf);
        Assert.False(joystick.ActiveSelf);
        Assert.True(WS_PlayerController.IsStop);
        // nothing of the map's UI stays over the billboard
        Assert.All(controls, c => Assert.False(c.VisibleInHierarchy, c.Name + " during the cut scene"));

        // stepping out and back in during the cut scene is the same viewing
        avatar.Transform.Position = inZone + new Vector3(0, 0, -6);
        // At z 11.5 the avatar is outside the box but has not gone far enough to arm a new
        // viewing.
        game.Game.Step(2);
        avatar.Transform.Position = inZone;
        game.Game.Step(2);
        // Leaves time for the glide to finish while still inside the eight seconds.
        game.Game.RunFor(4);
        Assert.InRange(Vector3.Distance(look.Transform.Position, billboardAt + new Vector3(0, 3.5f, -10)), 0, 0.01f);

        // after 8 s the joystick is back, but the billboard stays in view while the player stands still
        game.Game.RunFor(4.2);
        // The two runs add up to 8.2 s, plus the few single frames, just past the hold.
        Assert.Contains("OnBillboardCameraClosed", game.Game.EventNamesSince(mark));
        Assert.True(joystick.ActiveSelf);
        Assert.False(WS_PlayerController.IsStop);
        Assert.All(controls, c => Assert.True(c.VisibleInHierarchy, c.Name + " after"));
        game.Game.RunFor(3);
        Assert.True(look.ActiveSelf);
        Assert.False(main.ActiveSelf);

        var stick = joystick.GetComponent<WS_playerJoystic>()!;
        // Touching the stick is what gives the view back to the main camera; the three idle
        // seconds before it did not.
        stick.Press();
        game.Game.RunFor(0.3);
        stick.Release();
        Assert.False(look.ActiveSelf);
        Assert.True(main.ActiveSelf);
        // A single opening since the mark proves that the step out and back in did not start a
        // second one.
        Assert.Single(game.Game.Host.EventsSince(mark), e => e.Name == "OnBillboardCameraOpened");
        Assert.Equal(views + 1, await ViewsAfter(server, game, views + 1));

        // once the avatar has gone more than 10 away, the zone starts a new viewing
        avatar.Transform.Position = inZone + new Vector3(0, 0, -15);
        game.Game.Step(2);
        Assert.False(PlayerDataHolder.isCollideWithBillboard);
        avatar.Transform.Position = inZone;
        game.Game.Step(2);
        // The mark is still the one from before the first entry, so both viewings are counted.
        Assert.Equal(2, game.Game.Host.EventsSince(mark).Count(e => e.Name == "OnBillboardCameraOpened"));
        Assert.Equal(views + 2, await ViewsAfter(server, game, views + 2));
    }

    [Fact]
    public async Task WithNoAdsAZoneDoesNothingAndSendsNothing()
    {
        await using var server = await LoopbackGameServer.StartAsync(new GameServerOptions { AdminKey = AdminKey });
        using var game = Open(server);
        // Waiting for a live socket and the trigger matters here, since without them the silence
        // checked below would prove nothing.
        Assert.True(game.PumpUntil(() => game.Roster.HasLocalPlayer && WS_CutSceneonTriger.inst is not null && game.Client.isSocketAlive()));
        game.Game.Step(2);
        var views = await ViewsCounted(server);
        var mark = game.Game.Mark;

        game.Roster.LocalPlayer!.Transform.Position = inZone;
        game.Game.Step(2);

        Assert.DoesNotContain("OnBillboardCameraOpened", game.Game.EventNamesSince(mark));
        Assert.False(WS_PlayerController.IsStop);
        // Asks for one viewing more than there should be, so the wait runs its full second and
        // gives an unwanted message time to arrive before the count is compared.
        Assert.Equal(views, await ViewsAfter(server, game, views + 1, seconds: 1));
    }
}
