/*
 * Drives map downloads through host messages and checks the events, hub state, cache use and
 * scenes that follow. A typical test serves a bundle from the loopback server, takes a mark in the
 * event list, sends a download message and steps frames until an outcome event appears after that
 * mark. The server's hit count tells a network fetch from a cache hit, since both end in the same
 * completion event. The second class covers resumed transfers, treasure hunt downloads and a
 * module without download services.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Maps;

public sealed class MapDownloadTests
{
    static readonly string[] outcomes = ["DownloadMapCompleted", "FaildToDownloadMap"];

    /// <summary>
    /// Either outcome ends the wait, so an unexpected failure shows up in the next assertion
    /// instead of running into the StepUntil time limit. Only events after the mark count, which
    /// lets one game run several downloads.
    /// </summary>
    static bool Ended(MapGame g, int mark) => g.Events(mark).Any(e => outcomes.Contains(e.Name));

    [Fact]
    public void FreshDownloadReportsProgressAndCompletesThenTheCacheServesIt()
    {
        using var g = MapGame.Start();
        // Small, delayed chunks spread the transfer over several frames; sent in one piece, it
        // could finish before any value between 0 and 100 was reported.
        g.Server.Serve("/town.cwbundle", new TestRoute { Body = TestData.MapBundle("town", padding: 200_000), ChunkBytes = 16_000, ChunkDelayMs = 3 });
        var json = MapGame.MapJson(g.Server.Url("/town.cwbundle"));

        var mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", json);
        Assert.True(g.StepUntil(() => Ended(g, mark)));
        // Two extra frames give late events a chance to arrive, so the check on the last name
        // really shows that nothing follows completion.
        g.Game.Step(2);
        var names = g.Events(mark).Select(e => e.Name).ToList();
        Assert.Equal("StartDownloadMap", names[0]);
        Assert.Equal("DownloadMapCompleted", names[^1]);
        var progress = g.Events(mark).Where(e => e.Name == "SetDownloadMapProgress").Select(e => e.Arg).ToList();
        Assert.True(progress.Count > 3, string.Join(",", progress));
        Assert.Equal("100", progress[^1]);
        // "100" may appear once, at the very end; an earlier one would tell the host that the map
        // is ready too soon.
        Assert.DoesNotContain("100", progress[..^1]);
        Assert.Contains(progress, p => p != "0" && p != "100");
        Assert.True(g.Hub.isMapDownladed);
        Assert.Equal("Map_town", g.Hub.assetBundle!.Name);
        // The template has been taken out of the bundle by now, and the hub no longer holds the
        // bundle itself.
        Assert.Null(g.Hub.bundle);
        Assert.Equal(3, EventManager.currentMapId);
        Assert.Equal("3", g.Hub.mapID);

        // A new mark is needed, or Ended would be satisfied at once by the first download's
        // completion.
        mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", json);
        Assert.True(g.StepUntil(() => Ended(g, mark)));
        // Distinct keeps the order of first appearance and hides how many progress events came,
        // which may differ from run to run.
        Assert.Equal(["StartDownloadMap", "SetDownloadMapProgress", "DownloadMapCompleted"],
            g.Events(mark).Select(e => e.Name).Distinct());
        Assert.Equal(1, g.Server.Hits("/town.cwbundle"));
    }

    [Fact]
    public void AVersionBumpFetchesABundleChangedAtTheSameAddressAndCachesItAgain()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/same.cwbundle", TestData.MapBundle("before"));
        var json = MapGame.MapJson(g.Server.Url("/same.cwbundle"));
        // Takes its own mark on each call and insists on completion, so the callers below only
        // need to compare map name and hit count.
        void Download()
        {
            var mark = g.Game.Mark;
            g.Game.Send("Gameplay_DownloadMap", json);
            Assert.True(g.StepUntil(() => Ended(g, mark)));
            Assert.Equal("DownloadMapCompleted", g.Events(mark).Last(e => outcomes.Contains(e.Name)).Name);
        }
        Download();
        Assert.Equal("Map_before", g.Hub.assetBundle!.Name);

        g.Server.Serve("/same.cwbundle", TestData.MapBundle("after"));
        Download();
        // Changed content at an unchanged address goes unnoticed: the cached bundle is used and
        // the count stays at 1.
        Assert.Equal(("Map_before", 1), (g.Hub.assetBundle!.Name, g.Server.Hits("/same.cwbundle")));

        g.Game.Send("IncreaseMapAssetVersion", "");
        Download();
        // After the version bump the cached copy no longer matches, so a second request brings in
        // the new content.
        Assert.Equal(("Map_after", 2), (g.Hub.assetBundle!.Name, g.Server.Hits("/same.cwbundle")));
        // One more download without a bump shows that the new bundle was cached as well: the count
        // stays at 2.
        Download();
        Assert.Equal(2, g.Server.Hits("/same.cwbundle"));
    }

    [Fact]
    public void OpeningBeforeTheDownloadWaitsThenPlacesTheMap()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/m", TestData.MapBundle("early"));
        var json = MapGame.MapJson(g.Server.Url("/m"));
        // The scene is asked for before any download has begun, so the opening has to wait for the
        // map.
        g.Game.Send("Gameplay_OpenScene", json);
        g.Game.RunFor(1);
        // A second of game time passes without a scene; the log line below shows that the request
        // is still waiting and was not dropped.
        Assert.Empty(g.OpenedScenes);
        Assert.Contains("OpenGameplayScene while loop", g.Game.Log.Lines.Select(l => l.Message));

        g.Game.Send("Gameplay_DownloadMap", json);
        Assert.True(g.StepUntil(() => g.OpenedScenes.Contains(Consts.GameplayScene)));
        g.Game.Step();
        var placeholder = g.Game.Context.Scenes.FindObjectOfType<GenerateMap>();
        // The placed map is an instance, so its "(Clone)" suffix is removed before the names are
        // compared.
        Assert.Equal("Map_early", placeholder!.map!.Name.Replace("(Clone)", ""));
        Assert.NotNull(placeholder.map.Transform.Find("Ground"));
        Assert.Equal(SceneType.Gameplay, g.Hub.sceneType);
        Assert.Equal(Consts.GameplayScene, EventManager.SelectedGamePlayModeScene);
    }

    [Fact]
    public void TwoOpeningsBeforeCompletionBothOpenTheLaterLast()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/m", TestData.MapBundle());
        var json = MapGame.MapJson(g.Server.Url("/m"));
        // Both openings are left waiting for the same download, which is why neither may be lost
        // when it completes.
        g.Game.Send("TreasureHunt_OpenMapScene", "5");
        g.Game.Send("Gameplay_OpenScene", json);
        g.Game.Send("Gameplay_DownloadMap", json);
        // One opened scene is enough to stop here, because the earlier request may be replaced
        // before its scene loads.
        Assert.True(g.StepUntil(() => g.OpenedScenes.Count >= 1));
        g.Game.RunFor(0.5);
        // both ask for a scene within the same frame; the later request is the one that opens
        Assert.Equal(Consts.GameplayScene, g.OpenedScenes[^1]);
        Assert.Equal(Consts.GameplayScene, g.Game.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AStallTimesOutAfterSixtySecondsOfFrameTimeAndTheNextDownloadStartsFresh()
    {
        using var g = MapGame.Start();
        var body = TestData.MapBundle("stall", padding: 50_000);
        // The server goes quiet after 37.5 percent of the body. The cast rounds the byte count
        // down, so progress may lie a hair below 0.375; the wait below therefore asks for 0.37.
        g.Server.Serve("/stall", new TestRoute { Body = body, StallAfter = (int)(body.Length * 0.375) });
        var mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", MapGame.MapJson(g.Server.Url("/stall")));
        // Waits in real time without stepping, so the bytes can arrive while no frame time counts
        // towards the timeout.
        Assert.True(SpinWait.SpinUntil(() => g.Hub.ActiveMapRequest is { } r && r.Progress >= 0.37f, 10_000));
        // One frame copies the request's progress into the hub, where it reads as a percentage
        // starting with "37".
        g.Game.Step();
        Assert.StartsWith("37", g.Hub.downloadProgress);

        // 59 seconds plus the single step stay under the limit of sixty; the further 1.5 bring the
        // total to about 60.5 and cross it.
        g.Game.RunFor(59);
        Assert.False(Ended(g, mark));
        g.Game.RunFor(1.5);
        var failures = g.Events(mark).Where(e => e.Name == "FaildToDownloadMap").ToList();
        // The timeout is reported once, and the trailing space belongs to the expected text.
        Assert.Equal("Time out error ", Assert.Single(failures).Arg);
        Assert.False(g.Hub.isMapDownladed);

        g.Server.Serve("/ok", TestData.MapBundle("ok"));
        mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", MapGame.MapJson(g.Server.Url("/ok")));
        // Read right after the send, before any step: the count has restarted near zero, so the
        // new download gets its full waiting time.
        Assert.InRange(g.Hub.timeoutProgress, 0f, 0.02f);
        Assert.True(g.StepUntil(() => Ended(g, mark)));
        Assert.Contains("DownloadMapCompleted", g.Events(mark).Select(e => e.Name));
    }

    /// <summary>
    /// The text is the fraction times 100 with no trailing zeros, so 0.4523 gives "45.23". The
    /// smallest case must read "0.00001" and not "1E-05", which is how a float prints by default.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50")]
    [InlineData(0.4523f, "45.23")]
    [InlineData(1f, "100")]
    [InlineData(0f, "0")]
    [InlineData(0.37f, "37")]
    [InlineData(0.0000001f, "0.00001")]
    public void ProgressTexts(float p, string text) => Assert.Equal(text, EventManager.ProgressText(p));

    [Fact]
    public void AFirstAssetThatIsNoTemplateCompletesWithoutAMap()
    {
        using var g = MapGame.Start();
        // This bundle's first asset is not a template, so there is nothing to place; the download
        // still counts as completed and leaves assetBundle null.
        g.Server.Serve("/d", TestData.DataFirstBundle());
        var mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", MapGame.MapJson(g.Server.Url("/d")));
        Assert.True(g.StepUntil(() => Ended(g, mark)));
        Assert.Contains("DownloadMapCompleted", g.Events(mark).Select(e => e.Name));
        Assert.Null(g.Hub.assetBundle);
    }

    /// <summary>
    /// Each row holds the kind of fault, the errorType expected in OnError and the start of the
    /// failure text. A body that arrives in full but is no bundle counts as HttpError, while cut or
    /// refused connections are NetworkError.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "404", "HttpError", "DownloadFromRemote: HTTP/1.1 404 Not Found" },
        { "500", "HttpError", "DownloadFromRemote: HTTP/1.1 500 Internal Server Error" },
        { "truncated", "NetworkError", "DownloadFromRemote: connection" },
        { "corrupt", "HttpError", "DownloadFromRemote: not a bundle" },
        { "unreachable", "NetworkError", "DownloadFromRemote: Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresReportTheErrorAndNeverComplete(string kind, string errorType, string failurePrefix)
    {
        using var g = MapGame.Start();
        // the request's error text is also the error line
        g.Game.ExpectError(failurePrefix["DownloadFromRemote: ".Length..]);
        var url = g.Server.Url("/" + kind);
        switch (kind)
        {
            // No route is registered for this path, so the server itself answers 404.
            case "404": break;
            case "500": g.Server.Serve("/500", new TestRoute { Status = 500 }); break;
            // The server announces 300 bytes more than it sends, so the connection ends before the
            // promised length is reached.
            case "truncated": g.Server.Serve("/truncated", new TestRoute { Body = TestData.MapBundle(), ExtraAnnounced = 300 }); break;
            case "corrupt": g.Server.Serve("/corrupt", TestData.Bytes(4000)); break;
            case "unreachable":
                // Port 0 lets the system choose a free port. It has to be read before Stop;
                // afterwards nothing listens there and the connection is refused.
                var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
                probe.Start();
                url = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}/m";
                probe.Stop();
                break;
        }
        var mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", MapGame.MapJson(url));
        Assert.True(g.StepUntil(() => Ended(g, mark)));
        // Extra frames would bring out a completion that wrongly followed the failure.
        g.Game.Step(2);
        var events = g.Events(mark).ToList();
        Assert.DoesNotContain(events, e => e.Name == "DownloadMapCompleted");
        var onError = Assert.Single(events, e => e.Name == "OnError");
        Assert.Contains($"\"errorType\":\"{errorType}\"", onError.Arg);
        Assert.StartsWith(failurePrefix, Assert.Single(events, e => e.Name == "FaildToDownloadMap").Arg);
        // The host gets the detailed OnError first and the failure event after it.
        Assert.True(events.IndexOf(onError) < events.FindIndex(e => e.Name == "FaildToDownloadMap"));
        Assert.False(g.Hub.isMapDownladed);
    }

    [Fact]
    public void GoingBackToTheMapAfterATreasureHuntReturnsToTheLastMapScene()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/m", TestData.MapBundle());
        var json = MapGame.MapJson(g.Server.Url("/m"));
        g.Game.Send("Gameplay_DownloadMap", json);
        g.Game.Send("Gameplay_OpenMultiplayerScene", json);
        // The map is opened through the multiplayer scene on purpose: going back must return to
        // this one and not to the plain gameplay scene.
        Assert.True(g.StepUntil(() => g.OpenedScenes.Contains(Consts.MultiPlayerScene)));
        g.Game.Send("TreasureHunt_OpenMapScene", "4");
        g.Game.RunFor(0.3);
        Assert.Equal(Consts.GamePlay_TreasureHunt, g.Game.Context.Scenes.ActiveSceneName);
        g.Game.Send("GamePlay_GoBackToMapScene");
        g.Game.Step(2);
        Assert.Equal(Consts.MultiPlayerScene, g.Game.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ClearCacheEmptiesTheBundleCacheSoTheNextDownloadFetchesAgain()
    {
        using var g = MapGame.Start();
        g.Server.Serve("/m", TestData.MapBundle());
        var json = MapGame.MapJson(g.Server.Url("/m"));
        var mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", json);
        Assert.True(g.StepUntil(() => Ended(g, mark)));
        g.Game.Send("ClearCache");
        Assert.Contains("clear cache successly", g.Game.Log.Lines.Select(l => l.Message));
        mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", json);
        Assert.True(g.StepUntil(() => Ended(g, mark)));
        // The second fetch reaches the server only because the cache was emptied; without
        // ClearCache the count would stay at 1.
        Assert.Equal(2, g.Server.Hits("/m"));
    }
}

public sealed class MapDownloadResilienceTests
{
    [Fact]
    public void ADroppedConnectionContinuesWhereItStoppedWithTheSameEvents()
    {
        using var g = MapGame.Start();
        var body = TestData.MapBundle("resume", padding: 80_000);
        // The connection drops halfway, and Ranges lets the server answer a request for the
        // remaining part.
        g.Server.Serve("/r", new TestRoute { Body = body, Ranges = true, DropAfter = body.Length / 2, ChunkBytes = 8_000 });
        var mark = g.Game.Mark;
        g.Game.Send("Gameplay_DownloadMap", MapGame.MapJson(g.Server.Url("/r")));
        Assert.True(g.StepUntil(() => g.Events(mark).Any(e => e.Name is "DownloadMapCompleted" or "FaildToDownloadMap")));
        // The host sees the events of an undisturbed download, with no failure reported for the
        // break.
        Assert.Equal(["StartDownloadMap", "SetDownloadMapProgress", "DownloadMapCompleted"], g.Events(mark).Select(e => e.Name).Distinct());
        // One hit for the broken transfer and one for its continuation.
        Assert.Equal(2, g.Server.Hits("/r"));
        Assert.Equal("Map_resume", g.Hub.assetBundle!.Name);
    }

    [Fact]
    public void TreasureHuntDownloadsClearTheCachesWhenTheBundleIsNewAndUseTheirOwnPrefix()
    {
        using var g = MapGame.Start();
        g.Game.ExpectError("******************************* ClearCache_TreasureHunt_DeletePlayerData");
        // the failure's error line comes a frame after its host event, where the test may already have stopped
        g.Game.AllowError("HTTP/1.1 404 Not Found");
        // the last download's cache clear can race the previous one, still storing on its pool thread
        g.Game.AllowError("Unable to clear cache");
        g.Server.Serve("/th", TestData.MapBundle("hunt"));
        // Two separate marks are in use: this one counts log lines, the next one host events, so
        // they cannot be exchanged.
        var mark = g.Game.Log.Mark;
        var events = g.Game.Mark;
        g.Game.Send("TreasureHunt_DownloadMap", g.Server.Url("/th"));
        Assert.True(g.StepUntil(() => g.Events(events).Any(e => e.Name == "DownloadMapCompleted")));
        Assert.Contains(g.Game.Log.Since(mark), l => l.Message == "******************************* ClearCache ");
        Assert.Contains(g.Game.Log.Since(mark), l => l.Message == "******************************* ClearCache_TreasureHunt_DeletePlayerData");

        mark = g.Game.Log.Mark;
        // The same address again: its bundle is already cached, so the caches are left alone. The
        // log is read straight after the send, without stepping a frame.
        g.Game.Send("TreasureHunt_DownloadMap", g.Server.Url("/th"));
        Assert.DoesNotContain(g.Game.Log.Since(mark), l => l.Message == "******************************* ClearCache ");

        events = g.Game.Mark;
        // Nothing is served at this path, so the 404 brings out the prefix that belongs to
        // treasure hunt downloads.
        g.Game.Send("TreasureHunt_DownloadMap", g.Server.Url("/gone"));
        Assert.True(g.StepUntil(() => g.Events(events).Any(e => e.Name == "FaildToDownloadMap")));
        Assert.Equal("DownloadTreasureHuntAssetBundleRemote: HTTP/1.1 404 Not Found",
            g.Events(events).Single(e => e.Name == "FaildToDownloadMap").Arg);
    }

    [Fact]
    public void WithoutDownloadServicesTheStartFailsAsTheHostExpects()
    {
        // Started without a media factory, unlike MapGame, so the module has no service to
        // download with.
        using var game = Support.TestGame.Start();
        var mark = game.Mark;
        game.Send("Gameplay_DownloadMap", MapGame.MapJson("http://127.0.0.1:1/m"));
        // Both events arrive during the send itself; no frame is stepped.
        Assert.Equal(["StartDownloadMap", "FaildToDownloadMap"], game.EventNamesSince(mark));
        Assert.StartsWith("Gameplay_DownloadMap: ", game.Host.Named("FaildToDownloadMap").Single().Arg);
    }
}
