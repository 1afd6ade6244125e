using BenchmarkDotNet.Running;

namespace CoinWalk.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Scenario runners that are not BenchmarkDotNet suites.
        if (args.Length > 0 && args[0] == "raw-relay") return Server.RawRelay.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "server-load") return Server.ServerLoadScenario.Run(args[1..]);
        if (args is [Rendering.ParkFrameScenario.Name, ..]) return Rendering.ParkFrameScenario.Run(args[1..]);
        if (args is [Rendering.MapFrameScenario.Name, ..]) return Rendering.MapFrameScenario.Run(args[1..]);
        if (args is [Maps.MapDownloadScenario.Name, ..]) return Maps.MapDownloadScenario.Run(args[1..]);
        if (args is ["find-type", var tn])
        {
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory, "CoinWalk*.dll"))
                foreach (var t in System.Reflection.Assembly.LoadFrom(f).GetTypes())
                    if (t.Name == tn) Console.WriteLine(t.FullName + " :: " + string.Join(", ", t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly).Select(m => m.Name)));
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
