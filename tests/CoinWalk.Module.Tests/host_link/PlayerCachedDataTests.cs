/*
 * Covers the tree of cached player data: its JSON form, the calls that change it and its trip to
 * the store and back. One branch holds gameplay maps with campaigns, positions and coins, the
 * other treasure hunt maps with solved clues and a position. Some calls take their ids as
 * arguments, while others use the current ids in the static EventManager, so tests set those
 * first. Results are read from the live tree, from the stored text or from both.
 */
using System.Numerics;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class PlayerCachedDataTests
{
    /// <summary>
    /// The comparison is by text, so this fixes key names, key order and the form of whole floats
    /// such as 0.0. Spellings like destroyed_couns_count belong to the stored format, and renaming
    /// such a field would lose data already saved.
    /// </summary>
    const string Example =
        "{\"gameplay\":{\"maps\":[{\"map_id\":3,\"map_assetbundle_link\":\"\",\"campaigns\":[{\"player_position\":{\"x\":1.5,\"y\":0.0,\"z\":-4.0},\"campaign_id\":12,\"campaign_icon\":\"\",\"destroyed_couns_count\":2,\"coins\":[{\"coin_id\":7,\"coin_position\":{\"x\":3.0,\"y\":0.5,\"z\":9.0}}]}]}]},\"treasure_hunt\":{\"maps\":[{\"map_id\":1,\"solved_clues\":[{\"clue_location\":4}],\"player_position\":{\"x\":0.0,\"y\":0.0,\"z\":0.0}}]}}";

    [Fact]
    public void TreeIsWrittenExactlyAsStored()
    {
        var tree = HostLinkJson.Parse<PlayerPrefs_PlayerCachedData>(Example);
        Assert.Equal(Example, HostLinkJson.Serialize(tree));

        // Building the same tree in code shows that values left at their defaults, such as the
        // empty link and the zero position, are written and not omitted.
        var built = new PlayerPrefs_PlayerCachedData();
        built.gameplay.maps.Add(new Map_GamePlay
        {
            map_id = 3,
            campaigns = [new Campaign
            {
                player_position = new Vector3(1.5f, 0, -4),
                campaign_id = 12,
                destroyed_couns_count = 2,
                coins = [new Coin { coin_id = 7, coin_position = new Vector3(3, 0.5f, 9) }],
            }],
        });
        built.treasure_hunt.maps.Add(new Map_TreasureHunt { map_id = 1, solved_clues = [new SolvedClues { clue_location = 4 }] });
        Assert.Equal(Example, HostLinkJson.Serialize(built));
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndMissingOnesKeepTheirDefaults()
    {
        // The map has no link or campaigns and the whole treasure_hunt branch is missing; each
        // must come out empty and not null, since callers go straight to the lists.
        var tree = HostLinkJson.Parse<PlayerPrefs_PlayerCachedData>("{\"extra\":[1,2],\"gameplay\":{\"maps\":[{\"map_id\":5}]}}");
        var map = Assert.Single(tree.gameplay.maps);
        Assert.Equal(("", 0), (map.map_assetbundle_link, map.campaigns.Count));
        Assert.Empty(tree.treasure_hunt.maps);
    }

    [Fact]
    public void FreshStartStoresAnEmptyTree()
    {
        using var game = TestGame.Start();
        // Nothing was changed after the start, so the start itself writes the empty tree.
        Assert.Equal("{\"gameplay\":{\"maps\":[]},\"treasure_hunt\":{\"maps\":[]}}", game.Store.GetString(Consts.PlayerCachedData));
    }

    [Fact]
    public void RegisteringMapsAndCampaigns()
    {
        using var game = TestGame.Start();
        var p = game.Prefs;
        p.AddGamePlayMapInfo_PlayerCachedData(3, 12, "icon-a", "link-a");
        // A known map and campaign is updated in place: link and icon are replaced and no second
        // entry appears.
        p.AddGamePlayMapInfo_PlayerCachedData(3, 12, "icon-b", "link-b");
        var map = Assert.Single(p.prefs_PlayerCachedData.gameplay.maps);
        Assert.Equal(("link-b", "icon-b"), (map.map_assetbundle_link, Assert.Single(map.campaigns).campaign_icon));

        // A new campaign on a known map is appended, but the map keeps its link, so "link-c" is
        // not stored and the lookup below does not find it.
        p.AddGamePlayMapInfo_PlayerCachedData(3, 13, "icon-c", "link-c");
        Assert.Equal("link-b", map.map_assetbundle_link);
        Assert.Equal([12, 13], map.campaigns.Select(c => c.campaign_id));
        Assert.True(p.IsAssetBundleLinkFound("link-b", 3));
        Assert.False(p.IsAssetBundleLinkFound("link-c", 3));
        // No SaveChanges call was needed: registering writes the tree to the store by itself.
        Assert.Equal(HostLinkJson.Serialize(p.prefs_PlayerCachedData), game.Store.GetString(Consts.PlayerCachedData));
    }

    [Fact]
    public void UnknownPositionsAreRandomWithin15()
    {
        using var game = TestGame.Start();
        // One random draw could land in range by luck, so a hundred are checked. The height is
        // fixed at 0.1.
        for (var i = 0; i < 100; i++)
        {
            var v = game.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(99, 1);
            Assert.InRange(v.X, -15f, 15f);
            Assert.InRange(v.Z, -15f, 15f);
            Assert.Equal(0.1f, v.Y);
        }
        Assert.Contains("player prefs manager RandomPositon", game.Log.Errors);
        Assert.Equal(0.1f, game.Prefs.GetPlayerPosition_TreasureHunt_PlayerCachedData(5).Y);
        Assert.Equal("", game.Prefs.GetCampaingIconLink_GamePlay_PlayerCachedData(99, 1));
        // Without a matching campaign the list is null while the counter gives 0, so callers of
        // GetCoinList must check for null.
        Assert.Null(game.Prefs.GetCoinList());
        Assert.Equal(0, game.Prefs.GetCoinListCounter());
    }

    [Fact]
    public void HubPositionsPickTheBranchOfTheScene()
    {
        using var game = TestGame.Start();
        // The hub's position methods take no ids; they pick the entry from these values and the
        // branch from sceneType.
        EventManager.currentMapId = 3;
        EventManager.currentCampaignId = 12;
        EventManager.currentTreasureHuntMapId = 8;
        game.Prefs.AddGamePlayMapInfo_PlayerCachedData(3, 12, "", "");
        game.Prefs.AddTreasureHuntMap_PlayerCachedData(8);

        game.Hub.sceneType = SceneType.Gameplay;
        Assert.Equal(Consts.SavePosition_campain, game.Hub.GetSavedKey_SavePosition());
        // A height below zero is stored as 0, so -2 reads back as 0, while the positive 5 further
        // down is kept.
        game.Hub.SavePlayerPositionDependOnScene(new Vector3(1, -2, 3));
        Assert.Equal(new Vector3(1, 0, 3), game.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(3, 12));

        game.Hub.sceneType = SceneType.TreasureHuntGameplay;
        Assert.Equal(Consts.SavePosition_TreasureHunt, game.Hub.GetSavedKey_SavePosition());
        game.Hub.SavePlayerPositionDependOnScene(new Vector3(4, 5, 6));
        Assert.Equal(new Vector3(4, 5, 6), game.Hub.GetPlayerPosition());
        Assert.Equal(new Vector3(1, 0, 3), game.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(3, 12));

        // While the tutorial is open the save is ignored, so the earlier position stays.
        game.Hub.Tutorialisopen = true;
        game.Hub.SavePlayerPositionDependOnScene(new Vector3(9, 9, 9));
        Assert.Equal(new Vector3(4, 5, 6), game.Hub.GetPlayerPosition());
    }

    [Fact]
    public void SaveTheAvatarTaggedMainPlayer()
    {
        using var game = TestGame.Start();
        EventManager.currentMapId = 1;
        EventManager.currentCampaignId = 1;
        game.Prefs.AddGamePlayMapInfo_PlayerCachedData(1, 1, "", "");
        game.Hub.sceneType = SceneType.Gameplay;
        game.Hub.SavePlayerPositionDependOnScene(); // no avatar: nothing
        var avatar = game.Context.Scenes.ActiveScene.CreateObject("avatar");
        // The overload without arguments finds the avatar by this tag and saves its position.
        avatar.Tag = "MainPlayer";
        avatar.Transform.Position = new Vector3(2, 1, 2);
        game.Hub.SavePlayerPositionDependOnScene();
        Assert.Equal(new Vector3(2, 1, 2), game.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(1, 1));
    }

    [Fact]
    public void SaveChangesWritesOnceWhenUnchanged()
    {
        using var game = TestGame.Start();
        game.Prefs.AddGamePlayMapInfo_PlayerCachedData(1, 1, "", "");
        // Registering has already written once, so the count is taken after it.
        var writes = game.Prefs.SaveWrites;
        game.Prefs.IncreaseDestroiedCoinsCounter(); // current ids are 0: no campaign, no change
        game.Prefs.SaveChanges();
        game.Prefs.SaveChanges();
        Assert.Equal(writes, game.Prefs.SaveWrites);
        EventManager.currentMapId = 1;
        EventManager.currentCampaignId = 1;
        // The counter now goes from 0 to 1. This call and the two saves may cost one write
        // together, since the second save finds nothing new.
        game.Prefs.IncreaseDestroiedCoinsCounter();
        game.Prefs.SaveChanges();
        game.Prefs.SaveChanges();
        Assert.Equal(writes + 1, game.Prefs.SaveWrites);
    }

    [Fact]
    public void CoinsOfTheCurrentCampaign()
    {
        using var game = TestGame.Start();
        game.ExpectError("*******************************DeleteCoinData  2");
        EventManager.currentMapId = 2;
        EventManager.currentCampaignId = 5;
        var p = game.Prefs;
        p.AddGamePlayMapInfo_PlayerCachedData(2, 5, "", "");
        p.AddCoin_PlayerCachedData(new Coin { coin_id = 1 });
        p.AddCoin_PlayerCachedData(new Coin { coin_id = 2 });
        // Coin ids are not checked for duplicates, so the list is 1, 2, 1. Removal takes only the
        // first match and leaves 2, 1.
        p.AddCoin_PlayerCachedData(new Coin { coin_id = 1 });
        p.RemoveCoinData_PlayerCachedData(1);
        Assert.Equal([2, 1], p.GetCoinList()!.Select(c => c.coin_id));
        p.IncreaseDestroiedCoinsCounter();
        // The argument is a map id, not a coin id: the campaign's whole coin list goes and its
        // destroyed count returns to 0.
        p.DeleteCoinData(2);
        Assert.Equal(0, p.GetCoinListCounter());
        Assert.Equal(0, p.prefs_PlayerCachedData.gameplay.maps[0].campaigns[0].destroyed_couns_count);
        Assert.Contains("*******************************DeleteCoinData  2", game.Log.Errors);
    }

    [Fact]
    public void DeletedPositionsReadAsZeroNotRandom()
    {
        using var game = TestGame.Start();
        game.ExpectError("******************************* ClearCache_DeletePlayerCoinData");
        game.ExpectError("*******************************DeletePlayerPosition  3");
        game.ExpectError("*******************************DeleteCoinData  3");
        game.Prefs.AddGamePlayMapInfo_PlayerCachedData(3, 1, "", "");
        game.Prefs.SavePlayerPosition_GamePlay_PlayerCachedData(3, 1, 5, 5, 5);
        game.Hub.ClearCache_DeletePlayerCoinData(3);
        // The campaign entry stays and only its position is reset. Had the entry been removed, the
        // read would give a random position at height 0.1.
        Assert.Equal(Vector3.Zero, game.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(3, 1));
    }

    [Fact]
    public void SolvedCluesAreRecordedEvenTwice()
    {
        using var game = TestGame.Start();
        game.ExpectError("1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData the argument (3 characters) is not a decimal number");
        game.Prefs.AddTreasureHuntMap_PlayerCachedData(4);
        // Raised beforehand so that the check below can see the command release it.
        game.Hub.stopTriggeringWithClue = true;
        game.Send("TreasureHunt_SolveClue", "{\"treasurehunt_id\":\"4\",\"clue_location\":\"2\"}");
        Assert.False(game.Hub.stopTriggeringWithClue);
        Assert.True(game.Prefs.IsClueLocationSolved_TreasureHunt(4, 2));
        // PassClue carries only the clue, so the map has to come from the current id.
        EventManager.currentTreasureHuntMapId = 4;
        // Clue 2 is already solved on this map, yet it is recorded again, which makes two entries.
        game.Send("PassClue", "2");
        Assert.Equal(2, game.Prefs.prefs_PlayerCachedData.treasure_hunt.maps[0].solved_clues.Count);
        // Text that is not a number adds nothing, and the logged error gives its length instead of
        // its content.
        game.Send("PassClue", "two");
        Assert.Equal(2, game.Prefs.prefs_PlayerCachedData.treasure_hunt.maps[0].solved_clues.Count);
    }

    [Fact]
    public void CachedDataSurvivesARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "coinwalk-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first game before the second opens the same directory.
            using (var first = TestGame.Start(dataDir: dir))
            {
                first.Prefs.AddGamePlayMapInfo_PlayerCachedData(3, 12, "i", "l");
                first.Prefs.SavePlayerPosition_GamePlay_PlayerCachedData(3, 12, 1, 2, 3);
            }
            // Declared inside the try, so the second game is disposed before the finally block
            // deletes its directory.
            using var second = TestGame.Start(dataDir: dir);
            Assert.Equal(new Vector3(1, 2, 3), second.Prefs.GetPlayerPosition_GamePlay_PlayerCachedData(3, 12));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void StoredTextThatDoesNotParseKeepsTheTree()
    {
        using var game = TestGame.Start();
        game.ExpectError("can't call InstantiateCachedData in AuthData() method");
        game.Prefs.AddGamePlayMapInfo_PlayerCachedData(3, 12, "", "");
        // The text breaks off in the middle. Parsing has to fail before the live tree is replaced,
        // so the registered map survives.
        game.Store.SetString(Consts.PlayerCachedData, "{\"gameplay\":");
        game.Send("InstantiateSavedData");
        Assert.Single(game.Prefs.prefs_PlayerCachedData.gameplay.maps);
        Assert.Contains(game.Log.Errors, e => e.StartsWith("can't call InstantiateCachedData in AuthData() method", StringComparison.Ordinal));
    }

    [Fact]
    public void StoredNullsBecomeEmptyLists()
    {
        using var game = TestGame.Start();
        // Covers a null list, a null list entry and a null branch: the entry is dropped, the
        // others become empty.
        game.Store.SetString(Consts.PlayerCachedData, "{\"gameplay\":{\"maps\":[{\"map_id\":1,\"campaigns\":null},null]},\"treasure_hunt\":null}");
        game.Send("InstantiateSavedData");
        // Adding a campaign to map 1 shows that its repaired list is usable, and the save it
        // causes lets the stored text reveal the cleaned tree.
        game.Prefs.AddGamePlayMapInfo_PlayerCachedData(1, 2, "", "");
        Assert.Equal("{\"gameplay\":{\"maps\":[{\"map_id\":1,\"map_assetbundle_link\":\"\",\"campaigns\":[{\"player_position\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"campaign_id\":2,\"campaign_icon\":\"\",\"destroyed_couns_count\":0,\"coins\":[]}]}]},\"treasure_hunt\":{\"maps\":[]}}",
            game.Store.GetString(Consts.PlayerCachedData));
    }
}
