/*
 * Measures the host-facing side of the module: running commands by name, saving cached player data
 * and opening the SQLite store. Setup installs the module in a headless host, loads its event
 * scene and fills the data tree that the save and open benchmarks use. The benchmarks reach the
 * module through the static inst references, which Cleanup resets at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;

namespace CoinWalk.Benchmarks.HostLink;

/// <summary>Host command dispatch, saving a large cached-data tree, and opening the preference store.</summary>
[MemoryDiagnoser]
public class HostLinkBenchmarks
{
    string dir = "";
    HeadlessHost host = null!;
    SqlitePreferenceStore store = null!;
    ModuleServices services = null!;
    /// <summary>
    /// Carries on across calls, so each changed save writes a new value.
    /// </summary>
    int round;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "coinwalk-bench-" + Guid.NewGuid().ToString("N"));
        ModuleLog.Current = new ModuleLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance) { Enabled = false };
        store = new SqlitePreferenceStore(dir);
        host = new HeadlessHost(seed: 1);
        services = new ModuleServices { Store = store, Settings = new HostLinkSettings { EnableLogging = false }, BuiltIn = BenchBuiltIn.Content };
        // The module is installed first, then its scene is loaded and run for half a second. Only
        // after that are PlayerPrefsManager.inst and EventManager.inst used, here and in the
        // benchmarks.
        ModuleRoot.Install(host.Context, services, ModuleParts.HostLinkOnly);
        host.Context.Scenes.LoadImmediately(Consts.EventHandlerScene);
        host.RunFor(0.5);
        ModuleLog.Current.Enabled = false;

        // 100 maps x 5 campaigns x 50 coins
        var prefs = PlayerPrefsManager.inst!;
        for (var m = 0; m < 100; m++)
        {
            var map = new Map_GamePlay { map_id = m, map_assetbundle_link = "http://127.0.0.1:8080/bundles/map" + m + ".bundle" };
            for (var c = 0; c < 5; c++)
            {
                var campaign = new Campaign { campaign_id = c, campaign_icon = "http://127.0.0.1:8080/icons/" + c + ".png", player_position = new Vector3(m, 0.5f, c) };
                for (var k = 0; k < 50; k++)
                    campaign.coins.Add(new Coin { coin_id = k, coin_position = new Vector3(k * 1.25f, 0.5f, -k * 0.75f) });
                map.campaigns.Add(campaign);
            }
            prefs.prefs_PlayerCachedData.gameplay.maps.Add(map);
        }
        // Puts the full tree into the store, which OpenStore reads back and which the unchanged
        // save starts from.
        prefs.SaveChanges();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Taken down from the top: the module's statics, the host, then the store. The folder goes
        // last, because an open database file can block its deletion.
        ModuleStatics.Reset();
        host.Dispose();
        store.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of a call by 1000, so it has to equal the loop count.
    /// </summary>
    [Benchmark(Description = "dispatch SetLanguage by name", OperationsPerInvoke = 1000)]
    public void DispatchSetLanguage()
    {
        var hub = EventManager.inst!;
        // The languages alternate, so no call repeats the one before. The last index, 999, sends
        // "Ar" and the next benchmark call starts with "En", which keeps this up across calls.
        for (var i = 0; i < 1000; i++) hub.Invoke("SetLanguage", (i & 1) == 0 ? "En" : "Ar");
    }

    [Benchmark(Description = "queue + drain SetLanguage", OperationsPerInvoke = 1000)]
    public void QueueAndDrainSetLanguage()
    {
        // All 1000 commands are queued before a single drain, so the result is the share of one
        // command in a large batch, queueing included.
        for (var i = 0; i < 1000; i++) services.Commands.Enqueue("SetLanguage", (i & 1) == 0 ? "En" : "Ar");
        EventManager.inst!.DrainHostCommands();
    }

    [Benchmark(Description = "SaveChanges, 25,000 coins, one changed")]
    public void SaveChangesChanged()
    {
        var prefs = PlayerPrefsManager.inst!;
        // Walks over the maps in turn and changes one coin in each: round 205 sets X in map 5 to
        // 205, where round 105 had left 105.
        prefs.prefs_PlayerCachedData.gameplay.maps[round % 100].campaigns[0].coins[0].coin_position.X = round++;
        prefs.SaveChanges();
    }

    [Benchmark(Description = "SaveChanges, 25,000 coins, unchanged")]
    public void SaveChangesUnchanged() => PlayerPrefsManager.inst!.SaveChanges();

    [Benchmark(Description = "open preference store (tree of 25,000 coins stored)")]
    public int OpenStore()
    {
        // Opens a second store on the same folder while the one from Setup is still open.
        // Returning the length makes the read of the tree part of the result, and the using adds
        // the closing.
        using var s = new SqlitePreferenceStore(dir);
        return s.GetString(Consts.PlayerCachedData).Length;
    }
}
