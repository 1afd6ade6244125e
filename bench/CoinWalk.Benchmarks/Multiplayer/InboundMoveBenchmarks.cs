/*
 * Measures the cost of one movement message on its way in and on its way out. Setup opens a
 * RemotePlayerRoom and serialises 1,000 moves for its remote player in advance, so building the
 * input is not timed. The inbound benchmarks queue one job per message on the main-thread worker,
 * drain it so the client parses them, and then either apply or discard the queued moves. Each has
 * to leave the movement queue empty, because nothing resets it between invocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;

namespace CoinWalk.Benchmarks.Multiplayer;

/// <summary>
/// Inbound on_move: the receive thread's hand-over (one job per message), the main thread's parse and queueing,
/// and the physics step's apply (one tween pair per move). Outbound: filling and writing the reusable move.
/// </summary>
[MemoryDiagnoser]
public class InboundMoveBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so results are per message: 1 ms for an invocation reads
    /// as 1 microsecond.
    /// </summary>
    const int Batch = 1000;
    RemotePlayerRoom room = null!;
    WS_PhotonPlayerController motion = null!;
    WS_PlayerView view = null!;
    string[] messages = [];

    [GlobalSetup]
    public void Setup()
    {
        room = new RemotePlayerRoom();
        view = room.View;
        motion = room.Motion;
        // Position changes with every message and the animation alternates between walking and
        // running, so no move repeats the one before it.
        messages = Enumerable.Range(0, Batch).Select(i => WireJson.Serialize(new MOVEMENT_EVENT
        {
            _event = "on_move",
            data = new MOVEMENT_DATA
            {
                sequance = i,
                player_id = RemotePlayerRoom.RemoteId,
                player_position = new Vector3(i * 0.1f, 0, 12.5f + i * 0.01f),
                rotation_y = i % 360,
                animation_name = i % 2 == 0 ? "walk_forward" : "run",
                playerSpeed = 3,
                isMoving = true,
                isRunning = i % 2 == 1,
            },
        })).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => room.Dispose();

    [Benchmark(Description = "on_move parse + enqueue + apply", OperationsPerInvoke = Batch)]
    public void ParseEnqueueApply()
    {
        var worker = MainThreadWorker.wkr!;
        var client = WSClient.inst!;
        foreach (var text in messages) worker.Enqueue(() => client.ProcessParseRecivedData(text));
        worker.Drain();
        // One call for each message parsed above, to use up the whole batch.
        for (var i = 0; i < Batch; i++) motion.ApplyNext();
        room.Host.Step(); // one frame retires the killed tweens
    }

    [Benchmark(Description = "on_move parse + enqueue", OperationsPerInvoke = Batch)]
    public void ParseEnqueue()
    {
        var worker = MainThreadWorker.wkr!;
        var client = WSClient.inst!;
        foreach (var text in messages) worker.Enqueue(() => client.ProcessParseRecivedData(text));
        worker.Drain();
        // Stands in for applying: the moves are dropped and the applied sequence is set level with
        // the received one, so the next invocation starts without a backlog.
        motion.remotePlayerMovementQueue.Clear();
        motion.positionSequenc_apply = motion.positionSequence;
    }

    [Benchmark(Description = "outbound move fill + serialise", OperationsPerInvoke = Batch)]
    public int BuildOutbound()
    {
        var total = 0;
        // The view's own record is refilled each time, so no new message object is part of the
        // measured cost.
        var record = view.movement_event;
        for (var i = 0; i < Batch; i++)
        {
            var d = record.data;
            d.sequance = WSClient.NextMoveSequence();
            d.player_id = RemotePlayerRoom.RemoteId;
            d.player_position = new Vector3(i, 0, i);
            d.rotation_y = i;
            d.animation_name = "run";
            total += WireJson.SerializeToUtf8(record).Length;
        }
        // Returning the summed length keeps the serialised results in use.
        return total;
    }
}
