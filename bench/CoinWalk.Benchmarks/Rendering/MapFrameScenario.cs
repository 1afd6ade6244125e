using System.Diagnostics;
using System.Globalization;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>
/// The reference map in a window: our renderer against a minimal raw-raylib program drawing the same meshes
/// (<see cref="RawMapProgram"/>), the same window size, interleaved in one run; the headless update cost of
/// the same scene as a share of our frame; bytes allocated and page faults per frame in steady state.
/// Each variant runs in its own process (malloc settings and GL state last for the process).
/// Needs a display: <c>xvfb-run -a ./coinwalk bench map-frames [--rounds N] [--seconds S]</c>.
/// </summary>
public static class MapFrameScenario
{
    public const string Name = "map-frames";

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    sealed record Options(int Rounds, double Seconds, int Width, int Height, string? Variant, bool Census, int? Preset = null);

    /// <summary>The quality menu's cheapest and dearest presets.</summary>
    const int Lowest = 0, Highest = 5;

    public static int Run(string[] args)
    {
        var o = new Options(3, 5, 1280, 720, null, false);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: o = o with { Rounds = int.Parse(args[++i], inv) }; break;
                case "--seconds" when i + 1 < args.Length: o = o with { Seconds = double.Parse(args[++i], inv) }; break;
                case "--width" when i + 1 < args.Length: o = o with { Width = int.Parse(args[++i], inv) }; break;
                case "--height" when i + 1 < args.Length: o = o with { Height = int.Parse(args[++i], inv) }; break;
                case "--variant" when i + 1 < args.Length: o = o with { Variant = args[++i] }; break;
                case "--census": o = o with { Census = true }; break;
                case "--preset" when i + 1 < args.Length: o = o with { Preset = int.Parse(args[++i], inv) }; break;
                case "--map" when i + 1 < args.Length: MapBenchScene.MapChoice = args[++i]; break;
                default:
                    Console.Error.WriteLine($"map-frames: unknown option '{args[i]}' (--rounds N --seconds S --width W --height H --map NAME --census)");
                    return 2;
            }
        }
        if (o.Variant == "headless") return RunHeadless(o);
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        return o.Variant switch
        {
            null => RunAll(o),
            "ours" or "ours-3d" or "ours-half" => RunOurs(o),
            "paired" => RunPaired(o),
            "presets" => RunPresets(o),
            "raw" => RawMapProgram.Run(o.Width, o.Height, o.Seconds),
            _ => Fail($"map-frames: unknown variant '{o.Variant}'"),
        };
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>One machine-readable line for the parent.</summary>
    internal static void Report(string variant, int frames, double mean, double median, double worst, double bytes, double faults, int calls) =>
        Console.WriteLine(FormattableString.Invariant($"RESULT {variant} {frames} {mean:F3} {median:F3} {worst:F3} {bytes:F1} {faults:F2} {calls}"));

    static int RunOurs(Options o)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = o.Width, Height = o.Height, Uncapped = true, Resizable = false, Seed = 1 });
        MapBenchScene? scene = null;
        RaylibRenderer? renderer = null;
        host.Run(engine =>
        {
            renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
            scene = new MapBenchScene(engine, 0, o.Seconds);
            // set before the map settles, so what the preset's first frames make (shadow map, lists) is not measured
            if (o.Preset is { } preset) CoinWalk.Module.Ambient.QualitySettingsMenu.inst?.SetQuality(preset);
            var shots = Environment.GetEnvironmentVariable("COINWALK_BENCH_SHOT");
            scene.Settled = () =>
            {
                if (o.Census) Census(engine);
                // Without the UI: how much of our frame the joystick, labels and buttons take.
                // The resolution reducer's half-size 3D view, scaled up.
                if (o.Variant == "ours-half") RenderWorld.Of(engine).RenderResolution = new System.Numerics.Vector2(o.Width / 2, o.Height / 2);
                if (o.Variant == "ours-3d")
                    foreach (var c in engine.Scenes.ActiveScene.Objects.Where(x => x.GetComponent<CoinWalk.Engine.UI.Canvas>() is not null).ToList())
                        c.SetActive(false);
                if (shots is { Length: > 0 }) host.RequestScreenshot(Path.Combine(shots, "ours.png"));
            };
        });
        if (scene is not { Done: true, Failure: null }) return Fail("map-frames: the map was not measured: " + scene?.Failure);
        Report(o.Variant!, scene.MeasuredFrames, scene.MeanFrameMs, scene.MedianFrameMs, scene.WorstFrameMs, scene.BytesPerFrame,
            scene.PageFaultsPerFrame, renderer?.DrawCalls ?? 0);
        scene.Dispose();
        return 0;
    }

    /// <summary>
    /// Ours and the raw program in one window and one process, alternating in blocks of frames, so both see the
    /// same machine load (other work on a shared machine swings frame times by half from second to second).
    /// </summary>
    static int RunPaired(Options o)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = o.Width, Height = o.Height, Uncapped = true, Resizable = false, Seed = 1 });
        MapBenchScene? scene = null;
        RaylibRenderer? renderer = null;
        RawMapProgram.Drawer? drawer = null;
        var pairing = new Pairing(BlockFrames, o.Seconds);
        host.Run(engine =>
        {
            renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
            scene = new MapBenchScene(engine, 0) { Measure = false };
            var shots = Environment.GetEnvironmentVariable("COINWALK_BENCH_SHOT");
            var shotTaken = false;
            scene.Settled = () =>
            {
                // the cheapest preset against the raw drawer (which has no shadow pass either)
                CoinWalk.Module.Ambient.QualitySettingsMenu.inst?.SetQuality(Lowest);
                drawer = new RawMapProgram.Drawer(RawMapProgram.Snapshot.Take(engine, new System.Numerics.Vector2(o.Width, o.Height)), o.Width, o.Height);
                pairing.Started = true;
                if (shots is { Length: > 0 }) host.RequestScreenshot(Path.Combine(shots, "ours.png"));
            };
            host.Interlude = () =>
            {
                var kind = pairing.Next();
                if (pairing.Finished) engine.Application.RequestQuit();
                if (kind != 1) return false;
                drawer!.DrawFrame(shotTaken ? null : shots);
                shotTaken = true;
                return true;
            };
        });
        drawer?.Dispose();
        if (scene?.Failure is { } failure) return Fail("map-frames: " + failure);
        if (!pairing.Finished) return Fail("map-frames: the paired run did not finish");
        for (var k = 0; k < 2; k++)
        {
            var each = pairing.Each[k].Order().ToList();
            Report(k == 0 ? "ours" : "raw", each.Count, each.Average(), each[each.Count / 2], each[^1], pairing.Bytes[k] / (double)each.Count,
                pairing.Faults[k] / (double)each.Count, k == 0 ? renderer?.DrawCalls ?? 0 : drawer!.DrawCalls);
        }
        scene!.Dispose();
        return 0;
    }

    /// <summary>
    /// The lowest and the highest preset in one window and one process, alternating in blocks of frames (the
    /// first frame of each block, which switches, is not counted), so both see the same machine load.
    /// </summary>
    static int RunPresets(Options o)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = o.Width, Height = o.Height, Uncapped = true, Resizable = false, Seed = 1 });
        MapBenchScene? scene = null;
        RaylibRenderer? renderer = null;
        var pairing = new Pairing(BlockFrames, o.Seconds);
        var calls = new int[2];
        host.Run(engine =>
        {
            renderer = (RaylibRenderer?)engine.GetService<IRenderer>();
            scene = new MapBenchScene(engine, 0) { Measure = false };
            var quality = RenderWorld.Of(engine).Quality;
            // the dearer preset draws while the map settles, so its first frames are not measured
            CoinWalk.Module.Ambient.QualitySettingsMenu.inst?.SetQuality(Highest);
            RenderQuality? low = null, high = null;
            var current = -1;
            var shots = Environment.GetEnvironmentVariable("COINWALK_BENCH_SHOT");
            scene.Settled = () =>
            {
                var menu = CoinWalk.Module.Ambient.QualitySettingsMenu.inst!;
                menu.SetQuality(Highest);
                high = new RenderQuality();
                high.CopyFrom(quality);
                menu.SetQuality(Lowest);
                low = new RenderQuality();
                low.CopyFrom(quality);
                pairing.Started = true;
                if (shots is { Length: > 0 }) host.RequestScreenshot(Path.Combine(shots, "lowest.png"));
            };
            host.Interlude = () =>
            {
                var kind = pairing.Next();
                if (pairing.Finished) engine.Application.RequestQuit();
                if (kind < 0 || low is null || high is null) return false;
                if (current >= 0 && renderer is not null) calls[current] = renderer.DrawCalls;
                if (kind != current)
                {
                    quality.CopyFrom(kind == 0 ? low : high);
                    current = kind;
                }
                return false;
            };
        });
        if (scene?.Failure is { } failure) return Fail("map-frames: " + failure);
        if (!pairing.Finished) return Fail("map-frames: the preset run did not finish");
        for (var k = 0; k < 2; k++)
        {
            var each = pairing.Each[k].Order().ToList();
            Report(k == 0 ? "lowest" : "highest", each.Count, each.Average(), each[each.Count / 2], each[^1], pairing.Bytes[k] / (double)each.Count,
                pairing.Faults[k] / (double)each.Count, calls[k]);
        }
        scene!.Dispose();
        return 0;
    }

    internal const int BlockFrames = 6;

    /// <summary>
    /// Which side draws the next frame, and what each frame cost (the first frame of every block is not counted). The
    /// first blocks of each side only warm up: a preset's first frames build what it keeps (its render target, the
    /// driver's compiled shader variants, the batch lists), page faults by the thousand that no later frame repeats.
    /// </summary>
    internal sealed class Pairing(int block, double seconds)
    {
        const int WarmupBlocks = 2 * 4;
        public bool Started;
        public bool Finished;
        public readonly List<double>[] Each = [new(1 << 16), new(1 << 16)];
        public readonly long[] Bytes = new long[2];
        public readonly long[] Faults = new long[2];
        static readonly bool traceFaults = Environment.GetEnvironmentVariable("COINWALK_BENCH_FAULTS") == "1";
        int count, lastKind = -1;
        bool lastCounted;
        long start, last, lastBytes, lastFaults;

        /// <summary>Called as each frame starts: 0 for ours, 1 for raw, -1 when not measuring.</summary>
        public int Next()
        {
            if (!Started || Finished) return -1;
            var now = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var faults = NativeMemory.PageFaults();
            if (lastKind >= 0 && lastCounted && count > WarmupBlocks * block)
            {
                Each[lastKind].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                Bytes[lastKind] += bytes - lastBytes;
                Faults[lastKind] += faults - lastFaults;
                if (traceFaults && faults != lastFaults) Console.Error.WriteLine($"faults frame {count} kind {lastKind}: {faults - lastFaults}");
            }
            if (start == 0 && count >= WarmupBlocks * block) start = now;
            if (start != 0 && Stopwatch.GetElapsedTime(start, now).TotalSeconds >= seconds)
            {
                Finished = true;
                return -1;
            }
            lastKind = count / block % 2;
            lastCounted = count % block != 0;
            count++;
            last = now;
            // Read again: what the measuring itself allocates is nobody's frame.
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
            lastFaults = faults;
            return lastKind;
        }
    }

    /// <summary>The same scene with no window and a fixed step: what the game's own update costs per frame.</summary>
    static int RunHeadless(Options o)
    {
        // as the program runs: the module logs its error-level notices and goes on
        using var host = new HeadlessHost(seed: 1) { FailOnErrors = false };
        host.Context.Input.ScreenSize = new System.Numerics.Vector2(o.Width, o.Height);
        // As much game time as a window run measures (fixed 60 Hz steps), not as many frames as fit in the seconds:
        // bodies that come to rest in a long run would make the update look cheaper than it is.
        using var scene = new MapBenchScene(host.Context, (int)(o.Seconds * 60));
        host.Run();
        if (!scene.Done || scene.Failure is not null) return Fail("map-frames: the headless map was not measured: " + scene.Failure);
        Report("headless", scene.MeasuredFrames, scene.MeanFrameMs, scene.MedianFrameMs, scene.WorstFrameMs, scene.BytesPerFrame, scene.PageFaultsPerFrame, 0);
        return 0;
    }

    static void Census(CoinWalk.Engine.EngineContext engine)
    {
        var world = RenderWorld.Of(engine);
        Console.Error.WriteLine($"census: {world.Renderers.Count} renderers, {world.Cameras.Count} cameras");
        foreach (var g in world.Renderers.Where(r => r.IsActiveAndEnabled)
                     .GroupBy(r => (r.Model?.Name ?? r.Primitive.ToString(), r.GameObject.Layer, r.OverrideModelMaterials, r.HiddenParts.Count > 0, r.BoneMatrices is not null, r.Material.IsTransparent)))
            Console.Error.WriteLine($"census: {g.Count(),5} x {g.Key}");
        foreach (var c in world.Cameras) Console.Error.WriteLine($"census: camera {c.GameObject.Name} depth {c.Depth} target {c.TargetTexture?.Width} mask {c.CullingMask:X}");
    }

    sealed record Result(string Variant, int Frames, double Mean, double Median, double Worst, double Bytes, double Faults, int Calls);

    static List<Result>? Child(string variant, Options o, int? preset = null)
    {
        string[] args = [Name, "--variant", variant, "--map", MapBenchScene.MapChoice!, "--seconds", o.Seconds.ToString(inv),
            "--width", o.Width.ToString(inv), "--height", o.Height.ToString(inv)];
        if (preset is { } chosen) args = [.. args, "--preset", chosen.ToString(inv)];
        return ScenarioProcess.Results(variant, args)?.Select(f => new Result(f[1], int.Parse(f[2], inv), double.Parse(f[3], inv),
            double.Parse(f[4], inv), double.Parse(f[5], inv), double.Parse(f[6], inv), double.Parse(f[7], inv), int.Parse(f[8], inv))).ToList();
    }

    static int RunAll(Options o)
    {
        var all = new List<Result>();
        MapBenchScene.MapChoice ??= MapBenchScene.ReferenceMapName();
        Console.WriteLine($"reference map {MapBenchScene.MapChoice} (most triangles of the generated maps), 100 coins, the avatar; {o.Width}x{o.Height}, uncapped, {o.Seconds} s measured per run, {o.Rounds} rounds (ours and raw alternating every {BlockFrames} frames in one window)");
        Console.WriteLine($"{"round",-6}{"variant",-10}{"frames",8}{"mean ms",10}{"median",9}{"worst",9}{"bytes/frame",13}{"faults/frame",14}{"draw calls",12}");
        for (var round = 1; round <= o.Rounds; round++)
        {
            foreach (var v in (string[])["paired", "presets", "headless"])
            {
                if (Child(v, o) is not { } results) return 1;
                foreach (var r in results)
                {
                    all.Add(r);
                    Console.WriteLine($"{round,-6}{r.Variant,-10}{r.Frames,8}{r.Mean,10:F3}{r.Median,9:F3}{r.Worst,9:F2}{r.Bytes,13:F1}{r.Faults,14:F2}{r.Calls,12}");
                }
            }
            // one column per preset, each in a window of its own (first round only: the pairs above carry the goals)
            if (round > 1) continue;
            for (var p = 0; p <= Highest; p++)
            {
                if (Child("ours", o, p) is not { } results) return 1;
                foreach (var r in results)
                {
                    var named = r with { Variant = "preset " + p };
                    all.Add(named);
                    Console.WriteLine($"{round,-6}{named.Variant,-10}{r.Frames,8}{r.Mean,10:F3}{r.Median,9:F3}{r.Worst,9:F2}{r.Bytes,13:F1}{r.Faults,14:F2}{r.Calls,12}");
                }
            }
        }
        double Median(IEnumerable<double> xs)
        {
            var s = xs.Order().ToList();
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        var ours = all.Where(r => r.Variant == "ours").ToList();
        var raw = all.Where(r => r.Variant == "raw").ToList();
        var headless = all.Where(r => r.Variant == "headless").ToList();
        var ratios = ours.Zip(raw, (a, b) => a.Mean / b.Mean).ToList();
        var oursMs = Median(ours.Select(r => r.Mean));
        var update = Median(headless.Select(r => r.Mean));
        Console.WriteLine();
        Console.WriteLine($"frame ms (median of runs): ours {oursMs:F3}, raw {Median(raw.Select(r => r.Mean)):F3}");
        Console.WriteLine($"ours / raw: median {Median(ratios):F3} (per round {string.Join(", ", ratios.Select(x => x.ToString("F3", inv)))}; goal <= 1.15)");
        Console.WriteLine($"headless update: {update:F3} ms per frame = {100 * update / oursMs:F1} % of our frame (goal <= 10 %)");
        Console.WriteLine($"steady state, ours: {Median(ours.Select(r => r.Bytes)):F1} bytes/frame allocated (goal 0), {Median(ours.Select(r => r.Faults)):F2} page faults/frame, {ours[^1].Calls} draw calls");
        var lowest = all.Where(r => r.Variant == "lowest").ToList();
        var highest = all.Where(r => r.Variant == "highest").ToList();
        var presetRatios = highest.Zip(lowest, (a, b) => a.Mean / b.Mean).ToList();
        Console.WriteLine($"highest / lowest preset: median {Median(presetRatios):F3} (per round {string.Join(", ", presetRatios.Select(x => x.ToString("F3", inv)))}; goal <= 2)");
        Console.WriteLine($"steady state, presets: lowest {Median(lowest.Select(r => r.Bytes)):F1} and highest {Median(highest.Select(r => r.Bytes)):F1} bytes/frame allocated (goal 0); page faults/frame {Median(lowest.Select(r => r.Faults)):F2} and {Median(highest.Select(r => r.Faults)):F2}");
        Console.WriteLine($"steady state, headless update: {Median(headless.Select(r => r.Bytes)):F1} bytes/frame allocated");
        return 0;
    }
}
