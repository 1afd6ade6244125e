/*
 * Covers the media side of the module: the picture downloader with its file cache, the billboard
 * ad list, campaign logos and objects fetched from bundles. Pictures and bundles come from the
 * loopback server, whose hit counts show whether a cache was used. Results arrive through
 * callbacks or on EventHandler_NetworkManager, so tests step frames until they appear. The
 * downloader's file path and the network manager's instance are static and are read after the game
 * has started.
 */
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Media;
using CoinWalk.Module.Tests.Maps;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Media;

public sealed class MediaTests
{
    [Fact]
    public void LumoDownloaderServesTheSecondRequestFromItsFile()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/logo.png", TestData.TinyPng());
        var url = g.Server.Url("/logo.png");
        var got = new List<Texture2D?>();

        var first = LumoDownloader.Init();
        first.StartDownloader(url, got.Add);
        Assert.True(g.StepUntil(() => got.Count == 1));
        Assert.Equal(1, got[0]!.Width);
        var file = LumoDownloader.filePath + LumoDownloader.CacheName(url);
        // The file holds the bytes exactly as served, not a re-encoded picture.
        Assert.Equal(TestData.TinyPng(), File.ReadAllBytes(file));
        Assert.StartsWith(g.Game.DataDir, LumoDownloader.filePath);
        Assert.EndsWith("/LumoDownloader/", LumoDownloader.filePath);

        LumoDownloader.Init().StartDownloader(url, got.Add);
        Assert.Equal(2, got.Count);           // a cache hit is delivered at once
        Assert.NotNull(got[1]);
        Assert.Equal(1, g.Server.Hits("/logo.png"));

        // The downloaders remove themselves shortly after delivery, so none is left in the scene
        // after 1.2 seconds.
        g.Game.RunFor(1.2);
        Assert.Empty(g.Game.Context.Scenes.FindObjectsOfType<LumoDownloader>());

        // Clearing removes the whole folder, so the next download has to create it again before it
        // can store its file.
        LumoDownloader.ClearAllCachedFiles();
        Assert.False(Directory.Exists(LumoDownloader.filePath));
        LumoDownloader.Init().StartDownloader(url, got.Add);
        Assert.True(g.StepUntil(() => got.Count == 3));
        Assert.Equal(2, g.Server.Hits("/logo.png"));
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void AFailedDownloadDeliversNothingAndKeepsNoFile()
    {
        using var g = MapGame.Start();
        g.Game.ExpectError("[LumoDownloader] DownloadTexture http://127.0.0.1:");
        var url = g.Server.Url("/missing.png");
        var got = new List<Texture2D?>();
        LumoDownloader.Init().StartDownloader(url, got.Add);
        // A failure still calls back, with null, so the count reaches 1 and callers are not left
        // waiting.
        Assert.True(g.StepUntil(() => got.Count == 1));
        Assert.Null(got[0]);
        Assert.False(File.Exists(LumoDownloader.filePath + LumoDownloader.CacheName(url)));
        Assert.Contains(g.Game.Log.Errors, e => e.StartsWith("[LumoDownloader] DownloadTexture " + url + "\n"));
    }

    /// <summary>
    /// The first pair differs only in letter case and gets two names. In the second, é is outside
    /// ASCII and is encoded as "?", so both addresses share one name.
    /// </summary>
    [Theory]
    [InlineData("http://a/x.png", "http://a/X.png")]
    [InlineData("http://a/café.png", "http://a/caf?.png")]
    public void CacheNamesAreUpperCaseMd5OfTheAsciiAddress(string a, string b)
    {
        Assert.Matches("^[0-9A-F]{32}$", LumoDownloader.CacheName(a));
        // The all-ASCII test tells the pairs apart: true demands different names, false demands
        // equal ones.
        Assert.Equal(a.All(char.IsAscii), LumoDownloader.CacheName(a) != LumoDownloader.CacheName(b));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", LumoDownloader.CacheName(""));
    }

    [Fact]
    public void EnableLogsWritesItsLineOnlyWhenLogsWereOn()
    {
        using var g = MapGame.Start();
        var d = LumoDownloader.Init();
        var mark = g.Game.Log.Mark;
        // The line depends on the setting before the call: logs are still off here, so nothing is
        // written, while the second call finds them on.
        d.EnableLogs(true);
        Assert.DoesNotContain(g.Game.Log.Since(mark), l => l.Message.StartsWith("[LumoDownloader] Url set"));
        d.EnableLogs(true);
        Assert.Contains(g.Game.Log.Since(mark), l => l.Message == "[LumoDownloader] Url set : True");
    }

    [Fact]
    public void AdListIsHeldOnceWrappedWhenBareAndPreloadsPicturesInTurn()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/b1.png", TestData.TinyPng());
        g.Server.Serve("/b2.png", TestData.TinyPng());
        var net = EventHandler_NetworkManager.Instance!;
        // A bare ad without the surrounding ads_list. The types mix "image" and "Image" to show
        // that case does not matter, and the video's address has no server behind it.
        var ad = "{\"id\":9,\"campaign_name\":\"C\",\"action_link\":\"https://x/y\",\"billboard\":["
            + "{\"id\":1,\"type\":\"image\",\"path\":\"" + g.Server.Url("/b1.png") + "\"},"
            + "{\"id\":2,\"type\":\"Video\",\"path\":\"http://127.0.0.1:1/v.mp4\"},"
            + "{\"id\":3,\"type\":\"Image\",\"path\":\"" + g.Server.Url("/b2.png") + "\"}]}";
        g.Game.Send("BillboardAds_onAdsRecivedEvent", ad);
        Assert.True(g.StepUntil(() => net.isDownloadBillboardAdsFinished));
        var held = Assert.Single(net.billboardAdsHolder.ads_list);
        Assert.NotNull(held.billboard[0].texture);
        // The video entry is passed over without a texture and does not hold up the picture after
        // it.
        Assert.Null(held.billboard[1].texture);
        Assert.NotNull(held.billboard[2].texture);
        Assert.Equal("https://x/y", net.GetBillboardActionLinkByMainID(9));
        Assert.Equal("", net.GetBillboardActionLinkByMainID(10));

        g.Game.Send("BillboardAds_onAdsRecivedEvent", "{\"ads_list\":[{\"id\":1},{\"id\":2}]}");
        // A list is already held, so the second one is ignored and ad 9 remains.
        Assert.Equal(9, Assert.Single(net.billboardAdsHolder.ads_list).id);
    }

    [Fact]
    public void VideoOnlyAdsFinishAtOnceAndAKnownCampaignLogoIsNotFetchedAgain()
    {
        using var g = MapGame.Start();
        var net = EventHandler_NetworkManager.Instance!;
        net.DownloadBillboardTextures("{\"id\":1,\"billboard\":[{\"id\":1,\"type\":\"mp4\",\"path\":\"x\"}]}");
        // With no picture to fetch, the flag is set within the call and no frame is needed.
        Assert.True(net.isDownloadBillboardAdsFinished);

        g.Server.Serve("/icon.png", TestData.TinyPng());
        var json = MapGame.MapJson(g.Server.Url("/none"), campaignId: 5, icon: g.Server.Url("/icon.png"));
        g.Game.Send("Gameplay_OpenScene", json);
        Assert.True(g.StepUntil(() => net.campaignTexture is not null));
        Assert.Equal("5", Assert.Single(net.campaignsTexturesList).campaign_id);
        // Emptying the field shows that the next opening fills it again, at once and from the list
        // kept by campaign id, without a second request.
        net.campaignTexture = null;
        g.Game.Send("Gameplay_OpenScene", json);
        Assert.NotNull(net.campaignTexture);
        Assert.Equal(1, g.Server.Hits("/icon.png"));
    }

    [Fact]
    public void BundleObjectsAreOnlyFetchedOnTheEgyptMap()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/coin.cwbundle", TestData.MapBundle("coin"));
        var net = EventHandler_NetworkManager.Instance!;
        var calls = new List<CoinWalk.Engine.GameObject?>();
        net.DownloadAssetBundleObject(g.Server.Url("/coin.cwbundle"), calls.Add);
        // Thirty frames give an unwanted request time to show itself; neither a callback nor a hit
        // may appear.
        g.Game.Step(30);
        Assert.Empty(calls);
        Assert.Equal(0, g.Server.Hits("/coin.cwbundle"));

        // The same call now goes through, so the flag alone decides whether the bundle is fetched.
        g.Hub.isEgyptMapActive = true;
        net.DownloadAssetBundleObject(g.Server.Url("/coin.cwbundle"), calls.Add);
        Assert.True(g.StepUntil(() => calls.Count == 1));
        Assert.Equal("Map_coin", calls[0]!.Name);
    }
}
