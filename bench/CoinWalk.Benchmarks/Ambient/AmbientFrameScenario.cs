/*
 * Measures how much a crowd adds to the frame time of a map by toggling that crowd within a single
 * run. Run either measures one variant itself or hands over to RunAll, which asks Child for a
 * window and a headless run in each round. Measure builds the scene, fills it through TopUp,
 * switches the crowd as the pairing dictates and prints two RESULT lines. Child parses those lines
 * into Result records by position, so the format in Measure and the indexes in Child must change
 * together. RunAll reduces the records to medians over the rounds.
 */
using System.Globalization;
using CoinWalk.Benchmarks.Rendering;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Module.Ambient;

namespace CoinWalk.Benchmarks.Ambient;

/// <summary>
/// The reference map with a crowd: 200 walkers and 60 cars on its networks. The same scene with the crowd on and
/// switched off, alternating in blocks of frames in one run: in the window the frame time with against without,
/// headless (fixed 60 Hz steps) the update cost the crowd adds per frame; bytes allocated and page faults per
/// frame of each side. Needs a display for the window part:
/// <c>xvfb-run -a ./coinwalk bench ambient-frames [--rounds N] [--seconds S]</c>.
/// </summary>
public static class AmbientFrameScenario
{
    public const string Name = "ambient-frames";
    public const int Walkers = 200, Cars = 60;

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 on success, 1 when a child run gave no results, 2 for a bad option or a failed
    /// measurement, and 3 when no display is usable. A value that is not a number makes Parse
    /// throw.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 3, width = 1280, height = 720;
        double seconds = 6;
        string? variant = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a value behind the option, so a trailing --rounds fails it
                // and ends in the default case. The ++i consumes the value, which keeps the loop
                // from reading it as an option.
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], inv); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], inv); break;
                case "--variant" when i + 1 < args.Length: variant = args[++i]; break;
                case "--map" when i + 1 < args.Length: MapBenchScene.MapChoice = args[++i]; break;
                default:
                    Console.Error.WriteLine($"{Name}: unknown option '{args[i]}' (--rounds N --seconds S)");
                    return 2;
            }
        }
        // The two variant names are the ones RunAll passes to Child, so a child run ends here and
        // does not start the whole comparison again.
        if (variant == "headless") return Measure(null, seconds, width, height);
        if (variant == "window")
        {
            // Probed before the window host is constructed, so a missing display ends in a message
            // and its own exit code.
            if (DisplayProbe.FindProblem() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 3;
            }
            return Measure(new DesktopHost(new DesktopHostOptions { Width = width, Height = height, Uncapped = true, Resizable = false, Seed = 1 }), seconds, width, height);
        }
        return RunAll(rounds, seconds);
    }

    /// <summary>Fills the networks up to the crowd's size (the map's own spawners made part of it).</summary>
    static List<GameObject> TopUp(EngineContext engine)
    {
        var objects = engine.Scenes.ActiveScene.Objects;
        // Two component types differ only in the case of one letter: WaypointNavigator marks a
        // walker and WayPointNavigator a car. Their fields differ as well, currentWaypoint against
        // currentWaypoints, so take care when editing either loop below.
        var walkers = objects.Where(o => o.GetComponent<WaypointNavigator>() is not null).ToList();
        var cars = objects.Where(o => o.GetComponent<WayPointNavigator>() is not null).ToList();
        // First throws when the scene has no NPC_Spawner, so the chosen map must contain one.
        var pedestrians = objects.Select(o => o.GetComponent<NPC_Spawner>()).First(s => s is not null)!;
        var loops = objects.Select(o => o.GetComponent<SpawnerCharacter_onTraficSystem>()).Where(s => s is not null).ToList();
        var nodes = pedestrians.waypointHolder!.GetComponentsInChildren<WayPoints>();
        // The fixed seed repeats the same sequence of picks in each run, which keeps rounds
        // comparable.
        var random = new Random(3);
        // The count starts at the walkers already found, so with 35 present 165 are added, and
        // with 200 or more none.
        while (walkers.Count < Walkers)
        {
            var node = nodes[random.Next(nodes.Count)];
            var w = GameObject.Instantiate(pedestrians.pedestrianPrefab!, node.Transform.Position, null);
            w.GetComponent<WaypointNavigator>()!.currentWaypoint = node;
            walkers.Add(w);
        }
        while (cars.Count < Cars)
        {
            // Deals the new cars out over the loops in turn: with 4 loops and 10 cars present, the
            // next ones go to loops 2, 3, 0 and so on. At least one loop is needed when cars are
            // missing.
            var loop = loops[cars.Count % loops.Count]!;
            var lanes = loop.GetComponentsInChildren<WayPoints>();
            var node = lanes[random.Next(lanes.Count)];
            var c = GameObject.Instantiate(loop.CharacterPrefab!, node.Transform.Position, null, loop.Transform);
            c.GetComponent<WayPointNavigator>()!.currentWaypoints = node;
            cars.Add(c);
        }
        // Holds the objects found as well as the added ones, so switching the list off also
        // removes the map's own walkers and cars.
        return [.. walkers, .. cars];
    }

    /// <summary>
    /// A null window selects the headless host. Both hosts run the same Setup, so the two variants
    /// differ only in how frames are driven and drawn.
    /// </summary>
    static int Measure(DesktopHost? window, double seconds, int width, int height)
    {
        using var headless = window is null ? new HeadlessHost(seed: 1) { FailOnErrors = false } : null;
        headless?.Context.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        MapBenchScene? scene = null;
        var pairing = new MapFrameScenario.Pairing(MapFrameScenario.BlockFrames, seconds);
        List<GameObject> crowd = [];
        // Mirrors the state last applied to the crowd, so that the hook can tell a change of block
        // from a frame inside one.
        var crowdOn = true;
        void Setup(EngineContext engine)
        {
            scene = new MapBenchScene(engine, 0) { Measure = false };
            // Runs once the scene reports that it has settled. The crowd is filled in before
            // Started is set, because the hook switches whatever the list holds.
            scene.Settled = () =>
            {
                crowd = TopUp(engine);
                pairing.Started = true;
            };
            engine.Loop.AddHook(FramePhase.Commands, () =>
            {
                // Next gives the side the coming frame belongs to: 0 is with the crowd, another
                // non-negative value without, and a negative value leaves the crowd as it is.
                var kind = pairing.Next();
                if (pairing.Finished) engine.Application.RequestQuit();
                if (kind < 0) return;
                var on = kind == 0;
                // SetActive on 260 or more objects costs time of its own, so it is called only
                // when the side changes and not on each frame of a block.
                if (on == crowdOn) return;
                crowdOn = on;
                foreach (var o in crowd) o.SetActive(on);
            });
        }
        if (window is not null) window.Run(Setup);
        else
        {
            Setup(headless!.Context);
            headless.Run();
        }
        // Checked ahead of the unfinished case because the scene's own failure says more than the
        // general message.
        if (scene?.Failure is { } failure) return Fail(failure);
        // Closing the window early also ends Run, and a partial measurement must not be printed as
        // a result.
        if (!pairing.Finished) return Fail("the run did not finish");
        var label = window is null ? "headless" : "window";
        // Side 0 is printed as crowd and side 1 as empty, matching kind == 0 in the hook. Bytes
        // and faults are totals, so they are divided by the frame count: 4800 bytes over 1200
        // frames print as 4.0.
        for (var k = 0; k < 2; k++)
        {
            var each = pairing.Each[k];
            Console.WriteLine(FormattableString.Invariant(
                $"RESULT {label}-{(k == 0 ? "crowd" : "empty")} {each.Count} {each.Average():F4} {pairing.Bytes[k] / (double)each.Count:F1} {pairing.Faults[k] / (double)each.Count:F2}"));
        }
        scene!.Dispose();
        return 0;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine($"{Name}: {message}");
        return 2;
    }

    sealed record Result(string Variant, int Frames, double Mean, double Bytes, double Faults);

    static int RunAll(int rounds, double seconds)
    {
        // Settled once here and passed to each child with --map, so that all rounds measure the
        // same map.
        MapBenchScene.MapChoice ??= MapBenchScene.ReferenceMapName();
        Console.WriteLine($"reference map {MapBenchScene.MapChoice} with {Walkers} walkers and {Cars} cars against the same map with them switched off, alternating every {MapFrameScenario.BlockFrames} frames in one run; 1280x720 uncapped window, headless at fixed 60 Hz steps; {seconds} s per run, {rounds} rounds");
        Console.WriteLine($"{"round",-6}{"variant",-16}{"frames",8}{"mean ms",10}{"bytes/frame",13}{"faults/frame",14}");
        var all = new List<Result>();
        for (var round = 1; round <= rounds; round++)
            foreach (var v in (string[])["window", "headless"])
            {
                // A child without results ends the comparison, since a missing round would leave
                // the pairs below incomplete.
                if (Child(v, seconds) is not { } results) return 1;
                foreach (var r in results)
                {
                    all.Add(r);
                    Console.WriteLine($"{round,-6}{r.Variant,-16}{r.Frames,8}{r.Mean,10:F3}{r.Bytes,13:F1}{r.Faults,14:F2}");
                }
            }
        // Takes the middle value of an odd count and the mean of the two middle ones of an even
        // count: 1, 2, 4, 9 gives 3. It needs at least one value.
        static double Median(IEnumerable<double> xs)
        {
            var s = xs.Order().ToList();
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        List<Result> Of(string v) => all.Where(r => r.Variant == v).ToList();
        // Zip pairs by position. The list is filled in round order, so each pair comes from the
        // same run. The window sides are divided (5.2 ms against 4.0 ms gives 1.3), while the
        // headless sides are subtracted to give milliseconds.
        var ratios = Of("window-crowd").Zip(Of("window-empty"), (a, b) => a.Mean / b.Mean).ToList();
        var costs = Of("headless-crowd").Zip(Of("headless-empty"), (a, b) => a.Mean - b.Mean).ToList();
        Console.WriteLine();
        Console.WriteLine($"window frame, crowd / none: median {Median(ratios):F3} (per round {string.Join(", ", ratios.Select(x => x.ToString("F3", inv)))}; goal <= 1.3)");
        Console.WriteLine($"update cost of the crowd: median {Median(costs):F3} ms per frame (per round {string.Join(", ", costs.Select(x => x.ToString("F3", inv)))}; goal <= 1 ms)");
        Console.WriteLine($"bytes allocated per frame with the crowd: window {Median(Of("window-crowd").Select(r => r.Bytes)):F1}, headless {Median(Of("headless-crowd").Select(r => r.Bytes)):F1} (goal 0); page faults per frame: window {Median(Of("window-crowd").Select(r => r.Faults)):F2}, without {Median(Of("window-empty").Select(r => r.Faults)):F2}");
        return 0;
    }

    /// <summary>
    /// Field 0 is the word RESULT, so the values start at 1. Seconds are written and all numbers
    /// read with the invariant culture, as Run and Measure do, so a decimal comma cannot break the
    /// exchange. A null from the run is passed on to RunAll.
    /// </summary>
    static List<Result>? Child(string variant, double seconds) =>
        ScenarioProcess.Results(variant, [Name, "--variant", variant, "--map", MapBenchScene.MapChoice!, "--seconds", seconds.ToString(inv)])
            ?.Select(f => new Result(f[1], int.Parse(f[2], inv), double.Parse(f[3], inv), double.Parse(f[4], inv), double.Parse(f[5], inv))).ToList();
}
