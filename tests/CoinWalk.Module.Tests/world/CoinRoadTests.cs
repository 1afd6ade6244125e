/*
 * Follows the coins on the road through their life: laid out, saved, touched, caught in AR, topped
 * up, regenerated and loaded again. RoadGame opens a map, by default with 100 coins, and two lists
 * are compared throughout: the coin objects in the scene and the saved coins in the player's
 * cached data, which must stay in step. Tests about returning to a map open two games one after
 * the other on the same data folder. Teleporting the avatar onto a coin stands for walking into
 * it.
 */
using System.Numerics;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.World;

public sealed class CoinRoadTests
{
    /// <summary>
    /// The cases are a plain catch, an AR catch with the camera allowed, and an AR catch without
    /// it. Only the second changes scene; the third asks for permission and stays on the map,
    /// though the coin is already gone.
    /// </summary>
    [Theory]
    [InlineData(false, false, "GamePlay_onPlayerCatchCoin", null)]
    [InlineData(true, true, "GamePlay_onMapClosedEvent", Consts.ARCoinScene)]
    [InlineData(true, false, "RequestCameraPermission", null)]
    public void TouchingACoinTakesItFromTheSavedListAndAsksForTheRightNextStep(bool ar, bool camera, string firstEvent, string? scene)
    {
        using var road = RoadGame.Open(ar: ar, camera: camera);
        var coin = road.Coins[0];
        var id = coin.GetComponent<CollectableCoinController>()!.LocalId;
        // Taken before the touch, so that events[0] is the first event the touch causes and not
        // one from opening the map.
        var mark = road.Game.Mark;
        road.Teleport(coin.Transform.Position);

        var events = road.Map.Events(mark).ToList();
        Assert.Equal(firstEvent, events[0].Name);
        if (firstEvent == "RequestCameraPermission") Assert.Equal("coin", events[0].Arg);
        Assert.True(coin.IsDestroyed);
        Assert.DoesNotContain(road.SavedCoins(), c => c.coin_id == id);
        Assert.Equal(99, road.SavedCoins().Count);
        road.Game.Step(2);
        if (scene is not null) Assert.Equal(scene, road.Context.Scenes.ActiveSceneName);
        else Assert.Equal(Consts.GameplayScene, road.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void GrantingTheCameraAfterTheRequestOpensTheArCoinScene()
    {
        using var road = RoadGame.Open(ar: true, camera: false);
        // The touch has to come first: it makes the pending camera request that the two host
        // messages below then answer.
        road.Teleport(road.Coins[0].Transform.Position);
        road.Game.Send("RecivedCameraPermission", "true");
        road.Game.Send("GetThePermissionSccessfully");
        road.Game.Step(2);
        Assert.Equal(Consts.ARCoinScene, road.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ReturningFindsTheSameCoinsButOneFewer()
    {
        // A fresh folder name keeps runs apart, while both games below share it, so the second
        // finds what the first saved.
        var dir = Path.Combine(Path.GetTempPath(), "coinwalk-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<Vector3> before;
            using (var road = RoadGame.Open(dataDir: dir))
            {
                road.Teleport(road.Coins[0].Transform.Position);
                // Read after the catch, so the list already lacks the taken coin and holds 99
                // places.
                before = road.SavedCoins().Select(c => Flat(c.coin_position)).ToList();
                road.LeaveMap();
            }
            using (var again = RoadGame.Open(dataDir: dir))
            {
                Assert.Equal(99, again.Coins.Count);
                // Both sides are sorted because only the set of places matters, not the order in
                // which coins are created.
                Assert.Equal(before.Order(byAxes), again.Coins.Select(c => Flat(c.Transform.Position)).Order(byAxes));
            }
        }
        finally
        {
            // A folder that is still in use must not fail the test, nor replace the failure of an
            // assertion that is on its way out of the try block.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The limit itself does not count as enough: 71 of 100 are kept as they are, while 70 lead to
    /// a full new set of 100.
    /// </summary>
    [Theory]
    [InlineData(71, 71)]
    [InlineData(70, 100)]
    public void SavedCoinsAreReusedWhileMoreThanSeventyPercentRemain(int saved, int expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "coinwalk-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var road = RoadGame.Open(dataDir: dir))
            {
                // ToList fixes the coins to remove before the first removal changes the saved
                // list. Skip(71) leaves 71 coins and removes 29.
                foreach (var c in road.SavedCoins().Skip(saved).ToList()) road.Game.Prefs.RemoveCoinData_PlayerCachedData(c.coin_id);
                road.Game.Prefs.SaveChanges();
                road.LeaveMap();
            }
            using var again = RoadGame.Open(dataDir: dir);
            Assert.Equal(expected, again.Coins.Count);
            Assert.Equal(expected, again.SavedCoins().Count);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void RegenerateReplacesEveryCoinAndABadCountChangesNothing()
    {
        using var road = RoadGame.Open();
        // Text that is not a number must leave the 100 coins alone; the valid "5" afterwards shows
        // that the command still works.
        road.Game.Send("RegenerateCoins", "five");
        Assert.Equal(100, road.Coins.Count);
        road.Game.Send("RegenerateCoins", "5");
        road.Game.Step(1);
        Assert.Equal(5, road.Coins.Count);
        // Ids start again at 1 after regenerating, unlike a top-up, which goes on from the highest
        // id used.
        Assert.Equal([1, 2, 3, 4, 5], road.SavedCoins().Select(c => c.coin_id).Order());
        road.Game.Send("DestroyAllCoins");
        Assert.Empty(road.Coins);
        Assert.Empty(road.SavedCoins());
    }

    [Fact]
    public void TopUpContinuesTheIdsOnThePlacesLeftAndStopsWhenTheyRunOut()
    {
        using var road = RoadGame.Open();
        // Remembers the places in use before the top-up, so that the last check can show no new
        // coin was put on one of them.
        var used = road.SavedCoins().Select(c => c.coin_position).ToHashSet();
        GenerateCollectablesManager.inst!.GenerateCoinsInstadeOfDestroyedOnes();
        var added = road.SavedCoins().Where(c => c.coin_id > 100).ToList();
        // 70 were due, but the fixture has only 20 unused places left.
        Assert.Equal(Enumerable.Range(102, 20), added.Select(c => c.coin_id).Order());
        // The stored id counter moves on by the 70 coins due, from 101 to 171, although only ids
        // 102 to 121 were placed.
        Assert.Equal(171, road.Game.Store.GetInt(Consts.MaxCoinId));
        Assert.DoesNotContain(added, c => used.Contains(c.coin_position));
    }

    /// <summary>Where a coin stands on the map; the physics settling in its first seconds moves it by less.</summary>
    static Vector3 Flat(Vector3 p) => new(MathF.Round(p.X, 2), 0, MathF.Round(p.Z, 2));

    /// <summary>
    /// Vector3 has no order of its own, so this compares X, then Y, then Z. Points rounded by Flat
    /// all have Y 0, which leaves Z to decide between equal X values.
    /// </summary>
    static readonly Comparer<Vector3> byAxes = Comparer<Vector3>.Create((a, b) => (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z)));

    [Fact]
    public void AMapsOwnCoinReplacesTheCoinsAndIsTheOneCaughtInAr()
    {
        using var road = RoadGame.Open(ar: true, camera: true, customCoin: true);
        Assert.Equal(100, road.Coins.Count);
        Assert.All(road.Coins, c => Assert.Equal("customCoin(Clone)", c.Name));
        var kept = road.Hub.GeneratedCollectableObject_DownloadedFromAssetBundle;
        Assert.NotNull(kept);
        // The kept coin is a hidden template that must outlive the change from the map to the AR
        // scene, hence inactive and marked to survive loading.
        Assert.False(kept.ActiveSelf);
        Assert.True(kept.DontDestroyOnLoad);
        road.Game.Step();
        // The template carries the AR behaviour and not the road's, so it cannot be collected like
        // a coin on the map.
        Assert.Null(kept.GetComponent<CollectableCoinController>());
        Assert.Equal(2, kept.GetComponent<CoinWalk.Module.TreasureHunt.ARCoinController>()!.CampaignLogo.Count);

        road.Teleport(road.Coins[0].Transform.Position);
        Assert.True(road.Game.RunUntil(() => road.Map.Events(0).Any(e => e.Name == "CoinsAR_onAROpenedEvent"), 3));
        road.Game.RunFor(0.6);
        var shown = CoinWalk.Module.TreasureHunt.ARCollectableSceneManager.inst!.CollectablesCoin!;
        Assert.StartsWith("customCoin", shown.Name);
        Assert.True(shown.ActiveInHierarchy);
        // The coin shown in AR belongs to that scene, unlike the template, and this is why the two
        // part ways when the scene ends below.
        Assert.False(shown.DontDestroyOnLoad);

        // the host ends the AR scene: its coin goes with it, the kept one stays for the next catch
        road.Game.Send("GamePlay_GoBackToMapScene");
        road.Game.Step(3);
        Assert.True(shown.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // Catches a leaked copy: besides the template, no custom coin may remain among the
        // persistent objects.
        Assert.DoesNotContain(road.Context.Scenes.Persistent.Objects, o => o != kept && o.Name.StartsWith("customCoin", StringComparison.Ordinal));

        road.LeaveMap();
        road.Game.RunFor(0.3);
        // Leaving the map ends the template's life and clears the hub's reference, so nothing can
        // go on using the destroyed object.
        Assert.True(kept.IsDestroyed);
        Assert.Null(road.Hub.GeneratedCollectableObject_DownloadedFromAssetBundle);
    }

    [Fact]
    public void OfTwoCoinsOnOneSpotOneStaysAndTheOtherLeavesTheSavedList()
    {
        using var road = RoadGame.Open(catches: 0);
        var generator = GenerateCollectablesManager.inst!;
        var spot = new Vector3(6, 0.1f, 6);
        // Both coins get an id and a saved entry by hand, because the generator laid none here and
        // the clash must be resolved in the scene and in the saved list alike.
        foreach (var id in (int[])[41, 42])
        {
            var coin = CoinWalk.Engine.GameObject.Instantiate(generator.Collectables[0], spot, null, generator.CollectableParent);
            coin.GetComponent<CollectableCoinController>()!.LocalId = id;
            road.Game.Prefs.AddCoin_PlayerCachedData(new Coin { coin_id = id, coin_position = spot });
        }
        road.Game.RunFor(0.5);
        var left = Assert.Single(road.Coins);
        // Either coin may win; the rule is only that the saved entry left over is the survivor's.
        Assert.Equal([left.GetComponent<CollectableCoinController>()!.LocalId], road.SavedCoins().Select(c => c.coin_id));

        // the survivor settles under physics for 5 s, then keeps its place; a tap on the map does nothing
        Assert.NotNull(left.GetComponent<CoinWalk.Engine.Physics.Rigidbody>());
        road.Game.RunFor(5);
        Assert.Null(left.GetComponent<CoinWalk.Engine.Physics.Rigidbody>());
        var mark = road.Game.Mark;
        left.GetComponent<CollectableCoinController>()!.OnTap();
        road.Game.Step();
        Assert.False(left.IsDestroyed);
        Assert.Empty(road.Map.Events(mark));
    }

    [Fact]
    public void TheCustomAvatarTakesTheLocalAvatarsPlace()
    {
        using var road = RoadGame.Open(catches: 0, customCoin: true);
        road.Hold(0, 0.5f, 0.5);
        // Read after the avatar has been driven, so the new avatar must appear where the old one
        // stands now and not where the map first put it.
        var place = road.Player!.Transform.Position;
        var loader = CustomPlayerAndCoinsLoader.inst!;
        var custom = CoinWalk.Module.World.SinglePlayerScene.PlayerTemplates()[1];
        custom.Name = "Custom";
        loader.offline_CustonPlayerAvatar = custom;
        loader.GeneratePlayer();
        road.Game.RunFor(0.8);
        Assert.Equal("Custom(Clone)", road.Player!.Name);
        Assert.True(Vector3.Distance(place, road.Player.Transform.Position) < 0.3f);
        // Exactly one object with the player's tag means the old avatar was removed and not merely
        // covered by the new one.
        Assert.Single(road.Context.Scenes.FindGameObjectsWithTag("MainPlayer"));
    }
}
