/*
 * Compares the cost of a frame with the minimap closed, as a corner map and at full size. Run
 * reads the options, checks for a display and calls RunOnce for each round; RunOnce opens a
 * window, waits for the map scene to settle, then lets one input-phase hook both take the samples
 * and switch the minimap through Show. Index 0 is closed, 1 the corner map and 2 the full map in
 * the labels, the sample arrays and Show alike, so that order must stay the same in all of them.
 */
using System.Diagnostics;
using System.Globalization;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.World;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>
/// The reference map in a window with the minimap closed (no corner map), the corner map shown and the full map
/// open, switched every few frames in one window so all three see the same machine load; frame time and bytes
/// allocated per frame of each. The minimap cameras see only the minimap layer (the plan, icons and markers).
/// Needs a display: <c>xvfb-run -a ./coinwalk bench minimap-frames [--rounds N] [--seconds S]</c>.
/// </summary>
public static class MiniMapFrameScenario
{
    public const string Name = "minimap-frames";

    /// <summary>
    /// At 6, one cycle through the three states takes 18 frames, and each full block yields 5
    /// samples because its first frame is dropped.
    /// </summary>
    const int BlockFrames = 6;
    static readonly string[] kinds = ["closed", "corner", "full"];
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        int rounds = 3, width = 1280, height = 720;
        double seconds = 6;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a value after the option, so a trailing "--rounds" falls
                // through to the default case and ends with exit code 2.
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], inv); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], inv); break;
                case "--width" when i + 1 < args.Length: width = int.Parse(args[++i], inv); break;
                case "--height" when i + 1 < args.Length: height = int.Parse(args[++i], inv); break;
                default:
                    Console.Error.WriteLine($"{Name}: unknown option '{args[i]}' (--rounds N --seconds S --width W --height H)");
                    return 2;
            }
        }
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        // A map that was already chosen is kept; the reference map is used when MapChoice is still
        // null.
        MapBenchScene.MapChoice ??= MapBenchScene.ReferenceMapName();
        Console.WriteLine($"reference map {MapBenchScene.MapChoice}, 100 coins, the avatar; {width}x{height}, uncapped; minimap closed, corner map and full map alternating every {BlockFrames} frames, {seconds} s per round");
        Console.WriteLine($"{"round",-6}{"minimap",-9}{"frames",8}{"mean ms",10}{"median",9}{"bytes/frame",13}");
        var means = new List<double>[3] { [], [], [] };
        var bytes = new List<double>[3] { [], [], [] };
        for (var round = 1; round <= rounds; round++)
        {
            var result = RunOnce(width, height, seconds);
            if (result is null) return 1;
            for (var k = 0; k < 3; k++)
            {
                var (frames, mean, median, perFrame) = result[k];
                means[k].Add(mean);
                bytes[k].Add(perFrame);
                Console.WriteLine($"{round,-6}{kinds[k],-9}{frames,8}{mean,10:F3}{median,9:F3}{perFrame,13:F1}");
            }
        }
        // Sorts a copy, so the lists stay in round order for the per-round ratios below. With an
        // even count it averages the two middle values: 4 rounds use sorted indices 1 and 2.
        static double Median(List<double> xs)
        {
            var s = xs.Order().ToList();
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        var closed = Median(means[0]);
        Console.WriteLine();
        Console.WriteLine($"frame ms (median of rounds): closed {closed:F3}, corner map {Median(means[1]):F3}, full map {Median(means[2]):F3}");
        // Zip pairs the corner and closed means of the same round, so each ratio compares frames
        // that ran in one window.
        Console.WriteLine($"corner map / closed: {Median(means[1]) / closed:F3} (per round {string.Join(", ", means[1].Zip(means[0], (a, b) => (a / b).ToString("F3", inv)))}; goal <= 1.25)");
        Console.WriteLine($"full map / closed: {Median(means[2]) / closed:F3} (the city is not drawn under the full map)");
        Console.WriteLine($"bytes/frame allocated: closed {Median(bytes[0]):F1}, corner {Median(bytes[1]):F1}, full {Median(bytes[2]):F1} (goal 0)");
        return 0;
    }

    /// <summary>
    /// Returns one entry per minimap state, or null when the scene failed or the window closed
    /// before the time was up.
    /// </summary>
    static (int Frames, double Mean, double Median, double Bytes)[]? RunOnce(int width, int height, double seconds)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, Uncapped = true, Resizable = false, Seed = 1 });
        MapBenchScene? scene = null;
        var each = new List<double>[3] { new(1 << 14), new(1 << 14), new(1 << 14) };
        var allocated = new long[3];
        var started = false;
        var finished = false;
        // The kind of -1 means no frame has been sampled yet; count numbers the frames since the
        // scene settled and alone decides which state comes next.
        int count = 0, kind = -1;
        var counted = false;
        long start = 0, last = 0, lastBytes = 0;
        host.Run(engine =>
        {
            scene = new MapBenchScene(engine, 0) { Measure = false };
            scene.Settled = () => started = true;
            // A sample is the time from one call of this hook to the next, so it spans a whole
            // frame. Calls before the scene has settled are ignored.
            engine.Loop.AddHook(FramePhase.Input, () =>
            {
                if (!started || finished) return;
                var now = Stopwatch.GetTimestamp();
                var b = GC.GetAllocatedBytesForCurrentThread();
                // Here kind and counted still describe the frame that has just ended, so this must
                // run before they are updated below. At count 6, for example, the frame of count 5
                // is still booked under closed.
                if (kind >= 0 && counted)
                {
                    each[kind].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    allocated[kind] += b - lastBytes;
                }
                if (start == 0) start = now;
                // The limit covers all three states together, including the uncounted switch
                // frames.
                if (Stopwatch.GetElapsedTime(start, now).TotalSeconds >= seconds)
                {
                    finished = true;
                    // Closes the full map and shows the corner map again before quitting.
                    Show(-1);
                    engine.Application.RequestQuit();
                    return;
                }
                var next = count / BlockFrames % 3;
                // the first frame of a block pays for the switch and is not counted
                counted = count % BlockFrames != 0;
                if (next != kind) Show(next);
                kind = next;
                count++;
                last = now;
                // Read again at the end, so what this hook allocates itself, such as list growth
                // or the switch, is not charged to the next frame.
                lastBytes = GC.GetAllocatedBytesForCurrentThread();
            });
        });
        if (scene?.Failure is { } failure || !finished)
        {
            Console.Error.WriteLine($"{Name}: the map was not measured: {scene?.Failure}");
            scene?.Dispose();
            return null;
        }
        scene!.Dispose();
        return [.. Enumerable.Range(0, 3).Select(k =>
        {
            var sorted = each[k].Order().ToList();
            // With an even count this takes the upper of the two middle samples, unlike Median in
            // Run, which averages them.
            return (sorted.Count, sorted.Average(), sorted[sorted.Count / 2], allocated[k] / (double)Math.Max(1, sorted.Count));
        })];
    }

    /// <summary>0: no corner map, 1: the corner map, 2: the full map open; -1 back to the corner map.</summary>
    static void Show(int kind)
    {
        // Without a controller or a corner icon nothing is switched.
        if (MiniMapUIController.inst is not { } map || UI_Manager.inst?.MiniMapIcon is not { } corner) return;
        // The corner map's Visible flag is left as it was while the full map is open.
        if (kind == 2)
        {
            if (!MiniMapUIController.isFullScreenMiniMapIsOpen) map.OpenMiniMap();
            return;
        }
        if (MiniMapUIController.isFullScreenMiniMapIsOpen) map.CloseMiniMap();
        // Set after closing the full map, so this is the last write to the flag here: hidden for
        // 0, shown for 1 and -1.
        corner.Visible = kind != 0;
    }
}
