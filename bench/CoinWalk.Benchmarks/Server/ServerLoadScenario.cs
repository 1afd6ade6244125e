using System.Diagnostics;
using System.Text.Json;
using static CoinWalk.Benchmarks.Server.ServerProcesses;

namespace CoinWalk.Benchmarks.Server;

/// <summary>
/// `coinwalk bench server-load [--players N --rooms R --rate M --seconds S --repeat K --together]`: the same load,
/// from the load generator in its own process, against the game server and against the raw relay, each in its own
/// process so its CPU time and memory can be read. Prints both and the ratios the game server is held to.
/// </summary>
public static class ServerLoadScenario
{
    public static int Run(string[] args)
    {
        if (args.Contains("--cluster")) return ServerClusterScenario.Run(args);
        string Arg(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;
        var players = Arg("--players", "2000");
        var rooms = Arg("--rooms", "100");
        var rate = Arg("--rate", "10");
        var seconds = Arg("--seconds", "60");
        var only = Arg("--only", "both");
        // Optional CPU sets (taskset lists such as 0-5) so server and load generator do not take each other's cores.
        serverCpus = Arg("--server-cpus", "");
        loadCpus = Arg("--load-cpus", "");

        var root = RepositoryRoot();
        var tools = Path.Combine(root, "tools/CoinWalk.Tools/bin/Release/net10.0/coinwalk-tools.dll");
        if (!File.Exists(tools)) Exec(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, "tools/CoinWalk.Tools")}\" -c Release -nologo -v quiet"));
        var bench = typeof(ServerLoadScenario).Assembly.Location;

        // Runs alternate (game, raw, game, raw…) so a busy machine weighs on both alike; medians are compared.
        // --together runs each pair at the same time instead (two servers, two load generators): both then see the
        // same background load, and each also carries the other.
        var repeat = int.Parse(Arg("--repeat", "1"));
        var together = args.Contains("--together");
        var games = new List<JsonElement>();
        var raws = new List<JsonElement>();
        Target Game()
        {
            var port = FreePort();
            var data = Directory.CreateTempSubdirectory("coinwalk-bench-server-").FullName;
            return new Target("game server", $"\"{tools}\" server --urls http://127.0.0.1:{port} --data-dir \"{data}\"", port, Raw: false);
        }
        Target Raw()
        {
            var port = FreePort();
            return new Target("raw relay", $"\"{bench}\" raw-relay --port {port}", port, Raw: true);
        }
        for (var i = 0; i < repeat; i++)
        {
            if (together && only == "both")
            {
                var both = Measure([Game(), Raw()], tools, players, rooms, rate, seconds);
                games.Add(both[0]);
                raws.Add(both[1]);
                continue;
            }
            if (only is "both" or "server") games.Add(Measure([Game()], tools, players, rooms, rate, seconds)[0]);
            if (only is "both" or "raw") raws.Add(Measure([Raw()], tools, players, rooms, rate, seconds)[0]);
        }

        Console.WriteLine();
        Console.WriteLine($"{"run",-14} {"load avg",8} {"delivered",10} {"msgs/s",10} {"p50 ms",8} {"p99 ms",8} {"CPU µs/msg",11} {"alloc B/msg",12} {"RSS MiB",8} {"peak MiB",9}");
        var order = games.Select((g, i) => (Run: g, Key: 2 * i)).Concat(raws.Select((r, i) => (Run: r, Key: 2 * i + 1))).OrderBy(x => x.Key);
        foreach (var (r, key) in order)
            Console.WriteLine($"{r.GetProperty("label").GetString() + " " + (key / 2 + 1),-14} {Num(r, "load_average"),8:0.0} {r.GetProperty("delivered_fraction").GetDouble(),10:P3} {r.GetProperty("relay_msgs_per_s").GetDouble(),10:N0} " +
                $"{r.GetProperty("p50_ms").GetDouble(),8:0.00} {r.GetProperty("p99_ms").GetDouble(),8:0.00} {Num(r, "server_cpu_us_per_delivered"),11:0.000} " +
                $"{Num(r, "server_alloc_bytes_per_delivered"),12:0.000} {Num(r, "server_rss_mb"),8:0} {Num(r, "server_peak_rss_mb"),9:0}");
        // Each game run against the raw run right after it: the closest the two come to the same machine load.
        for (var i = 0; i < Math.Min(games.Count, raws.Count); i++)
            Console.WriteLine($"pair {i + 1}: p99 game/raw = {Num(games[i], "p99_ms") / Num(raws[i], "p99_ms"):0.00}, " +
                $"CPU per delivered message game/raw = {Num(games[i], "server_cpu_us_per_delivered") / Num(raws[i], "server_cpu_us_per_delivered"):0.00}");
        if (games.Count > 0 && raws.Count > 0)
        {
            var p99Ratio = Median(games, "p99_ms") / Median(raws, "p99_ms");
            var cpuRatio = Median(games, "server_cpu_us_per_delivered") / Median(raws, "server_cpu_us_per_delivered");
            Console.WriteLine($"medians of {repeat}: p99 game/raw = {p99Ratio:0.00} (goal ≤ 3), CPU per delivered message game/raw = {cpuRatio:0.00} (goal ≤ 1.5), " +
                $"game delivered {games.Min(g => g.GetProperty("delivered_fraction").GetDouble()):P3} at worst (goal 100 %)");
        }
        return 0;
    }

    static double Median(List<JsonElement> runs, string name)
    {
        var values = runs.Select(r => Num(r, name)).Order().ToList();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    static string serverCpus = "", loadCpus = "";
    static readonly string metricsKey = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    static ProcessStartInfo Pinned(string cpus, string arguments) =>
        cpus.Length > 0 ? new ProcessStartInfo("taskset", $"-c {cpus} dotnet {arguments}") : new ProcessStartInfo("dotnet", arguments);

    static double Num(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    sealed record Target(string Label, string ServerArgs, int Port, bool Raw);

    /// <summary>Starts the servers, loads them all at once, returns one report per target.</summary>
    static JsonElement[] Measure(Target[] targets, string tools, string players, string rooms, string rate, string seconds)
    {
        var servers = new List<Process>();
        try
        {
            foreach (var t in targets)
            {
                Console.WriteLine($"== {t.Label}: {players} players, {rooms} rooms, {rate} moves/s, {seconds} s{(targets.Length > 1 ? " (alongside the others)" : "")}");
                var start = Pinned(serverCpus, t.ServerArgs);
                // The load generator reads the server's /metrics, which needs the admin key.
                start.Environment["COINWALK_Game__AdminKey"] = metricsKey;
                start.RedirectStandardOutput = start.RedirectStandardError = true;
                var server = Process.Start(start)!;
                servers.Add(server);
                server.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("   server: " + e.Data); };
                server.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("   server: " + e.Data); };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
                WaitForPort(t.Port);
            }
            var reports = targets.Select(_ => Path.GetTempFileName()).ToArray();
            var loads = targets.Select((t, i) => Start(Pinned(loadCpus,
                $"\"{tools}\" loadtest --server ws://127.0.0.1:{t.Port} --players {players} --rooms {rooms} --rate {rate} --seconds {seconds} " +
                $"--server-pid {servers[i].Id} --label \"{t.Label}\" --json \"{reports[i]}\" --admin-key {metricsKey} --quiet{(t.Raw ? " --raw" : "")}"))).ToArray();
            foreach (var l in loads) Wait(l);
            // The machine's 1-minute load average at the end of the run: other work on the machine shows here.
            var load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            return [.. reports.Select(r =>
            {
                var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(r))!;
                json["load_average"] = load;
                return JsonDocument.Parse(json.ToJsonString()).RootElement.Clone();
            })];
        }
        finally
        {
            foreach (var server in servers)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
                server.Dispose();
            }
        }
    }

    static Process Start(ProcessStartInfo start) => Process.Start(start)!;

    static void Wait(Process p)
    {
        using (p)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{p.StartInfo.FileName} {p.StartInfo.Arguments} exited with {p.ExitCode}");
        }
    }

    static void Exec(ProcessStartInfo start)
    {
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{start.FileName} {start.Arguments} exited with {p.ExitCode}");
    }
}
