/*
 * Runs the module with testing mode switched on, where settings take the place of what a host
 * would otherwise send. One test starts an offline game from a configured test map, then reads the
 * result from the store, the static fields of EventManager and the log. The other sends one host
 * message repeatedly and watches the page address change. Both build a TestGame from their own
 * HostLinkSettings.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using MapName = CoinWalk.Module.Shared.Maps;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class TestingModeTests
{
    [Fact]
    public void ParkReadyPlaysTheConfiguredOfflineMapWithoutAHost()
    {
        var settings = new HostLinkSettings
        {
            IsTestingMode = true,
            Mode = Mode.Offline,
            PlayerName = Player_ID.Pim,
            TestTokenDev = "0123456789abcdef0123456789abcdef",
            Servers = new ServerAddresses { Dev = "ws://dev:8090" },
            TestMaps =
            [
                new TestMapSettings { SelectedMap = MapName.FantasyMap, IsActive = false },
                new TestMapSettings
                {
                    SelectedMap = MapName.Mars,
                    IsActive = true,
                    CampainInfoJson = "{\"map\":{\"map_id\":3,\"map_path\":\"http://127.0.0.1:9/mars\"},\"campaign\":{\"campaign_id\":12}}",
                },
            ],
        };
        using var game = TestGame.Start(settings: settings, untilParkReady: false);
        game.RunFor(0.5);

        Assert.Empty(game.Host.Events);
        // Mars is picked because its entry is active; FantasyMap stands first in the list but has
        // IsActive false.
        Assert.Equal("Mars", game.Store.GetString(Consts.previousSelectedMap));
        Assert.Equal("Pim", game.Store.GetString(Consts.GamePlay_CharachterName));
        Assert.Equal(100, game.Store.GetInt(Consts.GamePlay_NumberOfCatches));
        Assert.Equal(Consts.GameplayScene, EventManager.SelectedGamePlayModeScene);
        // Both ids come out of the entry's CampainInfoJson: map_id 3 and campaign_id 12.
        Assert.Equal((3, 12), (EventManager.currentMapId, EventManager.currentCampaignId));
        Assert.Contains(game.Prefs.prefs_PlayerCachedData.gameplay.maps, m => m.map_id == 3);
        // The prefix stops at "m=", so the value that follows is left open and the avatar is
        // checked on its own.
        Assert.StartsWith("ws://dev:8090?auth=0123456789abcdef0123456789abcdef&r=1&name=1&m=", EventManager.ConnectionUrl, StringComparison.Ordinal);
        Assert.Contains("&avatar=Pim", EventManager.ConnectionUrl, StringComparison.Ordinal);
        Assert.Contains("callUnityIsParkSceneisReady ==> parameterUnityIsParkSceneisReady", game.Log.Warnings);
    }

    [Fact]
    public void BotPageCyclesTheTestAddresses()
    {
        using var game = TestGame.Start(settings: new HostLinkSettings { IsTestingMode = true, TestUrls = ["http://test/a.png", "http://test/b.png"] });
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            game.Send("SetBotWebPage", "ignored");
            seen.Add(game.Hub.webPageUrl);
        }
        // Two addresses and three sends: the third wraps round to the first, and the "ignored"
        // argument never shows up.
        Assert.Equal(["http://test/a.png", "http://test/b.png", "http://test/a.png"], seen);
    }
}
