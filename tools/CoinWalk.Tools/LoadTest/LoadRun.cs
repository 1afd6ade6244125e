/*
 * Runs a load test from first connection to final report. RunAsync creates one run, whose
 * ExecuteAsync fetches guest tokens, connects the bots, starts the driver threads that make them
 * move, and passes through warm-up, measured window and drain while LiveView does the waiting. The
 * Count methods gather results meanwhile: sends go to shared interlocked totals, received moves to
 * counters owned by each thread and merged for a snapshot or the report. A move belongs to the
 * window by its send time, so sends and deliveries are selected by the same rule.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Spectre.Console;

namespace CoinWalk.Tools.LoadTest;

/// <summary>
/// A load run: bots join their rooms, move at the rate for a warm-up and then a measured window, and every move
/// sent inside the window is expected once at every other bot of its room.
/// </summary>
public sealed class LoadRun
{
    /// <summary>
    /// Zero point of NowMicros; send times, due times and window bounds are all microseconds since
    /// this moment.
    /// </summary>
    readonly long startTimestamp = Stopwatch.GetTimestamp();
    /// <summary>
    /// Holds the counters of each thread that has counted something, so they stay reachable for
    /// merging whatever becomes of the thread.
    /// </summary>
    readonly ConcurrentBag<ThreadCounters> threads = [];
    readonly long[] sentPerRoom;
    /// <summary>
    /// With both bounds at the maximum nothing is in the window; writing windowStart opens it and
    /// writing windowEnd closes it.
    /// </summary>
    long windowStart = long.MaxValue, windowEnd = long.MaxValue;
    long sentTotal, skipped, sendErrors, disconnects, coinsCollected;
    volatile bool stopping;

    /// <summary>
    /// Thread statics belong to the thread, not to the run, so localOwner records which run the
    /// cached counters were made for. Without it a second run in the same process would count into
    /// the first run's object.
    /// </summary>
    [ThreadStatic] static ThreadCounters? local;
    [ThreadStatic] static LoadRun? localOwner;

    /// <summary>
    /// Only the owning thread writes an instance, which is why plain increments are enough here.
    /// </summary>
    sealed class ThreadCounters
    {
        public readonly LatencyHistogram Window = new();
        public long MovesInWindow, MovesAll, Others;
    }

    public LoadRun(LoadOptions options)
    {
        Options = options;
        // At least one slot, matching the room formula used when the bots are created.
        sentPerRoom = new long[Math.Max(1, options.Rooms)];
    }

    public LoadOptions Options { get; }
    public bool Stopping => stopping;

    public long NowMicros() => (long)Stopwatch.GetElapsedTime(startTimestamp).TotalMicroseconds;

    /// <summary>
    /// Registers a fresh set the first time a thread counts for this run, then returns the cached
    /// one without locking.
    /// </summary>
    ThreadCounters Counters()
    {
        if (local is null || localOwner != this)
        {
            local = new ThreadCounters();
            localOwner = this;
            threads.Add(local);
        }
        return local;
    }

    /// <summary>
    /// Half-open range: a move sent exactly at windowStart counts, one sent exactly at windowEnd
    /// does not.
    /// </summary>
    bool InWindow(long at) => at >= Volatile.Read(ref windowStart) && at < Volatile.Read(ref windowEnd);

    /// <summary>
    /// Sends are kept per room because the number of expected deliveries depends on the size of the
    /// room.
    /// </summary>
    public void CountSent(int room, long sentAt)
    {
        Interlocked.Increment(ref sentTotal);
        if (InWindow(sentAt)) Interlocked.Increment(ref sentPerRoom[room]);
    }

    /// <summary>
    /// Both times must come from this run's NowMicros, as their difference is the latency. A move
    /// sent in the window but received while draining still counts; one sent in warm-up and
    /// received in the window only raises MovesAll.
    /// </summary>
    public void CountMove(long sentAt, long now)
    {
        var c = Counters();
        c.MovesAll++;
        if (!InWindow(sentAt)) return;
        c.MovesInWindow++;
        c.Window.Record(now - sentAt);
    }

    public void CountOther() => Counters().Others++;
    public void CountSkipped() => Interlocked.Increment(ref skipped);
    public void CountSendError() => Interlocked.Increment(ref sendErrors);
    public void CountDisconnect() => Interlocked.Increment(ref disconnects);
    public void CountCoin() => Interlocked.Increment(ref coinsCollected);

    public static async Task<LoadReport> RunAsync(LoadOptions options, CancellationToken cancel)
    {
        var run = new LoadRun(options);
        return await run.ExecuteAsync(cancel);
    }

    async Task<LoadReport> ExecuteAsync(CancellationToken cancel)
    {
        var (wsBase, httpBase) = Bases(Options.Server);
        // Round robin over the rooms: with 100 bots and 10 rooms, bot 23 goes to room 3 and each
        // room gets 10 bots.
        var bots = Enumerable.Range(0, Options.Players).Select(i => new Bot(this, i, i % Math.Max(1, Options.Rooms))).ToArray();

        // Entries stay null for a bare relay and become an empty auth parameter in the address.
        var tokens = new string[bots.Length];
        if (!Options.Raw)
        {
            Say($"getting {bots.Length} guest tokens from {httpBase}");
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { BaseAddress = httpBase };
            await Parallel.ForAsync(0, bots.Length, new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = cancel }, async (i, ct) =>
            {
                var response = await http.PostAsJsonAsync("/auth/guest", new { name = "bot " + i, avatar = "Zibo" }, ct);
                // One refused token ends the whole run with an HttpRequestException, which
                // LoadTestCommand turns into a message.
                response.EnsureSuccessStatusCode();
                var json = await response.Content.ReadFromJsonAsync<JsonElement>(ct);
                tokens[i] = json.GetProperty("token").GetString()!;
            });
        }

        Say($"connecting {bots.Length} bots to {wsBase} in {Options.Rooms} rooms");
        var connectErrors = 0;
        var path = Options.SharedCoins ? "/eg" : "/";
        await Parallel.ForAsync(0, bots.Length, new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = cancel }, async (i, ct) =>
        {
            var bot = bots[i];
            var address = new Uri($"{wsBase}{path}?auth={Uri.EscapeDataString(tokens[i] ?? "")}&r={bot.Room}&name=load&m=1&camp=1");
            try
            {
                // Each bot gets 15 seconds of its own, linked to the run's cancellation. A timeout
                // counts as a connect error and the other bots carry on.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(TimeSpan.FromSeconds(15));
                await bot.ConnectAsync(address, timeout.Token);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidDataException or JsonException)
            {
                Interlocked.Increment(ref connectErrors);
            }
        });
        var connected = bots.Where(b => b.Connected).ToArray();
        // Room sizes come from the bots that did connect, since a failed bot can receive nothing
        // and must not raise the expected deliveries.
        var perRoom = new int[sentPerRoom.Length];
        foreach (var b in connected) perRoom[b.Room]++;
        Say($"{connected.Length} connected, {connectErrors} failed; warming up {Options.WarmupSeconds:0.#} s, then measuring {Options.Seconds:0.#} s");

        var serverCpuStart = (double?)null;
        var loadCpuStart = TimeSpan.Zero;
        var period = (long)(1_000_000 / Options.Rate);
        var now0 = NowMicros();
        // Spreads the first moves evenly over one period instead of sending them together. At 10
        // moves per second the period is 100,000 µs, so with 100 bots they start 1,000 µs apart.
        for (var i = 0; i < connected.Length; i++) connected[i].NextDue = now0 + period * i / Math.Max(1, connected.Length);

        using var stopDrivers = new CancellationTokenSource();
        // A quarter of the processors, from 1 to 4 threads. The filter below must use the same
        // number, or some bots would have no driver: with 16 processors there are 4 drivers, and
        // bot 5 belongs to driver 1.
        var drivers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 4, 1, 4))
            .Select(d => StartDriver(connected.Where((_, i) => i % Math.Clamp(Environment.ProcessorCount / 4, 1, 4) == d).ToArray(), period, stopDrivers.Token))
            .ToArray();

        var live = new LiveView(this, Options);
        await live.RunAsync(TimeSpan.FromSeconds(Options.WarmupSeconds), "warm-up", cancel);
        // Read before the window opens, and again after it closes, so the time of the request is
        // not part of the window length.
        var allocatedStart = await AllocatedBytesAsync(httpBase);
        Volatile.Write(ref windowStart, NowMicros());
        serverCpuStart = ProcessStats.CpuSeconds(Options.ServerPids);
        loadCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        await live.RunAsync(TimeSpan.FromSeconds(Options.Seconds), "measuring", cancel);
        var windowLength = (NowMicros() - Volatile.Read(ref windowStart)) / 1e6;
        // Closing the window only stops moves from being counted as in-window; the bots go on
        // moving through the drain.
        Volatile.Write(ref windowEnd, NowMicros());
        var serverCpuEnd = ProcessStats.CpuSeconds(Options.ServerPids);
        var serverMemory = ProcessStats.Memory(Options.ServerPids);
        var loadCpu = Process.GetCurrentProcess().TotalProcessorTime - loadCpuStart;
        var allocatedEnd = await AllocatedBytesAsync(httpBase);

        // Keep moving a little (outside the window) while the last in-window moves arrive.
        await live.RunAsync(TimeSpan.FromSeconds(2), "draining", cancel);
        stopping = true;
        stopDrivers.Cancel();
        // After the joins no driver calls Move any more, so the sent counts are read once the
        // drivers are done.
        foreach (var d in drivers) d.Join();

        var total = new LatencyHistogram();
        long delivered = 0, others = 0;
        foreach (var t in threads)
        {
            t.Window.AddTo(total);
            delivered += t.MovesInWindow;
            others += t.Others;
        }
        long sent = 0, expected = 0;
        for (var r = 0; r < sentPerRoom.Length; r++)
        {
            sent += sentPerRoom[r];
            // Each move should reach everyone in the room but its sender: 50 moves in a room of 10
            // make 450 deliveries, and a bot alone in its room makes none.
            expected += sentPerRoom[r] * Math.Max(0, perRoom[r] - 1);
        }

        await Task.WhenAll(bots.Select(b => b.CloseAsync()));

        // Needs both readings; if a server process could not be read at either end, the CPU
        // figures stay null.
        var serverCpu = serverCpuStart is double cpuA && serverCpuEnd is double cpuB ? cpuB - cpuA : (double?)null;
        return new LoadReport
        {
            label = Options.Label,
            players = Options.Players,
            connected = connected.Length,
            rooms = Options.Rooms,
            rate = Options.Rate,
            seconds = Math.Round(windowLength, 2),
            sent = sent,
            expected = expected,
            delivered = delivered,
            delivered_fraction = expected == 0 ? 0 : (double)delivered / expected,
            relay_msgs_per_s = Math.Round(delivered / windowLength),
            p50_ms = total.QuantileMs(0.50),
            p99_ms = total.QuantileMs(0.99),
            p999_ms = total.QuantileMs(0.999),
            skipped_sends = Interlocked.Read(ref skipped),
            send_errors = Interlocked.Read(ref sendErrors),
            disconnects = Interlocked.Read(ref disconnects),
            connect_errors = connectErrors,
            coins_collected = Interlocked.Read(ref coinsCollected),
            server_cpu_seconds = serverCpu,
            server_cpu_us_per_delivered = serverCpu is double cpu && delivered > 0 ? Math.Round(cpu * 1e6 / delivered, 3) : null,
            server_alloc_bytes_per_delivered = allocatedStart is double a0 && allocatedEnd is double a1 && delivered > 0
                ? Math.Round((a1 - a0) / delivered, 3) : null,
            server_rss_mb = serverMemory?.Rss,
            server_peak_rss_mb = serverMemory?.Peak,
            loadgen_cpu_seconds = Math.Round(loadCpu.TotalSeconds, 2),
        };
    }

    /// <summary>A dedicated thread that sends each bot's moves when due, about every millisecond.</summary>
    Thread StartDriver(Bot[] bots, long period, CancellationToken stop)
    {
        var thread = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var now = NowMicros();
                foreach (var bot in bots)
                {
                    if (bot.NextDue > now) continue;
                    bot.Move();
                    // Steps from the due time, not from now, so late wake-ups don't lower the
                    // rate. With a period of 100,000, a move due at 1,000,000 and sent at
                    // 1,002,000 is next due at 1,100,000. Sent at 1,250,000 it would be more than
                    // a period behind, so the next is 1,350,000.
                    bot.NextDue += period;
                    // A bot that fell far behind picks up the current time instead of bursting to catch up.
                    if (bot.NextDue < now - period) bot.NextDue = now + period;
                }
                Thread.Sleep(1);
            }
        })
        { IsBackground = true, Name = "load driver" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Sent and Moves cover the whole run, warm-up included, so LiveView can take rates from them
    /// in each phase; the quantiles cover only in-window moves. Merging into a new histogram leaves
    /// the threads' own counts untouched.
    /// </summary>
    public (long Sent, long Moves, long Others, double P50, double P99) Snapshot()
    {
        var total = new LatencyHistogram();
        long moves = 0, others = 0;
        foreach (var t in threads)
        {
            t.Window.AddTo(total);
            moves += t.MovesAll;
            others += t.Others;
        }
        return (Interlocked.Read(ref sentTotal), moves, others, total.QuantileMs(0.5), total.QuantileMs(0.99));
    }

    /// <summary>The game server's allocated-bytes gauge from /metrics; null for a bare relay or when unreadable.</summary>
    async Task<double?> AllocatedBytesAsync(Uri httpBase)
    {
        // Without a key, or on a failed or timed-out request, the result is null and the report
        // just lacks the allocation figure.
        if (Options.Raw || Options.AdminKey.Length == 0) return null;
        try
        {
            using var http = new HttpClient { BaseAddress = httpBase, Timeout = TimeSpan.FromSeconds(5) };
            http.DefaultRequestHeaders.Add("X-Admin-Key", Options.AdminKey);
            foreach (var line in (await http.GetStringAsync("/metrics")).Split('\n'))
                if (line.StartsWith("coinwalk_allocated_bytes ", StringComparison.Ordinal)
                    && double.TryParse(line.AsSpan("coinwalk_allocated_bytes ".Length), System.Globalization.CultureInfo.InvariantCulture, out var v))
                    return v;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        return null;
    }

    void Say(string text)
    {
        if (!Options.Quiet) AnsiConsole.MarkupLine("[grey]loadtest:[/] " + Markup.Escape(text));
    }

    static (string Ws, Uri Http) Bases(string server)
    {
        var uri = new Uri(server.Contains("://") ? server : "ws://" + server);
        var secure = uri.Scheme is "wss" or "https";
        var authority = uri.Authority;
        return ((secure ? "wss://" : "ws://") + authority, new Uri((secure ? "https://" : "http://") + authority));
    }
}
