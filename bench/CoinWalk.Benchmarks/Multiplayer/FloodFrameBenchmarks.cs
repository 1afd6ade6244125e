using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Platform;

namespace CoinWalk.Benchmarks.Multiplayer;

/// <summary>
/// The frame after a flood: 10,000 on_move messages for one remote player wait on the job queue (as the receive
/// thread leaves them), and one whole headless frame runs: its physics steps, the drain that parses and queues all
/// of them, and the rest of the frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 20)]
public class FloodFrameBenchmarks
{
    const int Flood = 10_000;
    const string Id = "g_4f2a9c1d0b7e6a35";
    string dir = "";
    HeadlessHost host = null!;
    SqlitePreferenceStore store = null!;
    WS_PhotonPlayerController motion = null!;
    string[] messages = [];

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "coinwalk-bench-" + Guid.NewGuid().ToString("N"));
        ModuleLog.Current = new ModuleLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance) { Enabled = false };
        HostLinkModule.ResetStatics();
        store = new SqlitePreferenceStore(dir);
        host = new HeadlessHost(seed: 1);
        HostLinkModule.Register(host.Context, new HostLinkServices { Store = store, Settings = new HostLinkSettings { EnableLogging = false, Mode = Mode.Online } });
        host.Context.Scenes.Register(Consts.MultiPlayerScene, s => MultiplayerScene.Populate(s, spawnPlaces: 0));
        host.Context.Scenes.LoadImmediately(Consts.EventHandlerScene);
        host.Step(2);
        ModuleLog.Current.Enabled = false;
        EventManager.inst!.sceneType = SceneType.Gameplay;
        host.Context.Scenes.Load(Consts.MultiPlayerScene);
        host.Step(2);
        WSClient.inst!.ProcessParseRecivedData(WireJson.Serialize(new PERSONAL_INFO_EVENT
        {
            _event = "player_info",
            data = new PERSONAL_INFO_DATA { player_id = Id, player_name = "Bob", avatar_name = "Biker" },
        }));
        host.Step(2);
        motion = WS_CarachterManager.inst!.FindRemote(Id)!.photonPlayerController!;
        messages = Enumerable.Range(0, Flood).Select(i => WireJson.Serialize(new MOVEMENT_EVENT
        {
            _event = "on_move",
            data = new MOVEMENT_DATA
            {
                sequance = i,
                player_id = Id,
                player_position = new Vector3(i * 0.01f, 0, 12.5f),
                rotation_y = i % 360,
                animation_name = "walk_forward",
                playerSpeed = 3,
                isMoving = true,
            },
        })).ToArray();
    }

    [IterationSetup]
    public void Queue()
    {
        // the backlog of the previous flood is dropped so every frame starts alike
        motion.remotePlayerMovementQueue.Clear();
        motion.positionSequenc_apply = motion.positionSequence;
        var worker = MainThreadWorker.wkr!;
        var client = WSClient.inst!;
        foreach (var text in messages) worker.Enqueue(() => client.ProcessParseRecivedData(text));
    }

    [Benchmark(Description = "frame draining 10,000 queued on_move")]
    public int DrainFrame()
    {
        host.Step();
        return motion.remotePlayerMovementQueue.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HostLinkModule.ResetStatics();
        host.Dispose();
        store.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
