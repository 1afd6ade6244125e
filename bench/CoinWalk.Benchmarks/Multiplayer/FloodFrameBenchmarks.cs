using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;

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
    const string Id = RemotePlayerRoom.RemoteId;
    RemotePlayerRoom room = null!;
    WS_PhotonPlayerController motion = null!;
    string[] messages = [];

    [GlobalSetup]
    public void Setup()
    {
        room = new RemotePlayerRoom();
        motion = room.Motion;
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
        room.Host.Step();
        return motion.remotePlayerMovementQueue.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => room.Dispose();
}
