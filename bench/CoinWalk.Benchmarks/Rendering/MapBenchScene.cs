using System.Diagnostics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Module;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;
using CoinWalk.Platform;
using CoinWalk.Platform.Http;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>
/// The reference map as a player sees it: the module's single-player map scene with the largest generated
/// city, 100 coins and the avatar, opened the way the host opens a downloaded map. Runs on any engine (window
/// or headless); a frame hook opens the map, waits for it to settle, then measures a fixed number of frames.
/// </summary>
sealed class MapBenchScene : IDisposable
{
    public const int Coins = 100;
    // Coins drop their physics body 5 s after they appear; steady state starts after that.
    const double SettleSeconds = 6;

    readonly EngineContext engine;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "coinwalk-bench-" + Guid.NewGuid().ToString("N"));
    readonly SqlitePreferenceStore store;
    readonly IDisposable mediaOwner;
    readonly MediaServices media;
    readonly int measureFrames;
    readonly double? measureSeconds;
    long frame, readyFrame = -1, settledFrame = -1;
    double readyTime;
    long startTicks, lastTicks, startBytes, startFaults;
    double maxFrameMs;
    readonly List<double> frameMs = new(1 << 16);

    /// <summary>Measures <paramref name="frames"/> frames, or for <paramref name="seconds"/> when given.</summary>
    public MapBenchScene(EngineContext engine, int frames, double? seconds = null)
    {
        this.engine = engine;
        measureFrames = frames;
        measureSeconds = seconds;
        if (Environment.GetEnvironmentVariable("COINWALK_BENCH_LOG") == "1")
            engine.Log.Output = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true)).CreateLogger("module");
        store = new SqlitePreferenceStore(dataDir);
        (media, mediaOwner) = DesktopMediaServices.Create(dataDir, new HttpOptions());
        ModuleRoot.Install(engine, new ModuleServices { Store = store, Files = new DataFolderFiles(dataDir), Media = media, BuiltIn = BenchBuiltIn.Content });
        engine.Scenes.LoadImmediately(Consts.EventHandlerScene);
        engine.Loop.AddHook(FramePhase.Commands, OnFrame);
        if (Environment.GetEnvironmentVariable("COINWALK_BENCH_PHASES") == "1") ProbePhases();
    }

    readonly AllocationSampler? sampler = Environment.GetEnvironmentVariable("COINWALK_BENCH_ALLOCS") == "1" ? new AllocationSampler() : null;

    // COINWALK_BENCH_PROBE=1: what allocated while measuring, by component, hook, routine, timer and tween
    readonly AllocationProbe? probe = Environment.GetEnvironmentVariable("COINWALK_BENCH_PROBE") == "1" ? new AllocationProbe() : null;

    static readonly bool trace = Environment.GetEnvironmentVariable("COINWALK_BENCH_TRACE") == "1";

    readonly long[] phaseBytes = new long[6];
    readonly double[] phaseMs = new double[6];

    /// <summary>Bytes and time between frame phases while measuring (where the allocations are).</summary>
    void ProbePhases()
    {
        long lastBytes = 0, lastTick = 0;
        var i = 0;
        foreach (var phase in (FramePhase[])[FramePhase.Input, FramePhase.Commands, FramePhase.PhysicsStep, FramePhase.Jobs, FramePhase.Render, FramePhase.EndOfFrame])
        {
            var slot = i++;
            engine.Loop.AddHook(phase, () =>
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                if (startTicks != 0 && !Done && lastTick != 0)
                {
                    phaseBytes[slot] += b - lastBytes;
                    phaseMs[slot] += Stopwatch.GetElapsedTime(lastTick, t).TotalMilliseconds;
                }
                lastBytes = b;
                lastTick = t;
                if (slot == 5 && Done && phaseBytes[0] >= 0)
                {
                    string[] names = ["end of frame -> input polled", "input -> host commands run", "commands -> physics steps", "physics -> update + routines", "late update + render + UI + swap", "end-of-frame routines"];
                    for (var k = 0; k < 6; k++)
                        Console.Error.WriteLine($"phase {names[k],-34} {phaseBytes[k] / (double)frameMs.Count,10:F1} bytes/frame {phaseMs[k] / frameMs.Count,8:F3} ms/frame");
                    phaseBytes[0] = -1;
                }
            });
        }
    }

    /// <summary>The theme with the most triangles: the heaviest map the generator makes.</summary>
    public static string ReferenceMapName() => MapThemes.All.Select(t => CityMapGenerator.Generate(t)).MaxBy(m => m.Stats.Triangles)!.MapName;

    /// <summary>The map measured (the parent picks it once and hands the name to every run).</summary>
    public static string? MapChoice { get; set; }

    static GeneratedMap? reference;

    public string MapName => reference?.MapName ?? "";

    public bool Done { get; private set; }

    public string? Failure { get; private set; }

    public int MeasuredFrames => frameMs.Count;

    public double MeanFrameMs { get; private set; }

    public double MedianFrameMs { get; private set; }

    public double WorstFrameMs => maxFrameMs;

    public double BytesPerFrame { get; private set; }

    public double PageFaultsPerFrame { get; private set; }

    /// <summary>False: only open and settle the map (someone else measures).</summary>
    public bool Measure { get; init; } = true;

    /// <summary>Called when the map has settled, just before measuring (a frame's census, the raw snapshot).</summary>
    public Action? Settled { get; set; }

    static int CoinCount => GenerateCollectablesManager.inst?.CollectableParent?.Children.Count ?? 0;

    void OnFrame()
    {
        frame++;
        var now = Stopwatch.GetTimestamp();
        if (frame == 2)
        {
            var map = reference ??= CityMapGenerator.Generate(MapThemes.Get(MapChoice ??= ReferenceMapName()));
            var hub = EventManager.inst ?? throw new InvalidOperationException("the park scene has no EventManager");
            var read = ContentBundle.Read(map.Bundle);
            hub.assetBundle = media.Templates.CreateTemplate(read, read.AssetNames[0]).Root;
            hub.isMapDownladed = true;
            // after the park's start-up, which may wipe the cached data of an older module version
            store.SetInt(Consts.GamePlay_NumberOfCatches, Coins);
            hub.Invoke("IsARSupported", "false");
            // the day's sky (sun and shadows) whatever the hour the benchmark runs at
            hub.Invoke("SetAutoGameplaySky", "false");
            hub.Invoke("Gameplay_OpenScene",
                "{\"map\":{\"map_name\":\"" + map.MapName + "\",\"map_id\":" + map.Theme.MapId + ",\"map_path\":\"bench://" + map.MapName +
                "\"},\"campaign\":{\"campaign_name\":\"Bench\",\"campaign_id\":1,\"Campaign_image_path\":\"\"}}");
            return;
        }
        if (readyFrame < 0)
        {
            if (SpawnCharacterManager.inst?.player is { IsDestroyed: false } && CoinCount >= Coins)
            {
                readyFrame = frame;
                readyTime = engine.Time.UnscaledTime;
            }
            else if (frame > 2000)
            {
                Failure = $"the map did not open with its coins and avatar (scene '{engine.Scenes.ActiveSceneName}', avatar {SpawnCharacterManager.inst?.player is not null}, coins {CoinCount})";
                Done = true;
                engine.Application.RequestQuit(1);
            }
            return;
        }
        if (settledFrame < 0 && engine.Time.UnscaledTime - readyTime >= SettleSeconds) settledFrame = frame;
        if (settledFrame < 0)
        {
            // The same view in every run: the avatar put at the map's start place, facing +Z, then left to land.
            if (frame < readyFrame + 10 && SpawnCharacterManager.inst?.player is { IsDestroyed: false } avatar && CollectablesPositions.inst?.PlayerSpawnedPosition is { } start)
            {
                avatar.Transform.Position = start.Position;
                avatar.Transform.Rotation = System.Numerics.Quaternion.Identity;
            }
            return;
        }
        if (frame == settledFrame)
        {
            Settled?.Invoke();
            if (!Measure) Done = true;
            startTicks = lastTicks = Stopwatch.GetTimestamp();
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startFaults = NativeMemory.PageFaults();
            if (sampler is not null) sampler.On = true;
            if (probe is not null) engine.Loop.Probe = probe;
            return;
        }
        if (Done) return;
        if (trace && probe is not null && probe.Total > 0)
        {
            // COINWALK_BENCH_TRACE=1 (with the probe): each frame that allocated, and who (this hook's own printing aside)
            var lines = probe.Report().Split('\n').Where(l => l.Length > 0 && !l.Contains(nameof(MapBenchScene), StringComparison.Ordinal)).ToList();
            if (lines.Count > 0) Console.Error.WriteLine($"frame {frameMs.Count}:\n{string.Join('\n', lines)}");
            probe.Clear();
        }
        var ms = Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds;
        lastTicks = now;
        frameMs.Add(ms);
        maxFrameMs = Math.Max(maxFrameMs, ms);
        var enough = measureSeconds is { } s ? Stopwatch.GetElapsedTime(startTicks, now).TotalSeconds >= s : frameMs.Count >= measureFrames;
        if (!enough) return;
        // Everything up to here is counted; the summary below allocates.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        var faults = NativeMemory.PageFaults() - startFaults;
        var n = frameMs.Count;
        BytesPerFrame = bytes / (double)n;
        PageFaultsPerFrame = faults / (double)n;
        MeanFrameMs = Stopwatch.GetElapsedTime(startTicks, now).TotalMilliseconds / n;
        var sorted = frameMs.Order().ToList();
        MedianFrameMs = sorted[n / 2];
        Done = true;
        if (sampler is not null)
        {
            sampler.On = false;
            sampler.Print();
        }
        if (probe is not null)
        {
            engine.Loop.Probe = null;
            Console.Error.Write("allocated by:\n" + probe.Report(n));
        }
        engine.Application.RequestQuit();
    }

    public void Dispose()
    {
        engine.Loop.RemoveHook(FramePhase.Commands, OnFrame);
        ModuleStatics.Reset();
        mediaOwner.Dispose();
        store.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
