/*
 * Measures how a game server's resident memory behaves when clients keep sending large pings and
 * never receive. Run starts the server as a child process, waits for its port, then runs one
 * worker task per client beside a sampling loop on the calling thread. The workers and the loop
 * share the stop token, which ends both, and two counters updated with Interlocked. Rss reads the
 * memory figure from /proc, so the scenario needs Linux.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using static CoinWalk.Benchmarks.Server.ServerProcesses;

namespace CoinWalk.Benchmarks.Server;

/// <summary>
/// `coinwalk bench slow-readers [--clients 10 --seconds 120 --kib 60 --rate 35]`: clients that send big pings
/// within the rate limit and never read the pongs, against the game server in its own process; each one that is
/// closed connects again at once. Prints the server's resident memory every 10 s and its peak.
/// </summary>
public static class SlowReaderScenario
{
    public const string Name = "slow-readers";

    public static int Run(string[] args)
    {
        // Takes the argument right after the first match of the name, so "--kib 20" gives "20"; a
        // missing name, or one with nothing after it, gives the fallback.
        string Arg(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;
        var clients = int.Parse(Arg("--clients", "10"));
        var seconds = double.Parse(Arg("--seconds", "120"), System.Globalization.CultureInfo.InvariantCulture);
        var kib = int.Parse(Arg("--kib", "60"));
        var rate = double.Parse(Arg("--rate", "35"), System.Globalization.CultureInfo.InvariantCulture);

        var root = RepositoryRoot();
        var tools = Path.Combine(root, "tools/CoinWalk.Tools/bin/Release/net10.0/coinwalk-tools.dll");
        if (!File.Exists(tools)) throw new FileNotFoundException("build the tools first (dotnet build -c Release)", tools);
        var port = FreePort();
        var data = Directory.CreateTempSubdirectory("coinwalk-bench-slow-").FullName;
        var start = new ProcessStartInfo("dotnet", $"\"{tools}\" server --urls http://127.0.0.1:{port} --data-dir \"{data}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var server = Process.Start(start)!;
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("   server: " + e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("   server: " + e.Data); };
        // Both redirected streams must be drained, or the server would block once a pipe filled
        // up.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            WaitForPort(port);
            Console.WriteLine($"== {clients} clients, {kib} KiB pings at {rate}/s each, never reading, {seconds} s; server at start {Rss(server.Id):0} MiB");
            // The countdown starts here, after the port answers, so start-up time does not shorten
            // the load.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var closed = 0L;
            var sent = 0L;
            // With three dollar signs only triple braces interpolate, so the JSON's own braces
            // stay literal. At 60 KiB the filler is 61,440 characters, one byte each in UTF-8.
            var ping = Encoding.UTF8.GetBytes($$$"""{"_event":"ping","data":{"ping":"{{{new string('p', kib * 1024)}}}","date_time":1}}""");
            var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
                while (!stop.IsCancellationRequested)
                {
                    // Each pass signs in as a new guest and opens a new socket; when either step
                    // or a later send fails, the catch swallows the expected exceptions and the
                    // loop starts over.
                    try
                    {
                        var guest = await (await http.PostAsJsonAsync("/auth/guest", new { name = "deaf " + i }, stop.Token)).Content.ReadFromJsonAsync<JsonElement>(stop.Token);
                        using var socket = new ClientWebSocket();
                        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/?auth={Uri.EscapeDataString(guest.GetProperty("token").GetString()!)}&r={i}&name=slow&m=1&camp=1"), stop.Token);
                        var period = TimeSpan.FromSeconds(1 / rate);
                        var next = Stopwatch.GetTimestamp();
                        while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open)
                        {
                            // A send can stall when the other side stops reading. Cancelling it
                            // after 10 s frees the worker to reconnect.
                            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                            timeout.CancelAfter(TimeSpan.FromSeconds(10));
                            await socket.SendAsync(ping, WebSocketMessageType.Binary, true, timeout.Token);
                            Interlocked.Increment(ref sent);
                            // The due time advances by a fixed step rather than from the end of
                            // the send, so a late ping is followed by others without delay until
                            // the schedule is met. At 35/s the step is about 28.6 ms.
                            next += (long)(period.TotalSeconds * Stopwatch.Frequency);
                            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                            if (wait > TimeSpan.Zero) await Task.Delay(wait, stop.Token);
                        }
                    }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException or JsonException) { }
                    // Counts each attempt that ended before the stop, whatever ended it, including
                    // a failed sign-in or a send that timed out.
                    if (!stop.IsCancellationRequested) Interlocked.Increment(ref closed);
                }
            })).ToArray();

            var peak = 0.0;
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                Thread.Sleep(1000);
                var rss = Rss(server.Id);
                // The peak is the highest of the one-second samples, so a shorter spike between
                // two of them does not show.
                peak = Math.Max(peak, rss);
                if ((int)clock.Elapsed.TotalSeconds % 10 == 0)
                    Console.WriteLine($"   {clock.Elapsed.TotalSeconds,5:0} s: server {rss,6:0} MiB, {Interlocked.Read(ref sent):N0} pings sent, {Interlocked.Read(ref closed)} connections closed");
            }
            Task.WaitAll(workers);
            // The workers have disposed their sockets by now; the pause gives the server time to
            // release memory before the last reading.
            Thread.Sleep(3000);
            var after = Rss(server.Id);
            Console.WriteLine($"slow readers: peak {peak:0} MiB (goal < 300), {after:0} MiB 3 s after the clients stopped, {Interlocked.Read(ref sent):N0} pings sent, {Interlocked.Read(ref closed)} connections closed by the server");
            return 0;
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            // Wait for the exit before deleting, since a running server may still hold files in
            // the data directory.
            server.WaitForExit();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static double Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }
}
