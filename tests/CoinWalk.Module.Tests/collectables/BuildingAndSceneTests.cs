/*
 * Checks shop and bank buildings, the home scene with its avatar stand and coin, the way out of
 * the map scene, and the scene registry. Each test starts its own MapGame, changes scene by
 * sending host messages, and steps a few frames so the change takes effect before it looks at
 * objects. Some tests call OnTap or OnTriggerEnter directly to check the rule alone, while one
 * walks a player through a real trigger.
 */
using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Maps;

namespace CoinWalk.Module.Tests.Collectables;

public sealed class BuildingAndSceneTests
{
    /// <summary>
    /// Makes the objects in the scene that is active at the time of the call. After a scene change
    /// it has to be called again to get a building in the new scene.
    /// </summary>
    static (BuildingID Building, Collider Player, Collider Remote) Buildings(MapGame g, BuildingType type)
    {
        var scene = g.Game.Context.Scenes.ActiveScene;
        var building = scene.CreateObject("Bank").AddComponent<BuildingID>();
        building.buildingType = type;
        building.buildingName = "Partner Bank";
        var player = scene.CreateObject("Player");
        // This tag separates the user's own avatar from other players, who carry "RemotePlayer"
        // and must not set off a building.
        player.Tag = "MainPlayer";
        var remote = scene.CreateObject("Remote");
        remote.Tag = "RemotePlayer";
        return (building, player.AddComponent<SphereCollider>(), remote.AddComponent<SphereCollider>());
    }

    /// <summary>
    /// Three entries give two events: the remote player's is ignored, and the own player's second
    /// visit is reported again and not held back as a repeat.
    /// </summary>
    [Fact]
    public void WalkingIntoABankSendsOnlyTheBankEventEachTimeAndOthersSendNothing()
    {
        using var g = MapGame.Start();
        var (bank, player, remote) = Buildings(g, BuildingType.Bank);
        var mark = g.Game.Mark;
        bank.OnTriggerEnter(player);
        bank.OnTriggerEnter(remote);
        bank.OnTriggerEnter(player);
        Assert.Equal([("PlayerTriggeredWithBank", "Partner Bank"), ("PlayerTriggeredWithBank", "Partner Bank")],
            g.Events(mark).Select(e => (e.Name, e.Arg)));
        Assert.Contains("PlayerTriggeredWithBank Partner Bank", g.Game.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void APlayerWalkingThroughAShopTriggerReportsTheShop()
    {
        using var g = MapGame.Start();
        var scene = g.Game.Context.Scenes.ActiveScene;
        var shop = scene.CreateObject("Shop");
        shop.AddComponent<BoxCollider>().IsTrigger = true;
        var id = shop.AddComponent<BuildingID>();
        // The building type is left at its default, and the event below shows that this counts as
        // a shop.
        id.buildingName = "Corner Shop";
        var player = scene.CreateObject("Player");
        player.Tag = "MainPlayer";
        player.Transform.Position = new Vector3(0, 0, -5);
        player.AddComponent<SphereCollider>().Radius = 0.4f;
        player.AddComponent<Rigidbody>().IsKinematic = true;
        var mark = g.Game.Mark;
        // Sixty steps of 1/6 take the player from z -5 to z 5, right through the shop at the
        // origin.
        for (var i = 0; i < 60; i++)
        {
            player.Transform.Position += new Vector3(0, 0, 10f / 60);
            g.Game.Step();
        }
        // Single shows that the visit is reported once, on entering, and not on every frame the
        // colliders overlap.
        Assert.Equal(("PlayerTriggeredWithShop", "Corner Shop"), g.Events(mark).Select(e => (e.Name, e.Arg)).Single());
    }

    [Fact]
    public void TappingAShopOnlyCountsInTheHomeScene()
    {
        using var g = MapGame.Start();
        var (shop, _, _) = Buildings(g, BuildingType.Store);
        var mark = g.Game.Mark;
        shop.OnTap();
        Assert.Empty(g.Events(mark));

        g.Game.Send("GoToHomeScene");
        g.Game.Step(2);
        // Made anew because the first shop belongs to the scene that was left.
        var (homeShop, _, _) = Buildings(g, BuildingType.Store);
        var (homeBank, _, _) = Buildings(g, BuildingType.Bank);
        mark = g.Game.Mark;
        homeBank.OnTap();
        homeShop.OnTap();
        // The filter leaves out other events of the home scene. One match for two taps means that
        // the bank sent nothing.
        Assert.Equal("PlayerTriggeredWithShop", g.Events(mark).Single(e => e.Name.StartsWith("PlayerTriggered")).Name);
    }

    /// <summary>
    /// Runs for a scene by name and adds three bare avatars, in place of real models, to the home
    /// scene's manager. Names such as "Avatar_Dorn" let a test see which template was cloned.
    /// </summary>
    static void Avatars(string sceneName, Scene scene)
    {
        if (sceneName != Consts.HomeScene) return;
        var manager = scene.Objects.Select(o => o.GetComponent<HomeSceneManager>()).First(m => m is not null)!;
        foreach (var id in new[] { Player_ID.Zibo, Player_ID.Dorn, Player_ID.Biker })
        {
            var t = GameObject.CreateTemplate("Avatar_" + id);
            t.AddComponent<PlyerIDController>().player_Name = id;
            manager.avatars.Add(t);
        }
    }

    [Fact]
    public void HomeSceneShowsZiboThenTheAvatarTheHostAsksFor()
    {
        using var g = MapGame.Start(decorate: Avatars);
        var mark = g.Game.Mark;
        g.Game.Send("GoToHomeScene");
        g.Game.Step(3);
        Assert.Contains("HomeSceneIsReady", g.Events(mark).Select(e => e.Name));
        var home = HomeSceneManager.inst!;
        Assert.Equal("Avatar_Zibo(Clone)", Assert.Single(home.PlayerHolder!.Children).GameObject.Name);

        // The host's name is not the avatar's own: this one leads to Dorn, and its mixed case
        // shows that case does not matter.
        g.Game.Send("ChangeAvatarInHomeScene", "fAsHiOnIsTa");
        g.Game.Step();
        Assert.Equal("Dorn", home.playerName);
        Assert.Equal("Avatar_Dorn(Clone)", Assert.Single(home.PlayerHolder.Children).GameObject.Name);

        // An empty name gives Quilo. Avatars adds no template for it, so the old avatar goes and
        // the stand stays empty.
        g.Game.Send("ChangeAvatarInHomeScene", "");
        g.Game.Step();
        Assert.Equal("Quilo", home.playerName);
        Assert.Empty(home.PlayerHolder.Children);
    }

    [Fact]
    public void MyHomeIsAFurnishedRoomWithTheAvatarOnItsStand()
    {
        // Uses the real decoration of the home scene, so models and avatars are present, unlike
        // the bare templates in the test above.
        using var g = MapGame.Start(decorate: SceneDecorations.Only(Consts.HomeScene));
        g.Game.Send("GoToHomeScene");
        g.Game.Step(3);
        var objects = g.Game.Context.Scenes.ActiveScene.Objects;
        Assert.NotNull(objects.Single(o => o.Name == "HomeRoom").GetComponent<MeshRenderer>()!.Model);
        var stand = objects.Single(o => o.Name == "Stand");
        Assert.NotNull(stand.GetComponent<MeshRenderer>()!.Model);
        // the plinth stands on the floor with its top where the avatar's feet are
        Assert.Equal(BuiltInAssets.HomeFloor, stand.Transform.Position.Y, 3);
        Assert.NotNull(objects.Single(o => o.Name == "HomeCoin").GetComponent<MeshRenderer>()!.Model);
        Assert.Equal("Zibo(Clone)", Assert.Single(HomeSceneManager.inst!.PlayerHolder!.Children).GameObject.Name);
    }

    [Fact]
    public void TheHomeCoinIgnoresTapsWhileItsSequenceRuns()
    {
        using var g = MapGame.Start();
        g.Game.Send("GoToHomeScene");
        g.Game.Step(2);
        var coin = g.Game.Context.Scenes.FindObjectOfType<HomeScene_ClickOnCoinAnimation>()!;
        coin.OnTap();
        Assert.True(coin.isOnProcess);
        g.Game.RunFor(2);
        // No frame runs between reading the speed and the second tap, so a drop could come from
        // that tap alone.
        var speed = coin.rotateSpeed;
        coin.OnTap();
        Assert.True(coin.rotateSpeed >= speed);  // a second tap would have reset it to 1
        // Now 8.5 seconds after the first tap, the sequence must have ended, with the turning
        // stopped and the coin at a height of about 0.7.
        g.Game.RunFor(6.5);
        Assert.False(coin.isOnProcess);
        Assert.True(coin.isStopRotation);
        Assert.InRange(coin.Transform.Position.Y, 0.69f, 0.71f);
    }

    /// <summary>
    /// Opens a map from the test server, walks some steps and goes back. The checks cover the step
    /// report with its source and the scene that is active afterwards.
    /// </summary>
    [Fact]
    public void LeavingTheMapSceneReportsStepsBeforeSavingThePosition()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/m", TestData_Map());
        var json = MapGame.MapJson(g.Server.Url("/m"));
        // The same JSON is sent twice, first to download the map and then to open its scene.
        g.Game.Send("Gameplay_DownloadMap", json);
        g.Game.Send("Gameplay_OpenScene", json);
        Assert.True(g.StepUntil(() => g.OpenedScenes.Contains(Consts.GameplayScene)));
        // The fraction shows how the count is rounded: 12.7 is reported as "12", cut off and not
        // rounded up, and sent as text.
        g.Hub.charachterStepCounter = 12.7f;
        var mark = g.Game.Mark;
        g.Game.Send("GamePlay_GoBackToParkScene");
        g.Game.Step(2);
        var report = g.Events(mark).First(e => e.Name == "PlayerSetpsCounter");
        Assert.Equal("{\"steps\":\"12\",\"source\":\"CloseScene\"}", report.Arg);
        Assert.Equal(Consts.EventHandlerScene, g.Game.Context.Scenes.ActiveSceneName);
    }

    static byte[] TestData_Map() => CoinWalk.TestSupport.TestData.MapBundle();

    [Fact]
    public void EveryModuleSceneIsRegistered()
    {
        using var g = MapGame.Start();
        // The name is passed as the assertion's message, so a failure tells which scene is not
        // registered.
        foreach (var name in MapsModule.MapScenes.Concat(MapsModule.OtherScenes).Append(Consts.HomeScene).Append(Consts.EventHandlerScene))
            Assert.True(g.Game.Context.Scenes.IsRegistered(name), name);
    }
}
