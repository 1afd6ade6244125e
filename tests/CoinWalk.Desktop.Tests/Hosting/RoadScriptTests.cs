/*
 * Plays the repository's road script from start to quit without a window and checks what it left
 * behind. The test writes a generated map and a logo to a folder, serves them on loopback, and
 * starts the desktop host link on a headless engine with that address. It then steps the engine
 * frame by frame, noting the avatar's position, the coins and the logo as the scenes change.
 * Afterwards it checks the exit code, the order of events in the events file, the avatar's return
 * to its place, and the coins left in the stored data.
 */
using System.Numerics;
using System.Text.Json;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Content.Generators.SampleContent;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.World;
using CoinWalk.Platform;
using CoinWalk.TestSupport;

namespace CoinWalk.Desktop.Tests.Hosting;

/// <summary>
/// The repository's road script (scripts/road.jsonl) played by the desktop host link on the headless host,
/// against the content service on loopback serving a generated map and its campaign logo.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RoadScriptTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "coinwalk-road-script-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The module reaches its managers through static inst members, so the statics are reset before
    /// the test and again in Dispose to keep tests from seeing each other's state.
    /// </summary>
    public RoadScriptTests() => ModuleStatics.Reset();

    public void Dispose()
    {
        ModuleStatics.Reset();
        // A folder that cannot be removed does not fail the test. A missing one is covered too,
        // since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    static string RepositoryFile(string relative)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "CoinWalk.slnx"))) d = d.Parent;
        Assert.NotNull(d);
        return Path.Combine(d!.FullName, relative);
    }

    [Fact]
    public async Task TheRoadScriptSignsInDownloadsWalksCatchesTheArCoinAndComesBack()
    {
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "maps"));
        Directory.CreateDirectory(Path.Combine(content, "pictures", "campaigns"));
        var fantasy = CityMapGenerator.Generate(MapThemes.All.First(t => t.MapName == "FantasyMap"));
        File.WriteAllBytes(Path.Combine(content, "maps", fantasy.FileName), fantasy.Bundle);
        // This is the logo whose arrival on the map coins logoOnCoins records below.
        File.WriteAllBytes(Path.Combine(content, "pictures", "campaigns", "101.png"), SamplePictures.Logo("Sunrise Coffee", 0xE65100));

        var (app, address) = await LoopbackContentService.StartAsync(content);
        await using var _ = app;
        var events = Path.Combine(dir, "events.jsonl");
        var errors = new StringWriter();
        using var engine = new HeadlessHost(seed: 5);
        ModuleNotices.AllowNormalPlay(engine);
        // The backdrop path names a file the test does not create, so the resulting error is
        // announced before the link starts.
        engine.ExpectError("AR camera picture: backdrop \"" + Path.Combine(dir, "no-backdrop.png") + "\" not found");
        using var link = DesktopHostLink.Start(engine.Context, new DesktopHostLinkOptions
        {
            BuiltIn = TestBuiltIn.Content,
            DataDir = Path.Combine(dir, "data"),
            ScriptPath = RepositoryFile("scripts/road.jsonl"),
            EventsPath = events,
            Errors = errors,
            ContentBase = address.ToString(),
            Ar = new CoinWalk.Platform.Ar.ArSettings { Backdrop = Path.Combine(dir, "no-backdrop.png") },
        });

        // Watch the avatar: where it stood when the map gave way to the AR scene, and where it stands after.
        Vector3? onMap = null, beforeAr = null, afterAr = null;
        var logoOnCoins = false;
        var framesBack = 0;
        var coinsShown = 0;
        var scenes = engine.Context.Scenes;
        // At most 3600 frames. Running out leaves IsQuitRequested false, and the first assertion
        // then reports the script's errors.
        for (var frame = 0; frame < 60 * 60 && !engine.Context.Application.IsQuitRequested; frame++)
        {
            engine.Step();
            // a waitFor waits in real time for the download; give the network that time instead of racing frames
            if (link.Script!.WaitingForEvent) Thread.Sleep(2);
            // The static manager can still hold a player that has been destroyed; such a player
            // counts as none.
            var player = SpawnCharacterManager.inst?.player is { IsDestroyed: false } p ? p : null;
            if (scenes.ActiveSceneName == Consts.GameplayScene && player is not null)
            {
                // framesBack moves only once the AR scene has been seen, so the position is taken
                // on the 30th map frame after the return, and kept from then on.
                if (beforeAr is not null && afterAr is null && ++framesBack == 30) afterAr = player.Transform.Position;
                onMap = player.Transform.Position;
                // Overwritten on each map frame, so after the loop it holds the count from the
                // last one, after the AR coin was caught.
                coinsShown = GenerateCollectablesManager.inst?.CollectableParent?.ChildCount ?? 0;
                // One frame with a logo is enough, as |= keeps it true. A missing link anywhere in
                // the chain gives null and so false.
                logoOnCoins |= GenerateCollectablesManager.inst?.CollectableParent?.Children.FirstOrDefault()?.GameObject
                    .GetComponent<CollectableCoinController>()?.CampaignLogo[0].GetComponent<MeshRenderer>()?.Material.MainTexture is not null;
            }
            // ??= keeps the first value, the last place the avatar was seen on the map before the
            // AR scene.
            if (scenes.ActiveSceneName == Consts.ARCoinScene) beforeAr ??= onMap;
        }
        Assert.True(engine.Context.Application.IsQuitRequested, "the script did not end: " + errors);
        Assert.Equal(0, engine.Context.Application.ExitCode);
        Assert.True(link.Script!.Finished, errors.ToString());

        var names = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (Name: e.GetProperty("event").GetString()!, Arg: e.GetProperty("arg").GetString()!)).ToList();
        string[] road = ["GamePlay_onMapOpenedEvent", "GamePlay_onMapReadyEvent", "RequestCameraPermission", "GamePlay_onMapClosedEvent",
            "CoinsAR_onAROpenedEvent", "GamePlay_onPlayerCatchCoin", "CoinsAR_onCloseEvent"];
        // Looks for road as an ordered subsequence: at advances only on the event expected next,
        // so other or repeated events may lie between, but a wrong order leaves at short of
        // road.Length and names the missing event.
        var at = 0;
        foreach (var e in names)
            if (at < road.Length && e.Name == road[at]) at++;
        Assert.True(at == road.Length, "missing " + (at < road.Length ? road[at] : "") + " in " + string.Join(",", names.Select(n => n.Name)));
        Assert.Contains(names, e => e.Name == "RequestCameraPermission" && e.Arg == "coin");
        Assert.Contains(names, e => e.Name == "PlayerSetpsCounter" && !e.Arg.Contains("\"steps\":\"0\"", StringComparison.Ordinal));

        Assert.True(logoOnCoins, "the campaign logo never reached the map coins");
        Assert.NotNull(afterAr);
        Assert.True(Vector3.Distance(beforeAr!.Value, afterAr!.Value) < 1f, $"left the map at {beforeAr}, came back at {afterAr}");

        // The second opening found the 99 coins left, in the cached data that outlives the run.
        Assert.Equal(99, coinsShown);
        // The link is closed before the store is opened on the same data folder, so what is read
        // is what the run left there.
        link.Dispose();
        using var store = new SqlitePreferenceStore(Path.Combine(dir, "data"));
        // Parsing turns a JSON string into its plain text, so escaped quotes inside it become the
        // bare quotes CountCoins looks for.
        var cached = JsonDocument.Parse(store.GetString(Consts.PlayerCachedData)).RootElement.ToString();
        Assert.Equal(99, CountCoins(cached));
    }

    /// <summary>
    /// Splitting at n occurrences gives n + 1 pieces: two coins give three pieces, less one.
    /// </summary>
    static int CountCoins(string cachedData) => cachedData.Split("\"coin_id\"").Length - 1;
}
