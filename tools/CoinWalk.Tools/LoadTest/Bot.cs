/*
 * Simulates one player on a WebSocket for a load test and reports what it sends and receives to
 * the shared LoadRun. ConnectAsync must finish first; it starts the receive loop, which runs by
 * itself until the socket closes or fails. Move is called from outside for each step, formats one
 * message into a reused buffer and sends it without waiting. The sending flag protects that
 * buffer, and coinGate protects the coin state that the receive loop fills and Step reads.
 * CloseAsync ends the connection and disposes the socket.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace CoinWalk.Tools.LoadTest;

/// <summary>
/// One simulated player: joins, then sends on_move at the given rate. The move's `sequance` carries the send time
/// (microseconds since the run began), which receivers ignore and the relay passes on, so every bot can time
/// what it receives.
/// </summary>
public sealed class Bot
{
    /// <summary>
    /// Moves are recognised by these leading bytes without parsing any JSON, which works only while
    /// senders write _event first and without spaces, as Format does.
    /// </summary>
    static readonly byte[] moveEvent = "{\"_event\":\"on_move\""u8.ToArray();
    static readonly byte[] sequenceKey = "\"sequance\":"u8.ToArray();

    readonly LoadRun run;
    readonly ClientWebSocket socket = new();
    /// <summary>
    /// Belongs to the send in flight while sending is 1; one whole move has to fit in it.
    /// </summary>
    readonly byte[] sendBuffer = new byte[512];
    readonly float centreX, centreZ;
    /// <summary>
    /// 1 while a send is in flight, else 0.
    /// </summary>
    int sending;
    double angle;
    // Shared-coin rooms: the coins this bot knows of and walks to, one after another.
    readonly object coinGate = new();
    readonly Dictionary<int, (float X, float Z)> coins = [];
    (float X, float Z) position;
    /// <summary>
    /// Index of the coin being walked to, or -1 for none.
    /// </summary>
    int target = -1;

    public Bot(LoadRun run, int index, int room)
    {
        this.run = run;
        Index = index;
        Room = room;
        Id = "bot" + index;
        // Spreads the circle centres over a grid 3 units apart: bot 9 gets X = 2 * 3 = 6 and Z = 4
        // * 3 = 12. The pattern repeats every 35 bots.
        centreX = index % 7 * 3f;
        centreZ = index % 5 * 3f;
        // Zero turns the client's keep-alive off, so it adds no frames of its own to the measured
        // traffic.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public int Index { get; }
    public int Room { get; }
    public string Id { get; private set; }
    public bool Connected { get; private set; }
    public long NextDue;

    public async Task ConnectAsync(Uri address, CancellationToken cancel)
    {
        await socket.ConnectAsync(address, cancel);
        // In raw mode no greeting is awaited and the bot keeps the id made in the constructor.
        if (!run.Options.Raw)
        {
            // The first message of a game server is on_connect with the id it gives this bot.
            var buffer = new byte[4096];
            var r = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, r.Count));
            if (doc.RootElement.GetProperty("_event").GetString() != "on_connect") throw new InvalidDataException("first message is not on_connect");
            Id = doc.RootElement.GetProperty("data").GetProperty("user_id").GetString()!;
        }
        // Set before the loop starts, because the loop's finally block clears it; the other way
        // round, a connection lost at once could stay marked as connected.
        Connected = true;
        _ = ReceiveLoopAsync();
    }

    async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                // Joins the fragments of one message. The length check stops the loop at a full
                // buffer, so a message over 64 KB reaches OnMessage in pieces.
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    count += r.Count;
                } while (!r.EndOfMessage && count < buffer.Length);
                OnMessage(buffer.AsSpan(0, count));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
        finally
        {
            // A connection that ends while the run is stopping is expected and not counted as a
            // disconnect.
            if (!run.Stopping) run.CountDisconnect();
            Connected = false;
        }
    }

    void OnMessage(ReadOnlySpan<byte> message)
    {
        // The clock is read first so that the work below does not add to the measured delay.
        var now = run.NowMicros();
        if (!message.StartsWith(moveEvent))
        {
            run.CountOther();
            if (run.Options.SharedCoins) OnCoinMessage(message);
            return;
        }
        var at = message.IndexOf(sequenceKey);
        // The parser stops at the first character that is not a digit, so "sequance":12345, gives
        // 12345. A move without a readable number is dropped uncounted.
        if (at < 0 || !Utf8Parser.TryParse(message[(at + sequenceKey.Length)..], out long sentAt, out _)) return;
        run.CountMove(sentAt, now);
    }

    void OnCoinMessage(ReadOnlySpan<byte> message)
    {
        try
        {
            using var doc = JsonDocument.Parse(message.ToArray());
            var root = doc.RootElement;
            var name = root.GetProperty("_event").GetString();
            // Step reads the same coins from the thread that calls Move.
            lock (coinGate)
            {
                if (name == "collectables_locations")
                {
                    // This message carries the full list, so it replaces everything known and the
                    // old target is dropped with it.
                    coins.Clear();
                    foreach (var c in root.GetProperty("data").GetProperty("collectables").EnumerateArray())
                    {
                        var p = c.GetProperty("position");
                        coins[c.GetProperty("index").GetInt32()] = (p.GetProperty("x").GetSingle(), p.GetProperty("z").GetSingle());
                    }
                    target = -1;
                }
                else if (name is "collectable_remove" or "collectable_collision")
                {
                    // Both events take the coin away, but only a collision counts as collected,
                    // once for each bot that receives it.
                    var index = root.GetProperty("data").GetProperty("index").GetInt32();
                    coins.Remove(index);
                    if (index == target) target = -1;
                    if (name == "collectable_collision") run.CountCoin();
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
    }

    /// <summary>Next position: towards the current coin in a shared-coin room, else round a small circle.</summary>
    (float X, float Z) Step()
    {
        lock (coinGate)
        {
            if (coins.Count > 0)
            {
                // The index spreads bots over the coins: with 5 coins, bot 7 picks the one at
                // position 2. The choice is kept until that coin is gone.
                if (target < 0 || !coins.ContainsKey(target)) target = coins.Keys.ElementAt(Index % coins.Count);
                var (tx, tz) = coins[target];
                var (dx, dz) = (tx - position.X, tz - position.Z);
                var d = MathF.Sqrt(dx * dx + dz * dz);
                // Moves at most 0.4 units and does not overshoot. A coin 3 away in X and 4 in Z
                // has d = 5, so the step is 0.24 and 0.32. At d = 0 the position stays, which
                // avoids dividing by zero.
                var step = MathF.Min(d, 0.4f);
                if (d > 0) position = (position.X + dx / d * step, position.Z + dz / d * step);
                return position;
            }
        }
        // A circle of radius 4 around this bot's centre. Move adds 0.05 radians each time, so a
        // lap takes about 126 moves.
        position = (centreX + 4 * MathF.Cos((float)angle), centreZ + 4 * MathF.Sin((float)angle));
        return position;
    }

    /// <summary>Sends one move unless the previous one is still on its way (then it counts as skipped).</summary>
    public void Move()
    {
        if (!Connected) return;
        // Claims the send buffer atomically, and must come before Format writes to it; otherwise a
        // slow send could go out with the next move's bytes.
        if (Interlocked.CompareExchange(ref sending, 1, 0) != 0)
        {
            run.CountSkipped();
            return;
        }
        angle += 0.05;
        // Stamped before formatting, so the measured delay includes building the message.
        var sentAt = run.NowMicros();
        var length = Format(sentAt);
        run.CountSent(Room, sentAt);
        _ = SendAsync(length);
    }

    async Task SendAsync(int length)
    {
        try
        {
            await socket.SendAsync(sendBuffer.AsMemory(0, length), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            run.CountSendError();
        }
        finally
        {
            // In the finally block so that a failed send frees the buffer too; without that every
            // later move would be skipped.
            Volatile.Write(ref sending, 0);
        }
    }

    /// <summary>
    /// Writes the move as JSON straight into sendBuffer and returns its length. The order of the
    /// first keys matters, since OnMessage matches the start of the message.
    /// </summary>
    int Format(long sentAt)
    {
        var (x, z) = Step();
        // Turns radians into degrees and wraps them below 360: an angle of 2 gives about 114.6.
        var yaw = (float)(angle * 57.2958 % 360);
        var w = new SpanWriter(sendBuffer);
        w.Text("{\"_event\":\"on_move\",\"data\":{\"sequance\":"u8);
        w.Number((int)sentAt);
        w.Text(",\"player_id\":\""u8);
        w.Ascii(Id);
        w.Text("\",\"player_position\":{\"x\":"u8);
        w.Number(x);
        w.Text(",\"y\":0.0,\"z\":"u8);
        w.Number(z);
        w.Text("},\"rotation_y\":"u8);
        w.Number(yaw);
        w.Text(",\"animation_name\":\"run\",\"playerSpeed\":1.0,\"isMoving\":true,\"isFalling\":false,\"isRunning\":true}}"u8);
        return w.Length;
    }

    public async Task CloseAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // Sends the close frame without waiting for the other side's answer, for at most 5 s.
            // The dispose below also ends a receive still pending in the loop, which catches the
            // resulting exception.
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>
    /// Appends to a buffer the caller owns. Length is both the bytes written so far and the next
    /// write position, so calls must come in output order.
    /// </summary>
    ref struct SpanWriter(Span<byte> target)
    {
        readonly Span<byte> target = target;
        public int Length;

        public void Text(ReadOnlySpan<byte> s)
        {
            s.CopyTo(target[Length..]);
            Length += s.Length;
        }

        public void Ascii(string s) => Length += Encoding.ASCII.GetBytes(s, target[Length..]);

        public void Number(int n)
        {
            Utf8Formatter.TryFormat(n, target[Length..], out var written);
            Length += written;
        }

        public void Number(float f)
        {
            // Utf8Formatter ignores the system's culture, so the decimal sign is a point, as JSON
            // requires: 1.5 becomes 1.500.
            Utf8Formatter.TryFormat(MathF.Round(f, 3), target[Length..], out var written, new System.Buffers.StandardFormat('F', 3));
            Length += written;
        }
    }
}
