using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace CoinWalk.Benchmarks.Server;

/// <summary>
/// `coinwalk bench server-load [--players N --rooms R --rate M --seconds S]`: the same load, from the load
/// generator in its own process, against the game server and against the raw relay, each in its own process so
/// its CPU time and memory can be read. Prints both and the ratios the game server is held to.
/// </summary>
public static class ServerLoadScenario
{
    public static int Run(string[] args)
    {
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
        var repeat = int.Parse(Arg("--repeat", "1"));
        var games = new List<JsonElement>();
        var raws = new List<JsonElement>();
        for (var i = 0; i < repeat; i++)
        {
            if (only is "both" or "server")
            {
                var port = FreePort();
                var data = Directory.CreateTempSubdirectory("coinwalk-bench-server-").FullName;
                games.Add(Measure("game server", $"\"{tools}\" server --urls http://127.0.0.1:{port} --data-dir \"{data}\"", port, tools, players, rooms, rate, seconds, raw: false));
            }
            if (only is "both" or "raw")
            {
                var port = FreePort();
                raws.Add(Measure("raw relay", $"\"{bench}\" raw-relay --port {port}", port, tools, players, rooms, rate, seconds, raw: true));
            }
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

    static ProcessStartInfo Pinned(string cpus, string arguments) =>
        cpus.Length > 0 ? new ProcessStartInfo("taskset", $"-c {cpus} dotnet {arguments}") : new ProcessStartInfo("dotnet", arguments);

    static double Num(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    static JsonElement Measure(string label, string serverArgs, int port, string tools, string players, string rooms, string rate, string seconds, bool raw)
    {
        Console.WriteLine($"== {label}: {players} players, {rooms} rooms, {rate} moves/s, {seconds} s");
        var start = Pinned(serverCpus, serverArgs);
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        using var server = Process.Start(start)!;
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("   server: " + e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("   server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            WaitForPort(port);
            var report = Path.GetTempFileName();
            Exec(Pinned(loadCpus, $"\"{tools}\" loadtest --server ws://127.0.0.1:{port} --players {players} --rooms {rooms} --rate {rate} --seconds {seconds} " +
                $"--server-pid {server.Id} --label \"{label}\" --json \"{report}\" --quiet{(raw ? " --raw" : "")}"));
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
            // The machine's 1-minute load average at the end of the run: other work on the machine shows here.
            json["load_average"] = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            return JsonDocument.Parse(json.ToJsonString()).RootElement.Clone();
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    static void Exec(ProcessStartInfo start)
    {
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{start.FileName} {start.Arguments} exited with {p.ExitCode}");
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static void WaitForPort(int port)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { Thread.Sleep(100); }
        }
        throw new TimeoutException($"nothing listens on port {port}");
    }

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CoinWalk.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("CoinWalk.slnx not found above " + AppContext.BaseDirectory);
    }
}
