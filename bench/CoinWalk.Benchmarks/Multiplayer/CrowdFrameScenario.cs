/*
 * Measures what a crowd of avatars costs per frame. Run parses the options and either measures one
 * preset in this process (RunOne) or starts child processes for the presets in every round
 * (RunAll) and summarises the RESULT lines that RunOne prints. RunOne has a callback called
 * between frames, by the window host or by its own headless loop; it reads the clock, allocation,
 * page-fault and processor counters and books the difference to the avatar count of the frame just
 * ended. CrowdRoom builds the online scene from a loop hook and sets Ready or Failure, which the
 * callback polls before it shows or measures anything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;
using CoinWalk.Platform.Http;

namespace CoinWalk.Benchmarks.Multiplayer;

/// <summary>
/// A full room in the window: the Fantasy Village multiplayer scene with 49 remote players announced by
/// send_local_player_data and walking in rings round the local avatar at 10 on_move a second each. In one window
/// and one process, blocks of frames show 0, 10, 20 and all 49 of them in turn (the others are switched off), so
/// every count sees the same machine load; the first frames of each block, which switch, are not counted.
/// Each preset runs in a process of its own.
/// Needs a display: <c>xvfb-run -a ./coinwalk bench crowd-frames [--rounds N] [--seconds S]</c>.
/// </summary>
public static class CrowdFrameScenario
{
    public const string Name = "crowd-frames";
    public const int Remotes = 49;
    /// <summary>
    /// RunOne goes round this list one block at a time, beginning with the last entry: frames 0 to
    /// 7 show 49 avatars, 8 to 15 none, 16 to 23 ten, 24 to 31 twenty, then 49 again. The full
    /// count has to stay last for the screenshot.
    /// </summary>
    static readonly int[] counts = [0, 10, 20, Remotes];
    /// <summary>
    /// Of the 8 frames in a block the first 2 are dropped, which leaves 6 samples.
    /// </summary>
    const int BlockFrames = 8, SkippedFrames = 2;
    // Two rounds of every count before any is counted: the first time a count is shown builds what it keeps (merged
    // looks, batch lists, the driver's shader variants), page faults by the hundred that no later round repeats.
    const int WarmupFrames = 2 * 4 * BlockFrames;
    /// <summary>
    /// The quality presets that RunAll compares; its loop adds -1 for the run without a window.
    /// </summary>
    const int Lowest = 0, Highest = 5;
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// A null Preset makes Run start the child processes. Shots is the screenshot folder, and null
    /// or empty takes none. Rounds is read by RunAll alone.
    /// </summary>
    sealed record Options(int Rounds, double Seconds, int Width, int Height, int? Preset, string? Shots, bool Headless = false, int? Only = null);

    /// <summary>
    /// Returns the exit code: 0 when measured, 1 when a run failed, 2 for an option it cannot use,
    /// 3 when the display probe finds a problem.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = new Options(3, 20, 1280, 720, null, Environment.GetEnvironmentVariable("COINWALK_BENCH_SHOT"));
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: o = o with { Rounds = int.Parse(args[++i], inv) }; break;
                case "--seconds" when i + 1 < args.Length: o = o with { Seconds = double.Parse(args[++i], inv) }; break;
                case "--width" when i + 1 < args.Length: o = o with { Width = int.Parse(args[++i], inv) }; break;
                case "--height" when i + 1 < args.Length: o = o with { Height = int.Parse(args[++i], inv) }; break;
                case "--preset" when i + 1 < args.Length: o = o with { Preset = int.Parse(args[++i], inv) }; break;
                case "--headless": o = o with { Headless = true }; break;
                // one count the whole run, to profile it alone
                case "--only" when i + 1 < args.Length: o = o with { Only = int.Parse(args[++i], inv) }; break;
                // An option that needs a value but stands last fails its guard and lands here too,
                // so a lone "--rounds" is reported as unknown.
                default:
                    Console.Error.WriteLine($"crowd-frames: unknown option '{args[i]}' (--rounds N --seconds S --width W --height H --preset P --only N)");
                    return 2;
            }
        }
        // Comes before the display probe because this run opens no window.
        if (o.Headless) return RunOne(o, o.Preset ?? Lowest);
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        return o.Preset is { } p ? RunOne(o, p) : RunAll(o);
    }

    /// <summary>
    /// One RESULT line. Preset is a number as text or "headless"; Mean and Median are wall-clock
    /// ms, Bytes and Faults are averages a frame, Calls belongs to the last counted frame, and Cpu
    /// is processor ms a frame.
    /// </summary>
    sealed record Result(string Preset, int Count, int Frames, double Mean, double Median, double Bytes, double Faults, int Calls, double Cpu);

    /// <summary>
    /// Goes through all the presets in each round, not all rounds of one preset in a row, so a slow
    /// change in machine load touches them alike.
    /// </summary>
    static int RunAll(Options o)
    {
        Console.WriteLine($"Fantasy Village multiplayer scene, {o.Width}x{o.Height}, uncapped; remote avatars in view 0/10/20/{Remotes} alternating every {BlockFrames} frames in one window ({SkippedFrames} not counted), {o.Seconds} s a run, {o.Rounds} rounds");
        Console.WriteLine($"load average at start: {LoadAverage()}");
        // cpu ms: the whole process's processor time a frame (every thread, the GL driver's too): the work done,
        // which a loaded machine stretches less than the wall-clock time
        Console.WriteLine($"{"round",-6}{"preset",-8}{"avatars",8}{"frames",8}{"mean ms",10}{"median",9}{"cpu ms",9}{"bytes/frame",13}{"faults/frame",14}{"draw calls",12}");
        var all = new List<(int Round, Result R)>();
        for (var round = 1; round <= o.Rounds; round++)
        {
            foreach (var preset in (int[])[Lowest, Highest, -1])
            {
                // For -1 the child gets preset 0 plus --headless. Numbers are written in the
                // invariant culture because Run parses them that way.
                string[] a = [Name, "--preset", Math.Max(preset, 0).ToString(inv), "--seconds", o.Seconds.ToString(inv), "--width", o.Width.ToString(inv), "--height", o.Height.ToString(inv)];
                if (preset < 0) a = [.. a, "--headless"];
                // A child without results ends the whole bench, since the summary needs both the
                // full and the empty room of every round.
                if (ScenarioProcess.Results("preset " + preset, a) is not { } lines) return 1;
                foreach (var f in lines)
                {
                    // Read by position, so the order must match the RESULT line written at the end
                    // of RunOne.
                    var r = new Result(f[1], int.Parse(f[2], inv), int.Parse(f[3], inv), double.Parse(f[4], inv), double.Parse(f[5], inv),
                        double.Parse(f[6], inv), double.Parse(f[7], inv), int.Parse(f[8], inv), double.Parse(f[9], inv));
                    all.Add((round, r));
                    Console.WriteLine($"{round,-6}{r.Preset,-8}{r.Count,8}{r.Frames,8}{r.Mean,10:F3}{r.Median,9:F3}{r.Cpu,9:F3}{r.Bytes,13:F1}{r.Faults,14:F2}{r.Calls,12}");
                }
            }
        }
        // Averages the two middle values when their number is even: 1.0, 1.2, 1.3 and 1.9 give
        // 1.25. An empty list gives NaN.
        static double Median(IEnumerable<double> xs)
        {
            var s = xs.Order().ToList();
            return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        Console.WriteLine();
        foreach (var preset in (string[])[Lowest.ToString(inv), Highest.ToString(inv), "headless"])
        {
            var runs = all.Where(x => x.R.Preset == preset).ToList();
            // Each full-room mean is divided by the empty-room mean of the same round, so load
            // that differs between rounds largely cancels out: 7.45 ms over 5.00 ms gives 1.49.
            var ratios = runs.Where(x => x.R.Count == Remotes)
                .Select(x => x.R.Mean / runs.First(y => y.Round == x.Round && y.R.Count == 0).R.Mean).ToList();
            // With the same figures, (7.45 - 5.00) / 49 gives 0.05 ms for one avatar.
            var perAvatar = runs.Where(x => x.R.Count == Remotes)
                .Select(x => (x.R.Mean - runs.First(y => y.Round == x.Round && y.R.Count == 0).R.Mean) / Remotes).ToList();
            var cpuRatios = runs.Where(x => x.R.Count == Remotes)
                .Select(x => x.R.Cpu / runs.First(y => y.Round == x.Round && y.R.Count == 0).R.Cpu).ToList();
            Console.WriteLine($"preset {preset}: {Remotes} avatars / none: median {Median(ratios):F3} (per round {string.Join(", ", ratios.Select(x => x.ToString("F3", inv)))}; goal <= 1.5); {Median(perAvatar):F3} ms per avatar; cpu time {Median(cpuRatios):F3}");
            foreach (var c in counts)
            {
                // Keeps the order of the rounds, so the draw calls printed below are the last
                // round's, while the other figures are medians over all rounds.
                var sel = runs.Where(x => x.R.Count == c).Select(x => x.R).ToList();
                Console.WriteLine($"  {c,2} avatars: {Median(sel.Select(r => r.Mean)),7:F3} ms, {Median(sel.Select(r => r.Cpu)),7:F3} cpu ms, {Median(sel.Select(r => r.Bytes)),7:F1} bytes/frame (goal 0), {Median(sel.Select(r => r.Faults)),6:F2} page faults/frame (goal < 1), {sel[^1].Calls} draw calls");
            }
        }
        Console.WriteLine($"load average at end: {LoadAverage()}");
        return 0;
    }

    /// <summary>
    /// Takes the first three fields of the Linux load file; an I/O error, such as a missing file,
    /// gives "unknown" and the bench goes on.
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Measures one preset in this process. Setup, the interlude and the reporting at the end share
    /// the locals below, and the arrays run parallel to counts.
    /// </summary>
    static int RunOne(Options o, int preset)
    {
        DesktopHost? host = null;
        HeadlessHost? headlessHost = null;
        CrowdRoom? room = null;
        RaylibRenderer? renderer = null;
        // Room for 32,768 frames a count: up to there no list grows, and no copying or page faults
        // from growth fall into the measured frames.
        var each = counts.Select(_ => new List<double>(1 << 15)).ToArray();
        var bytes = new long[counts.Length];
        var faults = new long[counts.Length];
        var calls = new int[counts.Length];
        var cpu = new double[counts.Length];
        var lastCpu = TimeSpan.Zero;
        // The last* values are the readings that opened the current frame. A start of 0 means that
        // the measuring clock is not running yet.
        long start = 0, last = 0, lastBytes = 0, lastFaults = 0;
        // lastKind is the index in counts shown during the frame just ended, -1 before the first
        // one.
        int frame = 0, lastKind = -1;
        var lastCounted = false;
        var finished = false;
        Func<bool>? interlude = null;
        // COINWALK_BENCH_PROBE=1: what allocated in the counted frames, by component, hook, routine, timer and tween
        var trace = Environment.GetEnvironmentVariable("COINWALK_BENCH_TRACE") == "1";
        // One probe for each count keeps their reports apart; null turns probing off.
        var probes = Environment.GetEnvironmentVariable("COINWALK_BENCH_PROBE") == "1" ? counts.Select(_ => new AllocationProbe()).ToArray() : null;
        using var sampler = Environment.GetEnvironmentVariable("COINWALK_BENCH_ALLOCS") == "1" ? new CoinWalk.Benchmarks.Rendering.AllocationSampler() : null;
        void Setup(EngineContext engine)
        {
            renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
            room = new CrowdRoom(engine, preset);
            interlude = () =>
            {
                // A failed room ends the run here; RunOne prints the reason once the host has
                // returned.
                if (room.Failure is not null) engine.Application.RequestQuit(1);
                if (!room.Ready || finished) return false;
                // Off while this callback works, so its own allocations are not sampled.
                if (sampler is not null) sampler.On = false;
                // These readings close the frame that just ended; time, page faults and processor
                // time also open the next one, so no gap is left between frames.
                var now = Stopwatch.GetTimestamp();
                // Covers this thread only, whereas the processor time below covers the whole
                // process.
                var b = GC.GetAllocatedBytesForCurrentThread();
                var f = NativeMemory.PageFaults();
                var c = Environment.CpuUsage.TotalTime;
                // The interval was spent under the settings of the previous call, so it is booked
                // to lastKind and not to the kind chosen further down.
                if (lastKind >= 0 && lastCounted)
                {
                    cpu[lastKind] += (c - lastCpu).TotalMilliseconds;
                    each[lastKind].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    bytes[lastKind] += b - lastBytes;
                    // COINWALK_BENCH_TRACE=1 (with the probe): each frame that allocated, and who
                    if (trace && b != lastBytes && probes is not null)
                    {
                        Console.Error.Write($"frame {frame} ({counts[lastKind]} avatars): {b - lastBytes} B\n{probes[lastKind].Report()}");
                        // Emptied after printing, so that the next report holds only what came
                        // since.
                        probes[lastKind].Clear();
                    }
                    faults[lastKind] += f - lastFaults;
                    // Overwritten each time, so the last counted frame's number is reported; 0
                    // without a renderer.
                    calls[lastKind] = renderer?.DrawCalls ?? 0;
                }
                // Frame 64 ends the two warm-up rounds and opens a block with all 49 avatars, so
                // the screenshot shows the full room unless --only picks another count.
                if (start == 0 && frame >= WarmupFrames)
                {
                    start = now;
                    if (o.Shots is { Length: > 0 }) host?.RequestScreenshot(Path.Combine(o.Shots, $"crowd-preset{preset}.png"));
                }
                if (start != 0 && Stopwatch.GetElapsedTime(start, now).TotalSeconds >= o.Seconds)
                {
                    // Set before quitting: later calls then return at the top, and RunOne treats a
                    // run that ends without it as failed.
                    finished = true;
                    engine.Loop.Probe = null;
                    engine.Application.RequestQuit();
                    return false;
                }
                // the first block shows everyone, for the screenshot
                var kind = o.Only is { } only ? Math.Max(0, Array.IndexOf(counts, only)) : (frame / BlockFrames + counts.Length - 1) % counts.Length;
                // A count given to --only that is not in the list becomes index 0, no avatars.
                if (frame % BlockFrames == 0) room.Show(counts[kind]);
                // Frames 64 and 65 are dropped, 66 to 71 count, 72 and 73 are dropped again.
                lastCounted = frame % BlockFrames >= SkippedFrames && frame >= WarmupFrames;
                lastKind = kind;
                if (probes is not null) engine.Loop.Probe = lastCounted ? probes[kind] : null;
                if (sampler is not null) sampler.On = lastCounted;
                frame++;
                last = now;
                // Read afresh instead of reusing b, so what this callback allocated, such as a
                // trace report, is not charged to the next frame.
                lastBytes = GC.GetAllocatedBytesForCurrentThread();
                lastFaults = f;
                lastCpu = c;
                return false;
            };
        }
        if (o.Headless)
        {
            // the same room with no window and fixed 60 Hz steps: what the game's own update costs
            var headless = headlessHost = new HeadlessHost(seed: 1) { FailOnErrors = false };
            headless.Context.Input.ScreenSize = new Vector2(o.Width, o.Height);
            Setup(headless.Context);
            // The step limit stops a run that never gets ready; finished then stays false and
            // RunOne returns 1.
            for (var step = 0; step < 200_000 && !finished && room!.Failure is null; step++)
            {
                // Called before the step, so the time between two calls holds one step.
                interlude!();
                headless.Step();
            }
        }
        else
        {
            // Uncapped, because a cap would hide the difference: at 60 Hz a frame with 5 ms of
            // work and one with 8 ms would both last 16.7 ms.
            host = new DesktopHost(new DesktopHostOptions { Width = o.Width, Height = o.Height, Uncapped = true, Resizable = false, Seed = 1 });
            host.Run(engine =>
            {
                // Has to run first, since it creates the interlude that is handed over next.
                Setup(engine);
                host.Interlude = interlude;
            });
        }
        if (room?.Failure is { } failure)
        {
            Console.Error.WriteLine("crowd-frames: " + failure);
            return 1;
        }
        // Reached, for example, when the host stops before the measuring time is over.
        if (!finished) return 1;
        // With --only the other counts stay empty by design, so the check is for alternating runs.
        if (o.Only is null && each.Any(e => e.Count == 0))
        {
            Console.Error.WriteLine("crowd-frames: too few frames for every count; measure longer (--seconds)");
            return 1;
        }
        if (sampler is not null)
        {
            sampler.On = false;
            sampler.Print();
        }
        for (var k = 0; k < counts.Length && probes is not null; k++)
            Console.Error.Write($"{counts[k]} avatars, allocated by:\n{probes[k].Report(each[k].Count)}");
        for (var k = 0; k < counts.Length; k++)
        {
            // Sorted for the median, here the upper of the two middle values when their number is
            // even: index 2 of 4.
            var s = each[k].Order().ToList();
            if (s.Count == 0) continue;
            // Totals are divided by the number of samples to give figures a frame. RunAll relies
            // on this field order and on the invariant decimal point.
            Console.WriteLine(FormattableString.Invariant(
                $"RESULT {(o.Headless ? "headless" : preset.ToString(inv))} {counts[k]} {s.Count} {s.Average():F3} {s[s.Count / 2]:F3} {bytes[k] / (double)s.Count:F1} {faults[k] / (double)s.Count:F2} {calls[k]} {cpu[k] / s.Count:F3}"));
        }
        if (o.Only is not null && host?.Statistics is { } st)
            Console.WriteLine(FormattableString.Invariant($"submit {st.MeanSubmitMs:F2} ms, present {st.MeanPresentMs:F2} ms a frame, {renderer?.MergedTriangles} avatar triangles, shadows {renderer?.ShadowsDrawn}"));
        // The room takes its hook out of the engine's loop, so it goes before the headless host.
        room!.Dispose();
        headlessHost?.Dispose();
        return 0;
    }
}

/// <summary>
/// The multiplayer scene of the Fantasy Village map, online but fed in-process: the server's on_connect, then the
/// remote players' announcements and their moves (precomputed, so the benchmark itself allocates nothing).
/// </summary>
sealed class CrowdRoom : IDisposable
{
    // past the scene's one-off start-up work: the coin check at 15 s makes coins (and their batches) in an empty map
    const double SettleSeconds = 16;
    const int MovesPerSecond = 10;
    /// <summary>
    /// At 10 moves a second, 120 steps make a lap of 12 s, 3 degrees a step.
    /// </summary>
    const int RingSteps = 120;

    readonly EngineContext engine;
    /// <summary>
    /// A new folder for each room, so preferences stored by an earlier run cannot change this one;
    /// Dispose deletes it.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "coinwalk-bench-" + Guid.NewGuid().ToString("N"));
    readonly SqlitePreferenceStore store;
    readonly IDisposable mediaOwner;
    readonly int preset;
    long frame;
    /// <summary>
    /// announcedAt is -1 until the remotes are announced, then holds that unscaled time. nextMove
    /// starts at 0, so the first move is due at once.
    /// </summary>
    double announcedAt = -1, nextMove;
    /// <summary>
    /// shown starts at -1, which matches no real count, so the first Show takes effect.
    /// </summary>
    int moveStep, shown = -1;
    /// <summary>
    /// moves[i] holds the ready-made messages for remotes[i], one for each ring step; the indexes
    /// agree as long as every announced player was found.
    /// </summary>
    string[][] moves = [];
    readonly List<WS_PlayerView> remotes = [];

    /// <summary>
    /// Installs the module in online mode, loads the event-handler scene and hooks OnFrame into the
    /// loop, which does the rest over the following frames.
    /// </summary>
    public CrowdRoom(EngineContext engine, int preset)
    {
        this.engine = engine;
        this.preset = preset;
        store = new SqlitePreferenceStore(dataDir);
        (var media, mediaOwner) = DesktopMediaServices.Create(dataDir, new HttpOptions());
        ModuleRoot.Install(engine, new ModuleServices
        {
            Store = store,
            Files = new DataFolderFiles(dataDir),
            Media = media,
            BuiltIn = BenchBuiltIn.Content,
            Settings = new HostLinkSettings { EnableLogging = debug, Mode = Mode.Online },
        });
        engine.Log.Enabled = Environment.GetEnvironmentVariable("COINWALK_BENCH_LOG") == "1";
        if (engine.Log.Enabled)
            engine.Log.Output = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true)).CreateLogger("module");
        engine.Scenes.LoadImmediately(Consts.EventHandlerScene);
        engine.Loop.AddHook(FramePhase.Commands, OnFrame);
        this.media = media;
    }

    readonly MediaServices media;
    static readonly bool debug = Environment.GetEnvironmentVariable("COINWALK_BENCH_LOG") == "1";

    /// <summary>
    /// Turns true once, when the settling time is over and all the remotes exist; until then the
    /// scenario neither measures nor calls Show.
    /// </summary>
    public bool Ready { get; private set; }
    public string? Failure { get; private set; }

    static string Id(int i) => "g_crowd" + i.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves through stages: frame 2 opens the multiplayer scene, later frames wait for the
    /// connection and the local avatar, then moves go out while the settling time runs to Ready or
    /// Failure.
    /// </summary>
    void OnFrame()
    {
        frame++;
        var client = WSClient.inst;
        if (frame == 2)
        {
            ModuleLog.Current.Enabled = engine.Log.Enabled;
            var map = CityMapGenerator.Generate(MapThemes.Get("FantasyMap"));
            var hub = EventManager.inst ?? throw new InvalidOperationException("no EventManager");
            var read = ContentBundle.Read(map.Bundle);
            // The generated map is put straight into the event manager and marked as downloaded
            // before the message below opens the scene.
            hub.assetBundle = media.Templates.CreateTemplate(read, read.AssetNames[0]).Root;
            hub.isMapDownladed = true;
            hub.Invoke("IsARSupported", "false");
            hub.Invoke("SetAutoGameplaySky", "false");
            hub.Invoke("Gameplay_OpenMultiplayerScene",
                "{\"map\":{\"map_name\":\"" + map.MapName + "\",\"map_id\":" + map.Theme.MapId + ",\"map_path\":\"bench://" + map.MapName +
                "\"},\"campaign\":{\"campaign_name\":\"Bench\",\"campaign_id\":1,\"Campaign_image_path\":\"\"}}");
            return;
        }
        if (announcedAt < 0)
        {
            if (frame % 200 == 0 && debug) Console.Error.WriteLine($"frame {frame}: scene '{engine.Scenes.ActiveSceneName}', connected {WSClient.isConnected}, online {EventManager.inst?.isOnlineMode()}, roster {WS_CarachterManager.inst is not null}, local {WS_CarachterManager.inst?.LocalPlayer is not null}, type {EventManager.inst?.sceneType}, pending {engine.Scenes.PendingSceneName}, client {WSClient.inst?.IsDestroyed}");
            if (engine.Scenes.ActiveSceneName == Consts.MultiPlayerScene && client is not null && WS_CarachterManager.inst is { } roster)
            {
                // as the tests' rooms do: the park's controller leaves the kind at Other behind the opened map
                EventManager.inst!.sceneType = SceneType.Gameplay;
                // Handed to the client in-process as if the server had sent it, and only while the
                // client is not yet connected.
                if (!WSClient.isConnected)
                    client.ProcessParseRecivedData(WireJson.Serialize(new ON_CONNECT_EVENT
                    {
                        _event = "on_connect",
                        data = new ON_CONNECT_DATA { user_id = "g_crowdlocal", user_name = "Me", avatar = "Biker" },
                    }));
                // The rings are centred on the local avatar, so the announcements wait until it
                // exists.
                if (roster.LocalPlayer is { IsDestroyed: false } local)
                {
                    // Set before the announcements, so the settling time also covers the change of
                    // preset.
                    if (preset >= 0) CoinWalk.Module.Ambient.QualitySettingsMenu.inst?.SetQuality(preset);
                    Announce(client, local.Transform.Position);
                    announcedAt = engine.Time.UnscaledTime;
                }
            }
            // Gives up after 3,000 frames, 50 s at the headless 60 Hz.
            if (frame > 3000 && announcedAt < 0)
                Failure = $"no local avatar in the multiplayer scene (scene '{engine.Scenes.ActiveSceneName}', connected {WSClient.isConnected}, online {EventManager.inst?.isOnlineMode()}, roster {WS_CarachterManager.inst is not null})";
            return;
        }
        if (engine.Time.UnscaledTime >= nextMove && client is not null)
        {
            // Counted from now and not from the last due time, so after a slow frame one round of
            // moves goes out, never a burst to catch up.
            nextMove = engine.Time.UnscaledTime + 1.0 / MovesPerSecond;
            // One counter for the whole crowd. It runs on for avatars that are switched off, so
            // they rejoin at the current step and not where they stopped.
            var step = moveStep++ % RingSteps;
            for (var i = 0; i < moves.Length && i < remotes.Count; i++)
                if (remotes[i].GameObject.ActiveSelf) client.ProcessParseRecivedData(moves[i][step]);
        }
        if (!Ready && engine.Time.UnscaledTime - announcedAt >= SettleSeconds)
        {
            if (remotes.Count < CrowdFrameScenario.Remotes)
            {
                Failure = $"only {remotes.Count} of {CrowdFrameScenario.Remotes} remote avatars were created";
                return;
            }
            Ready = true;
        }
    }

    /// <summary>
    /// Announces every remote player, serialises each one's whole lap in advance, then collects the
    /// views the roster made. Needs the multiplayer scene's roster to exist.
    /// </summary>
    void Announce(WSClient client, Vector3 centre)
    {
        var names = BenchBuiltIn.Content.AvatarNames;
        var n = CrowdFrameScenario.Remotes;
        moves = new string[n][];
        for (var i = 0; i < n; i++)
        {
            // rings of 3, 5 and 7 m round the local avatar, every other ring walking the other way
            var ring = i % 3;
            var radius = 3f + ring * 2f;
            // Neighbours in a ring are 3 apart in i, which puts them 9/49 of a turn or about 66
            // degrees from each other. Avatar 4, for example, is in ring 1, 5 m out, starts at
            // about 88 degrees and walks with falling angle.
            var phase = i * MathF.Tau / n * 3;
            var dir = ring == 1 ? -1 : 1;
            // The 120 must equal RingSteps: step 120 is then step 0 again and the lap closes
            // without a jump.
            Vector3 At(int step) => centre + new Vector3(MathF.Cos(phase + dir * step * MathF.Tau / 120), 0, MathF.Sin(phase + dir * step * MathF.Tau / 120)) * radius;
            client.ProcessParseRecivedData(WireJson.Serialize(new SEND_LOCAL_INFO_EVENT
            {
                _event = "send_local_player_data",
                data = new SEND_LOCAL_INFO_DATA { player_id = Id(i), player_name = "Bot " + i, avatar_name = names[i % names.Count], instantiated_position = At(0) },
            }));
            moves[i] = new string[RingSteps];
            for (var s = 0; s < RingSteps; s++)
            {
                var p = At(s);
                var d = At(s + 1) - p;
                // Heading towards the next point: 0 degrees along +Z, 90 along +X. Atan2 yields
                // -180 to 180, and the wrap below turns -90 into 270.
                var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
                moves[i][s] = WireJson.Serialize(new MOVEMENT_EVENT
                {
                    _event = "on_move",
                    data = new MOVEMENT_DATA { sequance = s, player_id = Id(i), player_position = p, rotation_y = (yaw + 360f) % 360f, animation_name = "walk_forward", playerSpeed = 3, isMoving = true },
                });
            }
        }
        var roster = WS_CarachterManager.inst!;
        // Players that are not found are left out; OnFrame turns a short list into Failure after
        // the settling time.
        for (var i = 0; i < n; i++)
            if (roster.FindRemote(Id(i)) is { } v) remotes.Add(v);
    }

    /// <summary>The first <paramref name="count"/> remote avatars on, the rest off.</summary>
    public void Show(int count)
    {
        if (count == shown) return;
        shown = count;
        for (var i = 0; i < remotes.Count; i++)
            if (!remotes[i].IsDestroyed) remotes[i].GameObject.SetActive(i < count);
    }

    public void Dispose()
    {
        // The hook goes first, so OnFrame cannot run on a module that is being taken down. Media
        // and store are closed before their folder is deleted, and an I/O error there only leaves
        // the folder behind.
        engine.Loop.RemoveHook(FramePhase.Commands, OnFrame);
        ModuleStatics.Reset();
        mediaOwner.Dispose();
        store.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
