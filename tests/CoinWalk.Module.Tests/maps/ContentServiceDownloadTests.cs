/*
 * Takes one map from a catalogue on disk to an opened scene, through a content service running on
 * loopback. The first game downloads the bundle over HTTP; the service is then stopped and a
 * second game repeats the same messages. Both games use the same data folder, which is what
 * carries the bundle cache from one run to the next. The gameplay JSON read from the served
 * catalogue drives both runs, so the address must stay identical.
 */
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.Maps;

/// <summary>The whole road against the real content service: catalogue, download, opening, and the cache on a second run.</summary>
public sealed class ContentServiceDownloadTests : IDisposable
{
    /// <summary>
    /// Fresh GUIDs keep parallel or repeated runs from meeting each other's content or cached
    /// bundles.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "cw-maps-content-" + Guid.NewGuid().ToString("N"));
    readonly string data = Path.Combine(Path.GetTempPath(), "cw-maps-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was not created, or is still held open, raises an IOException; swallowing
        // it lets the other folder be deleted too.
        foreach (var d in new[] { root, data })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task FirstCatalogueMapDownloadsOpensAndIsServedFromTheCacheNextRun()
    {
        Directory.CreateDirectory(Path.Combine(root, "maps"));
        File.WriteAllBytes(Path.Combine(root, "maps", "harbour.cwbundle"), TestData.MapBundle("harbour", padding: 300_000));
        var catalogue = new CatalogueBuilder();
        catalogue.Maps.Add(new CatalogueMap
        {
            theme = "harbour",
            gameplay = new CoinWalk.Content.Format.Records.GameplayJSON
            {
                map = new GameplayMap { map_name = "Harbour", map_id = 7, map_path = CatalogueAddresses.Of("maps/harbour.cwbundle") },
                campaign = new GameplayCampaign { campaign_name = "C", campaign_id = 70 },
            },
        });
        File.WriteAllBytes(Path.Combine(root, CatalogueBuilder.FileName), catalogue.ToBytes());

        var (app, address) = await LoopbackContentService.StartAsync(root);
        string gameplay;
        await using (app)
        {
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
            var node = JsonNode.Parse(await http.GetStringAsync("/catalogue.json"))!;
            // The JSON is taken from the service's answer, not from the catalogue object above,
            // because the served text holds the address to download from.
            gameplay = node["maps"]![0]!["gameplay"]!.ToJsonString();
            // The map path was written as "maps/harbour.cwbundle"; finding host and port here
            // shows that the service completed it.
            Assert.Contains(address.Authority, gameplay);

            // Declared inside the block, so this game is disposed before the second one opens the
            // same data folder.
            using var g = MapGame.Start(dataDir: data);
            var mark = g.Game.Mark;
            g.Game.Send("Gameplay_DownloadMap", gameplay);
            g.Game.Send("Gameplay_OpenScene", gameplay);
            Assert.True(g.StepUntil(() => g.OpenedScenes.Contains(Consts.GameplayScene)));
            g.Game.Step();
            var names = g.Events(mark).Select(e => e.Name).ToList();
            Assert.Equal("StartDownloadMap", names[0]);
            Assert.True(names.Count(n => n == "SetDownloadMapProgress") > 1);
            Assert.Contains("DownloadMapCompleted", names);
            // The "(Clone)" suffix shows that the scene holds an instance made from the bundle's
            // template.
            Assert.Equal("Map_harbour(Clone)", g.Game.Context.Scenes.FindObjectOfType<GenerateMap>()!.map!.Name);
            await app.StopAsync();
        }

        // The service is gone: the second run can only be served by the bundle cache in the same data folder.
        using var again = MapGame.Start(dataDir: data);
        var mark2 = again.Game.Mark;
        again.Game.Send("Gameplay_DownloadMap", gameplay);
        again.Game.Send("Gameplay_OpenScene", gameplay);
        Assert.True(again.StepUntil(() => again.OpenedScenes.Contains(Consts.GameplayScene)));
        Assert.Contains("DownloadMapCompleted", again.Events(mark2).Select(e => e.Name));
        Assert.DoesNotContain("FaildToDownloadMap", again.Events(mark2).Select(e => e.Name));
    }
}
