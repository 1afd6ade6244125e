/*
 * Runs a whole game cluster on the local machine as child processes and keeps them alive until it
 * is cancelled. The action starts Redis, waits for its port, makes the shared signing key, starts
 * the nodes, waits until each is healthy, and last writes the balancer's settings and starts it.
 * Start launches every process and relays its output; the two wait methods hold each stage back
 * until the one before it answers. The started processes collect in one list in that same order,
 * which the pid lines rely on. StopAll works from that list and is reached from the signal
 * handlers, from process exit and from the action's finally block.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Net.Sockets;
using CoinWalk.Server.Hosting;

namespace CoinWalk.Tools;

/// <summary>
/// `coinwalk cluster --nodes N`: Debian's redis-server, N game server nodes on loopback sharing it and one signing
/// key, and haproxy in front hashing on the room's query keys so a room's sockets and its grain share a node.
/// </summary>
public static class ClusterCommand
{
    public static Command Create()
    {
        var nodes = new Option<int>("--nodes") { Description = "game server nodes", DefaultValueFactory = _ => 2 };
        var port = new Option<int>("--port") { Description = "balancer port; nodes take the ports after it", DefaultValueFactory = _ => 8090 };
        var redisPort = new Option<int>("--redis-port") { Description = "Redis port", DefaultValueFactory = _ => 6390 };
        var content = new Option<DirectoryInfo?>("--content") { Description = "content folder every node serves" };
        var data = new Option<DirectoryInfo?>("--data-dir") { Description = "folder for the shared signing key, node folders and the balancer's settings" };
        var cpus = new Option<string>("--node-cpus") { Description = "CPU list per node for taskset, ';' between nodes (0-2;3-5)", DefaultValueFactory = _ => "" };
        var balancer = new Option<bool>("--no-balancer") { Description = "only Redis and the nodes" };
        var balancerCpus = new Option<string>("--balancer-cpus") { Description = "CPU list the balancer runs on (taskset), e.g. 6-7; unpinned when left out", DefaultValueFactory = _ => "" };
        var spread = new Option<bool>("--spread") { Description = "the balancer sends each new socket to the node with the fewest, so one room's players sit on different nodes" };
        var testIds = new Option<bool>("--allow-test-identities") { Description = "let test=1 connections name themselves" };
        var command = new Command("cluster", "Redis, N game server nodes and a balancer on loopback; Ctrl+C stops them all")
        {
            nodes, port, redisPort, content, data, cpus, balancer, balancerCpus, spread, testIds,
        };
        command.SetAction(async (parse, cancel) =>
        {
            // Out-of-range counts are pulled in, not refused: 0 starts one node and 100 starts 32.
            var count = Math.Clamp(parse.GetValue(nodes), 1, 32);
            var basePort = parse.GetValue(port);
            // Without --data-dir each run gets a new temporary folder, and so a new signing key; a
            // named folder lets a later run load the key it already holds.
            var dir = parse.GetValue(data)?.FullName ?? Directory.CreateTempSubdirectory("coinwalk-cluster-").FullName;
            Directory.CreateDirectory(dir);
            var redisServer = Find("redis-server");
            // An empty string means no balancer is wanted, null means it is wanted but was not
            // found. Only null stops the command; the empty string skips the balancer step further
            // down.
            var haproxy = parse.GetValue(balancer) ? "" : Find("haproxy");
            if (redisServer is null || haproxy is null)
            {
                Console.Error.WriteLine($"coinwalk cluster: {(redisServer is null ? "redis-server" : "haproxy")} not found; install it with: sudo apt-get install redis-server haproxy");
                return 1;
            }
            // "0-2;3-5" gives two entries, for nodes 1 and 2. Empty entries are dropped, so a list
            // cannot leave a gap for a node in the middle.
            var perNode = parse.GetValue(cpus)!.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var children = new List<Process>();
            // Whatever ends this process (Ctrl+C, SIGTERM, a crash) ends Redis, the nodes and the balancer with it.
            EventHandler stopAll = (_, _) => StopAll(children);
            // The handler is kept in a variable because the finally block must remove the same
            // delegate.
            AppDomain.CurrentDomain.ProcessExit += stopAll;
            using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => StopAll(children));
            using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, _ => StopAll(children));
            try
            {
                var redis = $"127.0.0.1:{parse.GetValue(redisPort)}";
                // With no snapshots and no append-only file Redis keeps its data in memory only,
                // so the next run starts empty.
                children.Add(Start("redis", redisServer, $"--port {parse.GetValue(redisPort)} --bind 127.0.0.1 --save \"\" --appendonly no", null, null));
                // The nodes are given this Redis address at their start, so it has to accept
                // connections before the first one is launched.
                await WaitForPortAsync(parse.GetValue(redisPort), cancel);

                // One key for every node, made once here: a key per node would refuse the other nodes' tokens.
                SigningKeyStore.LoadOrCreate(dir);
                var keyFile = Path.Combine(dir, SigningKeyStore.FileName);
                var tools = typeof(ClusterCommand).Assembly.Location;
                // The base port belongs to the balancer and the nodes follow it: base 8090 with
                // two nodes gives 8091 and 8092.
                var nodePorts = Enumerable.Range(1, count).Select(i => basePort + i).ToArray();
                for (var i = 0; i < count; i++)
                {
                    // Every node is this same tool run through dotnet with its server command.
                    // Each has its own data folder (node-1, node-2), while the public URL is the
                    // balancer's address for all of them.
                    var args = $"\"{tools}\" server --urls http://127.0.0.1:{nodePorts[i]} --data-dir \"{Path.Combine(dir, $"node-{i + 1}")}\"" +
                        $" --public-url http://127.0.0.1:{basePort}" +
                        (parse.GetValue(content) is { } c ? $" --content \"{c.FullName}\"" : "") +
                        (parse.GetValue(testIds) ? " --allow-test-identities" : "");
                    // In .NET configuration a double underscore in a variable name separates
                    // sections. The cluster id carries the base port, so clusters on different
                    // base ports have different ids.
                    var env = new Dictionary<string, string>
                    {
                        ["COINWALK_Game__Cluster__Redis"] = redis,
                        ["COINWALK_Game__Cluster__ClusterId"] = $"coinwalk-{basePort}",
                        ["COINWALK_Game__SigningKeyFile"] = keyFile,
                        ["COINWALK_Game__GuestTokens"] = "true",
                    };
                    // Nodes beyond the end of the CPU list get null and run unpinned.
                    var cpu = i < perNode.Length ? perNode[i] : null;
                    var node = Start($"node {i + 1}", "dotnet", args, env, cpu);
                    children.Add(node);
                }
                // A node answers /healthz with 200 once its silo has joined the cluster.
                foreach (var p in nodePorts) await WaitForHealthAsync(p, cancel);
                // Redis is children[0], so node i + 1 is children[i + 1]. Anything started between
                // Redis and the nodes would shift these pids.
                for (var i = 0; i < count; i++)
                    Console.WriteLine($"coinwalk cluster: node {i + 1} pid {children[i + 1].Id} at http://127.0.0.1:{nodePorts[i]}");

                if (haproxy.Length > 0)
                {
                    var config = Path.Combine(dir, "haproxy.cfg");
                    await File.WriteAllTextAsync(config, BalancerConfig.Haproxy(basePort, nodePorts, parse.GetValue(spread)), cancel);
                    // The -db flag keeps haproxy in the foreground; if it went to the background,
                    // the tracked process would exit and StopAll could not reach the real one.
                    children.Add(Start("balancer", haproxy, $"-db -f \"{config}\"", null, parse.GetValue(balancerCpus)));
                    await WaitForHealthAsync(basePort, cancel);
                    Console.WriteLine($"coinwalk cluster: balancer (haproxy) pid {children[^1].Id} at http://127.0.0.1:{basePort}, game ws://127.0.0.1:{basePort}/");
                }
                Console.WriteLine($"coinwalk cluster: redis {redis}, signing key {keyFile}; Ctrl+C stops everything");
                // This delay ends only through cancellation, whose exception the catch below turns
                // into exit code 0.
                await Task.Delay(Timeout.Infinite, cancel);
                return 0;
            }
            catch (OperationCanceledException)
            {
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException)
            {
                Console.Error.WriteLine("coinwalk cluster: " + e.Message);
                return 1;
            }
            finally
            {
                // Also runs when a start or a wait fails halfway, so the children started up to
                // then are stopped. A second call after a signal handler's does no harm, as exited
                // children are skipped.
                StopAll(children);
                AppDomain.CurrentDomain.ProcessExit -= stopAll;
            }
        });
        return command;
    }

    /// <summary>Kills every child first, then waits: the whole stop fits in the moment a terminating process has.</summary>
    static void StopAll(List<Process> children)
    {
        Process[] all;
        // Killing and waiting use a copy, so the lock is not held during the waits.
        lock (children) all = [.. children];
        foreach (var p in all)
        {
            try
            {
                // The whole tree is killed so that processes a child has started go too. The
                // exceptions caught here must not keep the loop from the remaining children.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        foreach (var p in all)
        {
            // The limit of two seconds is per child, but all have been killed by now, so their
            // exits overlap.
            try { p.WaitForExit(2000); }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Takes the first match in PATH order, then tries /usr/sbin and /usr/bin, because Debian puts
    /// haproxy in /usr/sbin, which a normal user's PATH may lack. Gives null when no folder has the
    /// file.
    /// </summary>
    static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Append("/usr/sbin").Append("/usr/bin")
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static Process Start(string label, string file, string args, Dictionary<string, string>? env, string? cpus)
    {
        // With cpus "0-2" the command becomes "taskset -c 0-2 file args". taskset replaces itself
        // with the program, so the process id still is the program's own.
        var start = cpus is { Length: > 0 } ? new ProcessStartInfo("taskset", $"-c {cpus} {file} {args}") : new ProcessStartInfo(file, args);
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // These are added to the environment inherited from this process; null adds nothing.
        foreach (var (k, v) in env ?? []) start.Environment[k] = v;
        var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {file}");
        // A null Data marks the end of the stream, not an empty line.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine($"  {label}: {e.Data}"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine($"  {label}: {e.Data}"); };
        // Both pipes must be read all the time: a child blocks on its next write once a redirected
        // pipe is full.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Without this flag Exited is not raised. The handler only prints; it neither restarts the
        // child nor stops the others.
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => Console.WriteLine($"coinwalk cluster: {label} exited");
        return p;
    }

    /// <summary>
    /// Asks about every 100 ms until a success status comes, and throws TimeoutException once 60 s
    /// have passed.
    /// </summary>
    static async Task WaitForHealthAsync(int port, CancellationToken cancel)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            try
            {
                if ((await http.GetAsync($"http://127.0.0.1:{port}/healthz", cancel)).IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested) { }
            if (DateTime.UtcNow > until) throw new TimeoutException($"http://127.0.0.1:{port}/healthz is not ready after 60 s");
            await Task.Delay(100, cancel);
        }
    }

    static async Task WaitForPortAsync(int port, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync("127.0.0.1", port, cancel);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                await Task.Delay(50, cancel);
            }
            catch (SocketException)
            {
                throw new TimeoutException($"nothing listens on port {port} after 30 s");
            }
        }
    }
}
