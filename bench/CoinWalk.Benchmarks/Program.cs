/*
 * Picks one benchmark by the first argument. A known scenario name hands the remaining arguments
 * to that scenario, whose result becomes the process exit code; anything else, including no
 * arguments, goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace CoinWalk.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Scenario runners that are not BenchmarkDotNet suites.
        if (args.Length > 0 && args[0] == "raw-relay") return Server.RawRelay.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "server-load") return Server.ServerLoadScenario.Run(args[1..]);
        // The list pattern needs at least one element, so an empty array falls through without a
        // length check. The slice drops the name: ["map-frames", "--rounds", "2"] passes on
        // ["--rounds", "2"].
        if (args is [Server.SlowReaderScenario.Name, ..]) return Server.SlowReaderScenario.Run(args[1..]);
        if (args is [Rendering.ParkFrameScenario.Name, ..]) return Rendering.ParkFrameScenario.Run(args[1..]);
        if (args is [Rendering.MapFrameScenario.Name, ..]) return Rendering.MapFrameScenario.Run(args[1..]);
        if (args is [Rendering.MiniMapFrameScenario.Name, ..]) return Rendering.MiniMapFrameScenario.Run(args[1..]);
        if (args is [Rendering.BillboardFrameScenario.Name, ..]) return Rendering.BillboardFrameScenario.Run(args[1..]);
        if (args is [Maps.MapDownloadScenario.Name, ..]) return Maps.MapDownloadScenario.Run(args[1..]);
        if (args is [Ambient.AmbientFrameScenario.Name, ..]) return Ambient.AmbientFrameScenario.Run(args[1..]);
        if (args is [Multiplayer.CrowdFrameScenario.Name, ..]) return Multiplayer.CrowdFrameScenario.Run(args[1..]);
        // The switcher gets the arguments unsliced, because here the first one belongs to
        // BenchmarkDotNet.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
