/*
 * Prepares the state that the movement benchmarks start from: an online scene, without a window or
 * a network, that holds one announced remote player. The constructor does it in a fixed order,
 * stepping the host between stages so that each scene is running before the next stage uses its
 * singletons. Callers then drive Host and read View and Motion, and must dispose the room to reset
 * the module's static state.
 */
using CoinWalk.Engine.Hosting;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;

namespace CoinWalk.Benchmarks.Multiplayer;

/// <summary>An online multiplayer map on a headless host with one remote player announced, logging off.</summary>
sealed class RemotePlayerRoom : IDisposable
{
    /// <summary>
    /// Movement messages must carry this id to reach the announced player.
    /// </summary>
    public const string RemoteId = "g_4f2a9c1d0b7e6a35";

    readonly string dir = Path.Combine(Path.GetTempPath(), "coinwalk-bench-" + Guid.NewGuid().ToString("N"));
    readonly SqlitePreferenceStore store;

    public RemotePlayerRoom()
    {
        ModuleLog.Current = new ModuleLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance) { Enabled = false };
        store = new SqlitePreferenceStore(dir);
        Host = new HeadlessHost(seed: 1);
        ModuleRoot.Install(Host.Context, new ModuleServices { Store = store, Settings = new HostLinkSettings { EnableLogging = false, Mode = Mode.Online }, BuiltIn = BenchBuiltIn.Content }, ModuleParts.HostLinkOnly);
        // Registered before any scene is loaded, so the later Load builds this version, with no
        // spawn places.
        Host.Context.Scenes.Register(Consts.MultiPlayerScene, s => MultiplayerScene.Populate(s, spawnPlaces: 0));
        Host.Context.Scenes.LoadImmediately(Consts.EventHandlerScene);
        Host.Step(2);
        ModuleLog.Current.Enabled = false;
        EventManager.inst!.sceneType = SceneType.Gameplay;
        Host.Context.Scenes.Load(Consts.MultiPlayerScene);
        Host.Step(2);
        WSClient.inst!.ProcessParseRecivedData(WireJson.Serialize(new PERSONAL_INFO_EVENT
        {
            _event = "player_info",
            data = new PERSONAL_INFO_DATA { player_id = RemoteId, player_name = "Bob", avatar_name = "Biker" },
        }));
        Host.Step(2);
        // Looked up only after the steps above have let the announcement take effect.
        View = WS_CarachterManager.inst!.FindRemote(RemoteId)!;
    }

    public HeadlessHost Host { get; }
    public WS_PlayerView View { get; }
    public WS_PhotonPlayerController Motion => View.photonPlayerController!;

    public void Dispose()
    {
        // Static state is reset while the host still exists; the store is closed before its folder
        // is deleted.
        ModuleStatics.Reset();
        Host.Dispose();
        store.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
