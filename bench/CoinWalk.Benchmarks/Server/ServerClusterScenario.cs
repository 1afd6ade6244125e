using System.Diagnostics;
using System.Text.Json;
using static CoinWalk.Benchmarks.Server.ServerProcesses;

namespace CoinWalk.Benchmarks.Server;

/// <summary>
/// `coinwalk bench server-load --cluster [--players N --cpu-players N --steps 1000,2000,… --resolution N
/// --node-cpus 0-2;3-5 --server-cpus 0-5 --load-cpus 6-11 --balancer-cpus L --thread-pool-spin N|default --seconds S
/// --step-seconds S --repeat K --p99-limit MS --only all|startup|single|capacity]`: in one run, rooms of 20 at 10 moves
/// a second, (1) at N players the grain rooms against the raw relay (p99) and, at a load below saturation, against
/// the in-process rooms they replaced (CPU per delivered message), runs interleaved; (2) the capacity of one node
/// and of two nodes behind the balancer: the most players at 100 % delivered and p99 ≤ 50 ms, found by steps and
/// then halving, after a warm-up. Each node runs on its own CPUs. Ends with one table of the goals.
/// </summary>
public static class ServerClusterScenario
{
    public static int Run(string[] args)
    {
        string Arg(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;
        var players = int.Parse(Arg("--players", "2000"));
        var rate = Arg("--rate", "10");
        var seconds = Arg("--seconds", "20");
        // Each capacity step is a shorter run: a step either keeps up or falls behind within seconds.
        var stepSeconds = Arg("--step-seconds", "10");
        var repeat = int.Parse(Arg("--repeat", "1"));
        var steps = Arg("--steps", "1000,2000,3000,4000,5000,6000").Split(',').Select(int.Parse).ToArray();
        var nodeCpus = Arg("--node-cpus", "0-2;3-5").Split(';');
        var loadCpus = Arg("--load-cpus", "6-11");
        loadCores = CpuCount(loadCpus);
        threadPoolSpin = Arg("--thread-pool-spin", "0");
        // The balancer carries every byte of the capacity runs, at a cost per message near a node's own: its CPU is
        // shown per run. Unpinned by default (it takes whatever cores are idle, as before); --balancer-cpus pins it.
        balancerCpus = Arg("--balancer-cpus", "");
        // The one-process comparisons get both nodes' CPUs.
        var serverCpus = Arg("--server-cpus", "0-5");
        var only = Arg("--only", "all");
        // The goal's limit; a busy shared machine can compare one node with two at a looser one.
        var p99Limit = double.Parse(Arg("--p99-limit", "50"), System.Globalization.CultureInfo.InvariantCulture);

        var root = RepositoryRoot();
        var tools = Path.Combine(root, "tools/CoinWalk.Tools/bin/Release/net10.0/coinwalk-tools.dll");
        if (!File.Exists(tools)) throw new FileNotFoundException("build first (./coinwalk bench builds only the benchmarks)", tools);
        var bench = typeof(ServerClusterScenario).Assembly.Location;
        var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage():0.0} at the start; node CPUs {string.Join(" | ", nodeCpus)}, " +
            $"one-process CPUs {serverCpus}, load generator {loadCpus}, balancer {(balancerCpus.Length > 0 ? balancerCpus : "unpinned")}, thread-pool spin limit {Arg("--thread-pool-spin", "0")}");

        var rows = new List<(string Label, JsonElement Report, double LoadAverage, double Balancer)>();
        JsonElement Load(string label, int port, int[] pids, int count, bool raw = false, string? window = null)
        {
            var balancerBefore = balancerPid > 0 ? CpuSeconds(balancerPid) : double.NaN;
            var clock = Stopwatch.StartNew();
            var report = Path.GetTempFileName();
            var start = Pinned(loadCpus, $"\"{tools}\" loadtest --server ws://127.0.0.1:{port} --players {count} --rooms {Math.Max(1, count / 20)} " +
                $"--rate {rate} --seconds {window ?? seconds} --label \"{label}\" --json \"{report}\" --admin-key {key} --quiet{(raw ? " --raw" : "")}" +
                (pids.Length > 0 ? " --server-pid " + string.Join(' ', pids) : ""));
            start.RedirectStandardOutput = true;
            using (var p = Process.Start(start)!)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            var text = File.ReadAllText(report);
            File.Delete(report);
            // A run that could not even start (no tokens, no connections) counts as nothing delivered.
            var json = JsonDocument.Parse(text.Length > 0 ? text : "{\"delivered_fraction\":0}").RootElement.Clone();
            // Cores' worth over the whole load run (connecting and warming up too): near its CPUs' count it is the limit.
            var balancer = (CpuSeconds(balancerPid) - balancerBefore) / clock.Elapsed.TotalSeconds;
            rows.Add(($"{label} @{count}", json, LoadAverage(), balancer));
            Console.WriteLine($"   {label,-22} {count,6} players: delivered {json.GetProperty("delivered_fraction").GetDouble():P3}, p99 {Num(json, "p99_ms"):0.00} ms, " +
                $"CPU {Num(json, "server_cpu_us_per_delivered"):0.000} µs/msg, load average {LoadAverage():0.0}");
            return json;
        }

        // (0) Start-up: process start until /healthz answers, grain rooms against in-process rooms, interleaved.
        if (only is "all" or "startup")
        {
            var starts = new Dictionary<string, List<(double Health, double Join)>> { ["true"] = [], ["false"] = [] };
            for (var i = 0; i < 8; i++)
                foreach (var local in new[] { "true", "false" })
                    starts[local].Add(StartupMs(tools, serverCpus, local));
            double Med(List<(double Health, double Join)> v, bool join) => v.Select(x => join ? x.Join : x.Health).Order().ElementAt(v.Count / 2);
            Console.WriteLine($"start-up to /healthz, median of 8: in-process rooms {Med(starts["true"], false):0} ms, grain rooms {Med(starts["false"], false):0} ms, " +
                $"grains/in-process = {Med(starts["false"], false) / Med(starts["true"], false):0.00} (goal ≤ 1.10)");
            Console.WriteLine($"start-up to a first player's on_connect, median of 8: in-process rooms {Med(starts["true"], true):0} ms, grain rooms {Med(starts["false"], true):0} ms, " +
                $"grains/in-process = {Med(starts["false"], true) / Med(starts["true"], true):0.00}");
        }

        // (1) One process, N players: today's rooms, grain rooms and the raw relay, interleaved, for p99; then the
        // two servers at a load both carry with room to spare (--cpu-players), for CPU per delivered message. Near
        // saturation every server's thread pool spins on whatever core is free, so its CPU time is its cores times
        // the run's length, whatever the work; below it, and with spinning off alike for every server (the same
        // thread-pool settings), process CPU time is the work done.
        var today = new List<JsonElement>();
        var grains = new List<JsonElement>();
        var raws = new List<JsonElement>();
        var todayCpu = new List<JsonElement>();
        var grainsCpu = new List<JsonElement>();
        var cpuPlayers = int.Parse(Arg("--cpu-players", (players / 2).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (only is "all" or "single")
        {
            for (var i = 0; i < repeat; i++)
            {
                today.Add(WithServer(tools, serverCpus, key, "true", (port, pid) => Load("in-process rooms", port, [pid], players)));
                grains.Add(WithServer(tools, serverCpus, key, "false", (port, pid) => Load("grain rooms", port, [pid], players)));
                // The raw relay's own CPU is read too: it is the baseline of the cost per delivery as well as of p99.
                raws.Add(WithRaw(bench, serverCpus, (port, pid) => Load("raw relay", port, [pid], players, raw: true)));
            }
            for (var i = 0; i < repeat; i++)
            {
                todayCpu.Add(WithServer(tools, serverCpus, key, "true", (port, pid) => Load("in-process rooms (CPU)", port, [pid], cpuPlayers)));
                grainsCpu.Add(WithServer(tools, serverCpus, key, "false", (port, pid) => Load("grain rooms (CPU)", port, [pid], cpuPlayers)));
            }
        }

        // (2) Capacity: one node, then two behind the balancer, each node on its own CPUs.
        var capacity = new Dictionary<int, (int Held, int Missed)>();
        var crossNode = "";
        if (only is "all" or "capacity")
        {
            // Players come in whole rooms; the search stops when held and missed are this close.
            var resolution = Math.Max(20, int.Parse(Arg("--resolution", "100")) / 20 * 20);
            foreach (var nodes in new[] { 1, 2 })
            {
                // One cluster for all the steps of a node count: its start-up (Redis, silos joining, the balancer) is
                // most of a step's time, and each step's bots leave their rooms before the next step joins.
                capacity[nodes] = WithCluster(tools, nodes, nodeCpus, key, (port, pids, nodePorts) =>
                {
                    // Not counted: the first load of a fresh cluster pays for compiling its hot paths and growing
                    // its pools, and would fail a step that later ones hold.
                    Load($"{nodes} node{(nodes > 1 ? "s" : "")} warm-up", port, pids, Math.Max(200, steps[0] / 2), window: "5");
                    bool Holds(int count)
                    {
                        var r = Load($"{nodes} node{(nodes > 1 ? "s" : "")} + balancer", port, pids, count, window: stepSeconds);
                        return r.GetProperty("delivered_fraction").GetDouble() >= 1 && Num(r, "p99_ms") <= p99Limit;
                    }
                    // Up the coarse steps to the first one missed (two nodes start where one node stopped: the steps
                    // below cost minutes and say nothing), then halve the gap between held and missed.
                    var from = nodes > 1 && capacity.TryGetValue(1, out var one) && one.Held > 0 ? Math.Max(0, Array.IndexOf(steps, Below(steps, one.Held))) : 0;
                    int held = 0, missed = 0;
                    for (var i = from; i < steps.Length; i++)
                    {
                        if (Holds(steps[i])) held = steps[i];
                        else
                        {
                            missed = steps[i];
                            break;
                        }
                    }
                    for (var i = from - 1; held == 0 && i >= 0; i--)
                    {
                        if (Holds(steps[i])) held = steps[i];
                        else missed = steps[i];
                    }
                    while (missed > 0 && missed - held > resolution)
                    {
                        var mid = (held + missed) / 2 / 20 * 20;
                        if (mid <= held || mid >= missed) break;
                        if (Holds(mid)) held = mid;
                        else missed = mid;
                    }
                    if (nodes > 1) crossNode = CrossNodeMessages(nodePorts, key);
                    return (held, missed);
                });
            }
            // The load generator must not be the limit: on the same CPUs it drives the bare relay, on both nodes'
            // CPUs, at the first count two nodes missed, and is expected to receive every delivery in time.
            if (capacity.TryGetValue(2, out var two) && two.Missed > 0)
            {
                var both = string.Join(",", nodeCpus.Take(2));
                WithRaw(bench, both, (port, pid) => Load("load check: raw relay", port, [pid], two.Missed, raw: true, window: stepSeconds));
            }
        }

        if (rows.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"{"run",-34} {"delivered",10} {"msgs/s",10} {"p50 ms",8} {"p99 ms",8} {"CPU µs/msg",11} {"alloc B/msg",12} {"load gen CPU",12} {"balancer cores",14} {"load avg",8}");
            foreach (var (label, r, loadAvg, balancer) in rows)
                Console.WriteLine($"{label,-34} {r.GetProperty("delivered_fraction").GetDouble(),10:P3} {Num(r, "relay_msgs_per_s"),10:N0} {Num(r, "p50_ms"),8:0.00} " +
                    $"{Num(r, "p99_ms"),8:0.00} {Num(r, "server_cpu_us_per_delivered"),11:0.000} {Num(r, "server_alloc_bytes_per_delivered"),12:0.000} {LoadGenShare(r),12:P0} " +
                    $"{(double.IsNaN(balancer) ? "—" : balancer.ToString("0.00", System.Globalization.CultureInfo.CurrentCulture)),14} {loadAvg,8:0.0}");
            Console.WriteLine("(load gen CPU: share of its CPUs in the measured window; balancer cores: its CPU seconds per second over the whole load run)");
        }
        if (crossNode.Length > 0) Console.WriteLine($"two nodes, messages between nodes after the capacity steps (room-key balancer): {crossNode}");

        if (grains.Count > 0 || capacity.Count == 2)
        {
            Console.WriteLine();
            Console.WriteLine($"{"goal",-58} {"measured",10} {"goal",8} {"met",4}");
        }
        void Goal(string name, double value, string goal, bool met) =>
            Console.WriteLine($"{name,-58} {value,10:0.00} {goal,8} {(double.IsNaN(value) ? "?" : met ? "yes" : "no"),4}");
        if (grains.Count > 0)
        {
            var p99 = Median(grains, "p99_ms") / Median(raws, "p99_ms");
            Goal($"p99 grains/raw relay, {players} players", p99, "≤ 1.5", p99 <= 1.5);
            var cpu = Median(grainsCpu, "server_cpu_us_per_delivered") / Median(todayCpu, "server_cpu_us_per_delivered");
            Goal($"CPU per delivered message grains/in-process, {cpuPlayers} players", cpu, "≤ 1.2", cpu <= 1.2);
            Console.WriteLine($"   (medians of {repeat}; p99 in-process/raw = {Median(today, "p99_ms") / Median(raws, "p99_ms"):0.00}; CPU grains/in-process at {players} players = " +
                $"{Median(grains, "server_cpu_us_per_delivered") / Median(today, "server_cpu_us_per_delivered"):0.00}; the CPU pair delivered " +
                $"{todayCpu.Concat(grainsCpu).Min(r => r.GetProperty("delivered_fraction").GetDouble()):P3} at worst with p99 ≤ {todayCpu.Concat(grainsCpu).Max(r => Num(r, "p99_ms")):0.0} ms)");
        }
        if (capacity.Count == 2)
        {
            var ratio = capacity[1].Held > 0 ? (double)capacity[2].Held / capacity[1].Held : double.NaN;
            Goal("capacity two nodes/one node", ratio, "≥ 1.8", ratio >= 1.8);
            Console.WriteLine($"   (100 % delivered and p99 ≤ {p99Limit} ms: one node held {capacity[1].Held} and missed {Missed(capacity[1].Missed)}, " +
                $"two nodes held {capacity[2].Held} and missed {Missed(capacity[2].Missed)})");
        }
        return 0;
    }

    static string Missed(int missed) => missed > 0 ? missed.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none of the steps";

    /// <summary>The largest step not above <paramref name="count"/> (the search's own midpoints are not steps).</summary>
    static int Below(int[] steps, int count) => steps.Where(s => s <= count).DefaultIfEmpty(steps[0]).Max();

    /// <summary>The share of its CPUs the load generator used in a run's window: near 100 % it, not the server, is the limit.</summary>
    static double LoadGenShare(JsonElement r) => Num(r, "loadgen_cpu_seconds") / (Num(r, "seconds") * loadCores);

    static int loadCores = Environment.ProcessorCount;

    static int CpuCount(string list) => Cpus(list).Count();

    static IEnumerable<int> Cpus(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries)
        .SelectMany(part => part.Split('-') is [var a, var b] ? Enumerable.Range(int.Parse(a), int.Parse(b) - int.Parse(a) + 1) : [int.Parse(part)]);

    static int balancerPid;

    static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return double.NaN; }
    }

    /// <summary>The nodes' counts of room messages between nodes, read from each node's /metrics.</summary>
    static string CrossNodeMessages(int[] nodePorts, string key)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        http.DefaultRequestHeaders.Add("X-Admin-Key", key);
        var parts = new List<string>();
        foreach (var port in nodePorts)
        {
            try
            {
                var text = http.GetStringAsync($"http://127.0.0.1:{port}/metrics").GetAwaiter().GetResult();
                double In(string direction) => text.Split('\n').Where(l => l.StartsWith($"coinwalk_cross_node_messages_total{{direction=\"{direction}\"}} ", StringComparison.Ordinal))
                    .Select(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Sum();
                double direct = text.Split('\n').Where(l => l.StartsWith("coinwalk_room_direct_relays_total ", StringComparison.Ordinal))
                    .Select(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Sum();
                parts.Add($"node :{port} in {In("in"):0} out {In("out"):0} (relays without a grain call {direct:0})");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { parts.Add($"node :{port} unreadable"); }
        }
        return string.Join("; ", parts);
    }

    /// <summary>Milliseconds from starting a server process until its /healthz answers, and until a guest has joined a room.</summary>
    static (double Health, double Join) StartupMs(string tools, string cpus, string localRooms)
    {
        var port = FreePort();
        var data = Directory.CreateTempSubdirectory("coinwalk-bench-start-").FullName;
        var start = Pinned(cpus, $"\"{tools}\" server --urls http://127.0.0.1:{port} --data-dir \"{data}\"");
        start.Environment["COINWALK_Game__Cluster__LocalRooms"] = localRooms;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        var clock = Stopwatch.StartNew();
        using var server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                try
                {
                    if (http.GetAsync($"http://127.0.0.1:{port}/healthz").GetAwaiter().GetResult().IsSuccessStatusCode)
                    {
                        var health = clock.Elapsed.TotalMilliseconds;
                        FirstJoinAsync(http, port).GetAwaiter().GetResult();
                        return (health, clock.Elapsed.TotalMilliseconds);
                    }
                }
                catch (HttpRequestException) { }
                Thread.Sleep(5);
            }
            throw new TimeoutException("the server did not answer /healthz within 60 s");
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            Directory.Delete(data, recursive: true);
        }
    }

    static async Task FirstJoinAsync(HttpClient http, int port)
    {
        var response = await http.PostAsync($"http://127.0.0.1:{port}/auth/guest", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        var token = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/?auth={Uri.EscapeDataString(token)}&r=1&name=start&m=1&camp=1"), CancellationToken.None);
        var buffer = new byte[4096];
        var first = await socket.ReceiveAsync(buffer, CancellationToken.None);
        if (!System.Text.Encoding.UTF8.GetString(buffer, 0, first.Count).Contains("on_connect")) throw new InvalidOperationException("no on_connect");
    }

    static T WithServer<T>(string tools, string cpus, string key, string localRooms, Func<int, int, T> body)
    {
        var port = FreePort();
        var data = Directory.CreateTempSubdirectory("coinwalk-bench-server-").FullName;
        var start = Pinned(cpus, $"\"{tools}\" server --urls http://127.0.0.1:{port} --data-dir \"{data}\"");
        start.Environment["COINWALK_Game__AdminKey"] = key;
        start.Environment["COINWALK_Game__Cluster__LocalRooms"] = localRooms;
        SameThreadPool(start);
        return Running(start, port, p => body(port, p.Id), data);
    }

    static T WithRaw<T>(string bench, string cpus, Func<int, int, T> body)
    {
        var port = FreePort();
        var start = Pinned(cpus, $"\"{bench}\" raw-relay --port {port}");
        SameThreadPool(start);
        return Running(start, port, p => body(port, p.Id), null);
    }

    static T WithCluster<T>(string tools, int nodes, string[] nodeCpus, string key, Func<int, int[], int[], T> body)
    {
        var port = FreePort();
        var data = Directory.CreateTempSubdirectory("coinwalk-bench-cluster-").FullName;
        var start = new ProcessStartInfo("dotnet", $"\"{tools}\" cluster --nodes {nodes} --port {port} --redis-port {FreePort()} --data-dir \"{data}\" " +
            $"--node-cpus \"{string.Join(';', nodeCpus.Take(nodes))}\"" + (balancerCpus.Length > 0 ? $" --balancer-cpus {balancerCpus}" : ""));
        start.Environment["COINWALK_Game__AdminKey"] = key;
        // The nodes are started by the launcher and take its environment.
        SameThreadPool(start);
        start.RedirectStandardOutput = true;
        using var cluster = Process.Start(start)!;
        try
        {
            // The launcher names each node's process; their CPU is what the run costs.
            var pids = new List<int>();
            var ports = new List<int>();
            while (cluster.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("coinwalk cluster: node ") && line.Split(' ') is var w && w[4] == "pid")
                {
                    pids.Add(int.Parse(w[5]));
                    ports.Add(new Uri(w[7]).Port);
                }
                if (line.StartsWith("coinwalk cluster: balancer ") && line.Split(' ') is var b && b[4] == "pid") balancerPid = int.Parse(b[5]);
                if (line.Contains("Ctrl+C stops everything")) break;
            }
            _ = cluster.StandardOutput.ReadToEndAsync();
            if (pids.Count != nodes) throw new InvalidOperationException("the cluster did not start");
            try { return body(port, [.. pids], [.. ports]); }
            finally { balancerPid = 0; }
        }
        finally
        {
            // SIGTERM lets the launcher stop its nodes, Redis and the balancer.
            Process.Start("kill", $"-TERM {cluster.Id}")!.WaitForExit();
            if (!cluster.WaitForExit(20_000)) cluster.Kill(entireProcessTree: true);
            Directory.Delete(data, recursive: true);
        }
    }

    static T Running<T>(ProcessStartInfo start, int port, Func<Process, T> body, string? data)
    {
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        using var server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            WaitForPort(port);
            return body(server);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            if (data is not null) Directory.Delete(data, recursive: true);
        }
    }

    static string threadPoolSpin = "0", balancerCpus = "";

    /// <summary>
    /// Every server of a run gets the same thread-pool settings. By default its idle workers spin before they sleep,
    /// which a busy server's CPU time counts as work; --thread-pool-spin default leaves the runtime's own setting.
    /// </summary>
    static void SameThreadPool(ProcessStartInfo start)
    {
        if (threadPoolSpin != "default") start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = threadPoolSpin;
    }

    static ProcessStartInfo Pinned(string cpus, string arguments) =>
        cpus.Length > 0 ? new ProcessStartInfo("taskset", $"-c {cpus} dotnet {arguments}") : new ProcessStartInfo("dotnet", arguments);

    static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    static double Num(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    static double Median(List<JsonElement> runs, string name)
    {
        var values = runs.Select(r => Num(r, name)).Order().ToList();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
