/*
 * Plays the AR coin scene and the AR-not-supported scene on a headless game and checks what
 * reaches the host, which scene is active and what the coin looks like. Start builds the game,
 * OpenCoinScene sends the open command and waits for a live scene manager, and the tests then move
 * game time on with RunFor, RunUntil or Step. Events are read relative to a mark, so where a test
 * takes its mark decides which events it must account for. FakeAr and FakeFeed play the phone's AR
 * platform and have to be registered before the scene opens. The scene manager, the selected game
 * scene and the current map id are static state, set or read only after Start.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.Module.TreasureHunt;

namespace CoinWalk.Module.Tests.TreasureHunt;

public sealed class ARCoinSceneTests
{
    /// <summary>
    /// Decorates only the coin scene and the not-supported scene, so a test that loads another AR
    /// scene has to bring its own coin. The selected game mode scene is the one the tests expect to
    /// be active again once an AR scene closes.
    /// </summary>
    static MapGame Start()
    {
        var g = MapGame.Start(decorate: SceneDecorations.Only(Consts.ARCoinScene, Consts.ARNotSupportedScene));
        EventManager.SelectedGamePlayModeScene = Consts.GameplayScene;
        return g;
    }

    // Opens the AR coin scene; returns the game time at which it was loaded.
    static double OpenCoinScene(MapGame g)
    {
        g.Game.Send("OpenARCoinScene");
        // The manager is reached through a static field, which can still hold a destroyed one. The
        // pattern therefore accepts a manager only when it is set and not destroyed.
        Assert.True(g.Game.RunUntil(() => ARCollectableSceneManager.inst is { IsDestroyed: false }, 1));
        return g.Game.Context.Time.Time;
    }

    /// <summary>
    /// Builds the hidden object that a test hands to the hub as the campaign's downloaded coin. It
    /// is created in the persistent scene so that it outlives the switch to the AR scene, and it is
    /// inactive, so a copy of it starts inactive too.
    /// </summary>
    static GameObject HiddenCustomCoin(MapGame g)
    {
        var custom = g.Game.Context.Scenes.Persistent.CreateObject("CampaignCoin");
        custom.Tag = "Coins";
        custom.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Cylinder;
        custom.SetActive(false);
        return custom;
    }

    /// <summary>
    /// Checks the two delays one after the other: the coin exists about 0.5 seconds after opening
    /// and becomes active about 1.0 seconds after opening. Both are measured from the load time
    /// that OpenCoinScene returns, not from the start of the game.
    /// </summary>
    [Fact]
    public void TheCoinIsPlacedHalfASecondInAndShownHalfASecondLater()
    {
        using var g = Start();
        // The hub must hold the campaign coin before the scene opens, because the scene makes its
        // copy half a second in.
        g.Hub.GeneratedCollectableObject_DownloadedFromAssetBundle = HiddenCustomCoin(g);
        var mark = g.Game.Mark;
        var opened = OpenCoinScene(g);
        var manager = ARCollectableSceneManager.inst!;

        Assert.True(g.Game.RunUntil(() => manager.CollectablesCoin is not null, 2));
        // The window around 0.5 leaves room for whole frames: the load is noticed on a frame
        // boundary, and so is the placing.
        Assert.InRange(g.Game.Context.Time.Time - opened, 0.45, 0.56);
        var coin = manager.CollectablesCoin!;
        // a copy of the campaign's hidden coin starts hidden, under the holder, where the scene's coin stands
        Assert.False(coin.ActiveSelf);
        Assert.Same(manager.CollectablesParent, coin.Transform.Parent);
        Assert.Equal(ARScenes.CoinPlace, coin.Transform.Position);
        Assert.NotNull(coin.GetComponent<ARCoinController>());
        Assert.True(g.Hub.backFromARScene);
        Assert.Equal(["GamePlay_onMapClosedEvent", "CoinsAR_onAROpenedEvent"], g.Game.EventNamesSince(mark));

        Assert.True(g.Game.RunUntil(() => coin.ActiveSelf, 2));
        Assert.InRange(g.Game.Context.Time.Time - opened, 0.95, 1.06);
    }

    /// <summary>
    /// Destroys the placed coin and checks that a replacement appears, built from the scene's own
    /// coin although the campaign coin is still held by the hub.
    /// </summary>
    [Fact]
    public void FiveSecondsOnAMissingCoinIsMadeFromTheScenesOwnCoin()
    {
        using var g = Start();
        g.Game.ExpectError("ARCoinController no campaign icon for map 0 campaign 0");
        g.Hub.GeneratedCollectableObject_DownloadedFromAssetBundle = HiddenCustomCoin(g);
        var opened = OpenCoinScene(g);
        var manager = ARCollectableSceneManager.inst!;
        // At 1.2 seconds both the placing at 0.5 and the showing at 1.0 are over, so the coin
        // destroyed below is a finished one.
        g.Game.RunFor(1.2);
        Assert.StartsWith("CampaignCoin", manager.CollectablesCoin!.Name);
        GameObject.Destroy(manager.CollectablesCoin);
        // The step gives the destruction a frame to take effect before the wait goes on.
        g.Game.Step();

        // Runs up to 5.4 seconds after opening, whatever time has already passed: with 1.2 seconds
        // gone, about 4.2 remain. The replacement must be missing at 5.4 and present at 5.6, which
        // brackets five seconds after the placing at about 0.5.
        g.Game.RunFor(5.4 - (g.Game.Context.Time.Time - opened));
        Assert.True(manager.CollectablesCoin is null or { IsDestroyed: true });
        g.Game.RunFor(0.2);
        var coin = manager.CollectablesCoin!;
        Assert.False(coin.IsDestroyed);
        Assert.True(coin.ActiveInHierarchy);
        // The name tells the two sources apart: a copy of the campaign coin would start with
        // "CampaignCoin", as it did before the destruction.
        Assert.StartsWith("ARCoin", coin.Name);
        Assert.Equal("Coins", coin.Tag);
    }

    /// <summary>
    /// Each row gives the Egypt flag, the event expected on a catch and that event's argument. The
    /// plain catch carries its own name as argument, while the Egypt catch carries the JSON last
    /// held by the socket client.
    /// </summary>
    public static TheoryData<bool, string, string> Catches => new()
    {
        { false, "GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin" },
        { true, "EgyptGamePlay_onPlayerCatchCoin", "{\"campaign_id\":4,\"campaign_name\":\"Nile\"}" },
    };

    /// <summary>
    /// Follows one catch from touch to map: event at once, flight, destroyed coin, close event,
    /// game scene. The mark is taken before the scene opens, so the two opening events come first
    /// in each list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catches))]
    public void TappingTheCoinReportsTheCatchClosesTheSceneAndReopensTheMap(bool egypt, string catchEvent, string catchArg)
    {
        using var g = Start();
        g.Game.ExpectError("ARCoinController no campaign icon for map 0 campaign 0");
        g.Game.ExpectError("GenerateMap no map object was downloaded");
        g.Hub.isEgyptMapActive = egypt;
        // Set in both cases, so the plain case also shows that this text is left out when the
        // Egypt map is not active.
        WSClient.inst!.egypt_catch_json = "{\"campaign_id\":4,\"campaign_name\":\"Nile\"}";
        var mark = g.Game.Mark;
        OpenCoinScene(g);
        g.Game.RunFor(1.1);
        var coin = ARCollectableSceneManager.inst!.CollectablesCoin!;

        // a touch on the coin's pixel, through the scene's tap raycaster
        var camera = Camera.Main!;
        var input = g.Game.Context.Input;
        // A touch is given in screen pixels, so the world point is projected through the camera
        // first. The point lies half a unit above the coin's position.
        var pixel = camera.WorldToScreenPoint(coin.Transform.Position + new Vector3(0, 0.5f, 0), input.ScreenSize);
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(pixel.X, pixel.Y), Vector2.Zero));
        g.Game.Step();

        // the catch is reported at once; the coin spins up and flies off before the scene closes
        var events = g.Game.Host.EventsSince(mark);
        Assert.Equal(["GamePlay_onMapClosedEvent", "CoinsAR_onAROpenedEvent", catchEvent], events.Select(e => e.Name));
        Assert.Equal(catchArg, events[2].Arg);
        var start = coin.Transform.Position;
        Assert.NotNull(g.Game.Context.Scenes.Find("CoinSparkle"));
        // At 0.8 of the payoff time the coin must still exist and have risen by more than one
        // unit. The later wait of one full payoff time then covers the remaining 0.2 with room to
        // spare.
        g.Game.RunFor(ARCoinController.PayoffSeconds * 0.8);
        Assert.False(coin.IsDestroyed);
        Assert.True(coin.Transform.Position.Y > start.Y + 1, "the coin did not fly off");
        // a second tap on the flying coin is no second catch
        coin.GetComponent<ARCoinController>()!.OnTap();
        Assert.Equal(Consts.ARCoinScene, g.Game.Context.Scenes.ActiveSceneName);
        Assert.True(g.Game.RunUntil(() => coin.IsDestroyed, ARCoinController.PayoffSeconds));
        // Skips the two opening events checked above. A second catch from the extra OnTap would
        // show up here as an additional entry between the catch and the close.
        Assert.Equal([catchEvent, "CoinsAR_onCloseEvent"], g.Game.EventNamesSince(mark).Skip(2));
        Assert.True(g.Game.RunUntil(() => g.Game.Context.Scenes.ActiveSceneName == Consts.GameplayScene, 1));

        // the go-back listener went with the scene
        Assert.Equal(0, g.Hub.GoBackFromScene.Count);
        // With the map active again, a fresh mark isolates the late go-back command: a listener
        // left behind by the coin scene would answer it with another close event.
        var after = g.Game.Mark;
        g.Game.Send("GamePlay_GoBackToMapScene");
        Assert.DoesNotContain("CoinsAR_onCloseEvent", g.Game.EventNamesSince(after));
    }

    /// <summary>
    /// Sends the go-back command twice, first in the AR scene and then on the map, and expects one
    /// close event in total.
    /// </summary>
    [Fact]
    public void TheGoBackCommandClosesTheSceneOnce()
    {
        using var g = Start();
        g.Game.ExpectError("ARCoinController no campaign icon for map 0 campaign 0");
        g.Game.ExpectError("GenerateMap no map object was downloaded");
        OpenCoinScene(g);
        g.Game.RunFor(1.1);
        var mark = g.Game.Mark;
        g.Game.Send("GamePlay_GoBackToMapScene");
        g.Game.Step(2);
        Assert.Equal(Consts.GameplayScene, g.Game.Context.Scenes.ActiveSceneName);
        g.Game.Send("GamePlay_GoBackToMapScene");
        g.Game.Step(2);
        // This form of Assert.Single counts only entries equal to the given name, so the map's own
        // events may stand beside it.
        Assert.Single(g.Game.EventNamesSince(mark), "CoinsAR_onCloseEvent");
    }

    /// <summary>
    /// The catch has already begun the payoff that ends in a close when the command closes the
    /// scene early. Only one of the two may report it.
    /// </summary>
    [Fact]
    public void TheGoBackCommandDuringTheCatchsFlightClosesTheSceneOnce()
    {
        using var g = Start();
        g.Game.ExpectError("ARCoinController no campaign icon for map 0 campaign 0");
        g.Game.ExpectError("GenerateMap no map object was downloaded");
        OpenCoinScene(g);
        g.Game.RunFor(1.1);
        var mark = g.Game.Mark;
        ARCollectableSceneManager.inst!.CollectablesCoin!.GetComponent<ARCoinController>()!.OnTap();
        // Three frames put the coin in flight, well before the payoff would close the scene by
        // itself.
        g.Game.Step(3);
        g.Game.Send("GamePlay_GoBackToMapScene");
        g.Game.Step(2);
        Assert.Equal(Consts.GameplayScene, g.Game.Context.Scenes.ActiveSceneName);
        // Runs past the moment at which the payoff would have ended, so a leftover close would
        // have had time to be reported.
        g.Game.RunFor(ARCoinController.PayoffSeconds + 0.5);
        // The filter drops what the reopened map reports and keeps the order of the catch and the
        // close.
        Assert.Equal(["GamePlay_onPlayerCatchCoin", "CoinsAR_onCloseEvent"], g.Game.EventNamesSince(mark).Where(n => n.StartsWith("GamePlay_onPlayer", StringComparison.Ordinal) || n.StartsWith("CoinsAR", StringComparison.Ordinal)));
    }

    /// <summary>
    /// No AR platform is registered here, so the scene falls back to a surrounding picture. The two
    /// cases show that the map id selects the picture without being its number: id 3 gives picture
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, "ar/panorama_1")]
    [InlineData(3, "ar/panorama_0")]
    public void WithoutACameraTheSceneStandsInA360BackdropThatStaysPutWhileThePhoneTurns(int mapId, string backdropPicture)
    {
        using var g = Start();
                // The text stops before the map and campaign numbers, because the map id differs
                // between the cases.
                g.Game.AllowError("ARCoinController no campaign icon");
        EventManager.currentMapId = mapId;
        OpenCoinScene(g);
        g.Game.RunFor(1.1);
        var camera = Camera.Main!;
        var backdrop = camera.GetComponent<ARCameraView>()!.Backdrop!;
        var sphere = backdrop.GetComponent<MeshRenderer>()!;
        Assert.NotNull(sphere.Model);
        Assert.Equal(backdropPicture, sphere.Material.MainTexture!.Name);
        Assert.True(sphere.Material.Unlit);
        // seen by the phone's own camera, not by the flat picture's
        Assert.NotEqual(0, camera.CullingMask & (1 << backdrop.Layer));

        var coin = ARCollectableSceneManager.inst!.CollectablesCoin!;
        var size = g.Game.Context.Input.ScreenSize;
        var coinAt = coin.Transform.Position + new Vector3(0, 0.5f, 0);
        // Place and rotation of the backdrop, the view direction and the coin's pixel are all kept
        // from before the drag, to be compared after it.
        var (place, turn) = (backdrop.Transform.Position, backdrop.Transform.Rotation);
        var forward = camera.Transform.Forward;
        var coinPixel = camera.WorldToScreenPoint(coinAt, size);

        var input = g.Game.Context.Input;
        // The drag is fed as one touch phase per frame. The delta of the middle phase is the
        // difference of the positions: 120 - 200 = -80 and 260 - 300 = -40.
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(200, 300), Vector2.Zero));
        g.Game.Step();
        input.AddTouch(new Touch(0, TouchPhase.Moved, new Vector2(120, 260), new Vector2(-80, -40)));
        g.Game.Step();
        input.AddTouch(new Touch(0, TouchPhase.Ended, new Vector2(120, 260), Vector2.Zero));
        g.Game.Step();

        // For unit vectors a dot product below 0.99 means a turn of more than about eight degrees.
        Assert.True(Vector3.Dot(forward, camera.Transform.Forward) < 0.99f, "the phone did not turn");
        // The coin has kept its world position, so any shift of its pixel below comes from the
        // camera alone.
        Assert.Equal(coinAt, coin.Transform.Position + new Vector3(0, 0.5f, 0));
        var movedCoin = camera.WorldToScreenPoint(coinAt, size);
        // the coin moved across the screen, and the backdrop, fixed in the world like the coin, moved with it
        Assert.True(Vector2.Distance(new(coinPixel.X, coinPixel.Y), new(movedCoin.X, movedCoin.Y)) > 20);
        Assert.Equal((place, turn), (backdrop.Transform.Position, backdrop.Transform.Rotation));
    }

    /// <summary>
    /// Loads the scene directly and then removes the hub, so the delayed placing and showing have
    /// to run without it.
    /// </summary>
    [Fact]
    public void WithoutTheHubTheCoinIsStillPlacedAndShown()
    {
        using var g = Start();
        g.Game.ExpectError("ARCoinController no campaign icon for map 0 campaign 0");
        g.Game.Context.Scenes.Load(Consts.ARCoinScene);
        g.Game.Step();
        var manager = ARCollectableSceneManager.inst!;
        // Cleared after the first step, when the scene's manager is already there. The mark
        // follows, so the empty event list covers only the time without a hub.
        EventManager.inst = null;
        var mark = g.Game.Mark;
        g.Game.RunFor(1.1);
        Assert.True(manager.CollectablesCoin!.ActiveInHierarchy);
        Assert.Empty(g.Game.EventNamesSince(mark));
    }

    /// <summary>
    /// Runs the coin's tap handler while the timed race scene is active. None of a catch's effects
    /// may follow: no event, no destroyed coin, no change of scene.
    /// </summary>
    [Fact]
    public void ATapInTheTimedRaceSceneDoesNothing()
    {
        using var g = Start();
        g.Game.ExpectError("ARCoinController no campaign icon for map 0 campaign 0");
        g.Game.Context.Scenes.Load(Consts.ARTimedRaceScene);
        g.Game.Step();
        // The race scene is not decorated by Start, so the coin is made from the template by hand
        // and given one frame before it is tapped.
        var coin = GameObject.Instantiate(ARScenes.CoinTemplate());
        g.Game.Step();
        var mark = g.Game.Mark;
        coin.GetComponent<ARCoinController>()!.OnTap();
        g.Game.Step(2);
        Assert.Empty(g.Game.EventNamesSince(mark));
        Assert.False(coin.IsDestroyed);
        Assert.Equal(Consts.ARTimedRaceScene, g.Game.Context.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A campaign logo already held by the network manager must end up on both faces of the coin,
    /// as the very same texture object.
    /// </summary>
    [Fact]
    public void TheCoinWearsTheHeldCampaignLogoWithoutADownload()
    {
        using var g = Start();
        Assert.True(g.Game.RunUntil(() => EventHandler_NetworkManager.Instance is not null, 1));
        // Two by two pixels at four bytes each make the 16 bytes.
        var logo = Texture2D.FromPixels(2, 2, new byte[16], "logo");
        EventHandler_NetworkManager.Instance!.campaignTexture = logo;
        OpenCoinScene(g);
        // 0.6 seconds lies between the placing at 0.5 and the showing at 1.0, so the logo has to
        // be on the coin before it is shown.
        g.Game.RunFor(0.6);
        var controller = ARCollectableSceneManager.inst!.CollectablesCoin!.GetComponent<ARCoinController>()!;
        Assert.Same(logo, controller.CampaignLogoTexture);
        Assert.Equal(2, controller.CampaignLogo.Count);
        foreach (var face in controller.CampaignLogo)
        {
            var r = face.GetComponent<MeshRenderer>()!;
            Assert.Same(logo, r.Material.MainTexture);
            // White leaves the logo's own colours untinted.
            Assert.Equal(Color.White, r.Material.Color);
            Assert.True(r.OverrideModelMaterials);
        }
    }

    /// <summary>
    /// With a platform registered, the scene shows the camera feed as a flat picture behind the
    /// coin, and a drag turns the view in place of a real phone.
    /// </summary>
    [Fact]
    public void TheSceneDrawsTheCameraPictureBehindAndDragTurnsThePhone()
    {
        using var g = Start();
        g.Game.ExpectError("GenerateMap no map object was downloaded");
        var platform = new FakeAr();
        // The service has to be in place before the scene opens, since the scene takes its feed
        // from it.
        g.Game.Context.SetService<IArPlatform>(platform);
        OpenCoinScene(g);
        g.Game.Step();
        var view = Camera.Main!.GetComponent<ARCameraView>()!;
        var picture = g.Game.Context.Scenes.Find("Picture")!.GetComponent<MeshRenderer>()!;
        Assert.Same(platform.Feed.Texture, picture.Material.MainTexture);
        // The main camera must leave out the feed layer and clear only depth. Clearing colour as
        // well would wipe out the picture drawn behind it.
        Assert.Equal(0, Camera.Main!.CullingMask & (1 << ARCameraView.FeedLayer));
        Assert.Equal(CameraClear.DepthOnly, Camera.Main.ClearFlags);

        var input = g.Game.Context.Input;
        input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(600, 300), Vector2.Zero));
        g.Game.Step();
        input.AddTouch(new Touch(0, TouchPhase.Moved, new Vector2(500, 300), new Vector2(-100, 0)));
        g.Game.Step();
        // A drag of 100 pixels to the left gives a yaw of +20, which is 0.2 per pixel with the
        // sign reversed.
        Assert.Equal(20f, view.yaw, 3);
        // The sine of 20 degrees is about 0.34, so a view turned that far from straight ahead
        // passes the 0.3 limit on the X axis.
        Assert.True(Vector3.Dot(Camera.Main.Transform.Forward, Vector3.UnitX) > 0.3f);

        g.Game.Send("GamePlay_GoBackToMapScene");
        g.Game.Step(2);
        // Leaving the scene must release the camera feed.
        Assert.True(platform.Feed.Disposed);
    }

    /// <summary>
    /// The word "coin" is matched in either case shown. Other text, including an unknown word and
    /// an empty one, ends at the billboard.
    /// </summary>
    [Theory]
    [InlineData("coin", true, false)]
    [InlineData("Coin", true, false)]
    [InlineData("Billboard", false, true)]
    [InlineData("xyz", false, true)]
    [InlineData("", false, true)]
    public void TheNotSupportedSceneShowsThePictureAskedFor(string asked, bool coinShown, bool billboardShown)
    {
        using var g = Start();
        g.Game.ExpectError("GenerateMap no map object was downloaded");
        var mark = g.Game.Mark;
        g.Game.Send("GoToNotSupportedARScene", asked);
        // Waits for the scene object and for its open event together, since the object alone does
        // not show that the event has been sent.
        Assert.True(g.Game.RunUntil(() => g.Game.Context.Scenes.FindObjectOfType<ARNotSupportedScene>() is { } s && g.Game.Host.Named("ARNotSupportedScene_OnOpen").Any(), 1));
        var scene = g.Game.Context.Scenes.FindObjectOfType<ARNotSupportedScene>()!;
        Assert.Equal(coinShown, scene.coin!.ActiveSelf);
        Assert.Equal(billboardShown, scene.billboard!.ActiveSelf);
        Assert.Equal(["GamePlay_onMapClosedEvent", "ARNotSupportedScene_OnOpen"], g.Game.EventNamesSince(mark));

        g.Game.Send("GamePlay_GoBackToMapScene");
        g.Game.Step(2);
        Assert.Contains("ARNotSupportedScene_OnClosed", g.Game.EventNamesSince(mark));
    }

    /// <summary>
    /// Goes through three states in turn: no platform registered, a platform that knows the
    /// package, and one that throws. The first and the last both have to come out as false, not as
    /// an exception.
    /// </summary>
    [Fact]
    public void TheArServicesQueryAsksThePlatformAndIsFalseWithoutOne()
    {
        using var g = Start();
        // The end of this text is the message that FakeAr throws, so the two strings have to be
        // changed together.
        g.Game.ExpectError("IsARCoreSupported no package manager");
        Assert.False(ARSupportManager.IsARCoreSupported());
        var platform = new FakeAr();
        g.Game.Context.SetService<IArPlatform>(platform);
        Assert.True(ARSupportManager.IsARCoreSupported());
        platform.Throws = true;
        Assert.False(ARSupportManager.IsARCoreSupported());
    }

    sealed class FakeAr : IArPlatform
    {
        /// <summary>
        /// One feed for the life of the fake, handed out by OpenFeed, so a test can compare its
        /// texture and see whether it was disposed.
        /// </summary>
        public FakeFeed Feed { get; } = new();
        public bool Throws { get; set; }

        public bool IsPackageInstalled(string packageName) =>
            Throws ? throw new InvalidOperationException("no package manager") : packageName == ARSupportManager.ArServicesPackage;

        public IArCameraFeed OpenFeed() => Feed;
    }

    sealed class FakeFeed : IArCameraFeed
    {
        /// <summary>
        /// Four by three pixels at four bytes each make the 48 bytes.
        /// </summary>
        public Texture2D? Texture { get; } = Texture2D.FromPixels(4, 3, new byte[48], "frame");
        public string Source => "test picture";
        public bool Disposed { get; private set; }
        public void Update() { }
        public void Dispose() => Disposed = true;
    }
}
