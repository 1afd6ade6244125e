/*
 * Plays one guest over a WebSocket, from joining to leaving. JoinAsync must come first: it learns
 * the bot's id, starts the reading task and announces the bot; WalkAsync then drives MoveAsync on
 * a timer, and DisposeAsync closes the socket and waits for the reader. Walking and reading run at
 * the same time and both send, so all sending goes through SendAsync. A lost connection raises no
 * error there; it shows in Open, which ends the walk.
 */
using System.Net.WebSockets;
using System.Numerics;
using System.Text.Json;
using CoinWalk.Module.Multiplayer;

namespace CoinWalk.Tools.Bots;

/// <summary>
/// One bot player: joins the room over the game protocol, announces itself with send_local_player_data and walks
/// from spawn place to spawn place, sending on_move at a fixed rate as a window's avatar does. A newcomer's
/// player_info or player_session_data is answered with its announcement, so windows that join later see it too.
/// </summary>
public sealed class WalkingBot : IAsyncDisposable
{
    /// <summary>
    /// In map units per second: at ten moves a second a step is 0.22 long.
    /// </summary>
    const float WalkSpeed = 2.2f;
    static readonly TimeSpan pingEvery = TimeSpan.FromSeconds(10);

    readonly ClientWebSocket socket = new();
    /// <summary>
    /// A WebSocket allows one send at a time, while the walk and the answers to newcomers may both
    /// want to send.
    /// </summary>
    readonly SemaphoreSlim sendGate = new(1, 1);
    readonly IReadOnlyList<Vector3> places;
    readonly Random random;
    readonly Func<string, bool> isFellowBot;
    Vector3 position, target;
    float yaw, pause;
    int sequence;
    /// <summary>
    /// Starts as a finished task, so DisposeAsync can wait for it even if the bot never joined.
    /// </summary>
    Task reader = Task.CompletedTask;

    public WalkingBot(string name, string avatar, IReadOnlyList<Vector3> places, int seed, Func<string, bool>? isFellowBot = null)
    {
        if (places.Count == 0) throw new ArgumentException("a bot needs somewhere to walk", nameof(places));
        Name = name;
        Avatar = avatar;
        this.places = places;
        random = new Random(seed);
        this.isFellowBot = isFellowBot ?? (_ => false);
        position = places[random.Next(places.Count)];
        // May be the same place as the start; the first move then counts as an arrival and picks
        // another target.
        target = places[random.Next(places.Count)];
    }

    public string Name { get; }
    public string Avatar { get; }
    /// <summary>The id the server gave this bot in on_connect.</summary>
    public string Id { get; private set; } = "";
    public Vector3 Position => position;
    public bool Open => socket.State == WebSocketState.Open;
    public int MovesSent { get; private set; }
    /// <summary>Announcements sent in answer to newcomers.</summary>
    public int Answers => answers;
    /// <summary>
    /// A field of its own because Interlocked.Increment needs a reference, which a property cannot
    /// give.
    /// </summary>
    int answers;

    /// <summary>Connects, waits for on_connect and announces itself.</summary>
    public async Task JoinAsync(Uri address, CancellationToken cancel)
    {
        // Zero turns off the socket's automatic keep-alive; WalkAsync sends the protocol's own
        // ping instead.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(address, cancel);
        var buffer = new byte[16 * 1024];
        var first = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
        using (var doc = JsonDocument.Parse(buffer.AsMemory(0, first.Count)))
        {
            var root = doc.RootElement;
            if (root.GetProperty("_event").GetString() != RECIVED_EVENTS.on_connect)
                throw new InvalidDataException("the server's first message is not on_connect");
            Id = root.GetProperty("data").GetProperty("user_id").GetString() ?? "";
        }
        // Started only after the first message has been taken and Id is set: a socket allows one
        // receive at a time, and OnMessage needs Id to recognise the bot's own messages.
        reader = ReadAsync();
        await AnnounceAsync(cancel);
    }

    /// <summary>
    /// Used on joining and again for each newcomer, with the position at that moment, so a window
    /// that joins late places the bot where it has walked to.
    /// </summary>
    Task AnnounceAsync(CancellationToken cancel) => SendAsync(WireJson.SerializeToUtf8(new SEND_LOCAL_INFO_EVENT
    {
        _event = RECIVED_EVENTS.send_local_player_data,
        data = new SEND_LOCAL_INFO_DATA
        {
            player_id = Id,
            player_name = Name,
            animation_name = "",
            avatar_name = Avatar,
            instantiated_position = position,
            instantiated_Rotation = new Vector3(0, yaw, 0),
        },
    }), cancel);

    /// <summary>Walks and sends moves at <paramref name="rate"/> a second (and a ping now and then) until cancelled or closed.</summary>
    public async Task WalkAsync(double rate, CancellationToken cancel)
    {
        // A rate of 10 gives a move every 100 ms. The floor of 0.1 rules out a division by zero
        // and keeps the period at ten seconds or less.
        var period = TimeSpan.FromSeconds(1 / Math.Max(0.1, rate));
        using var timer = new PeriodicTimer(period);
        var sincePing = TimeSpan.Zero;
        try
        {
            while (Open && await timer.WaitForNextTickAsync(cancel))
            {
                // The step is sized by the nominal period, not by measured time, so after a delay
                // the bot falls behind rather than jumping ahead.
                await MoveAsync((float)period.TotalSeconds, cancel);
                sincePing += period;
                // At ten moves a second the hundredth move brings the sum to ten seconds and lets
                // the ping through.
                if (sincePing < pingEvery) continue;
                sincePing = TimeSpan.Zero;
                // date_time is the machine's running time in milliseconds, wrapped so that it
                // stays below one day.
                await SendAsync(WireJson.SerializeToUtf8(new TEST_PING_EVENT
                {
                    _event = RECIVED_EVENTS.ping,
                    data = new TEST_PING_DATA { ping = "ping", date_time = Environment.TickCount64 % 86_400_000 },
                }), cancel);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
    }

    /// <summary>One step of the walk: towards the target place, with now and then a short stop on arriving.</summary>
    public Task MoveAsync(float seconds, CancellationToken cancel)
    {
        var moving = true;
        // A resting bot still sends its move each time, marked idle and with the position
        // unchanged.
        if (pause > 0)
        {
            pause -= seconds;
            moving = false;
        }
        else
        {
            var to = target - position;
            // Only the horizontal distance counts. The bot keeps the height of its starting place,
            // here and on arrival, even if the target lies higher.
            to.Y = 0;
            var distance = to.Length();
            var step = WalkSpeed * seconds;
            // Lands exactly on the target instead of stepping past it, for instance with 0.15 left
            // and a step of 0.22. It also catches a distance of zero, which the division in the
            // other branch could not take.
            if (distance <= step)
            {
                position = target with { Y = position.Y };
                target = places[random.Next(places.Count)];
                // About one arrival in four is followed by a rest of one to three seconds,
                // beginning with the next move.
                if (random.Next(4) == 0) pause = 1f + (float)random.NextDouble() * 2f;
            }
            else
            {
                position += to / distance * step;
                // Degrees from the +Z axis towards +X, kept from 0 up to but not including 360:
                // heading along +X gives 90, along -X gives -90 + 360 = 270.
                yaw = (MathF.Atan2(to.X, to.Z) * 180f / MathF.PI + 360f) % 360f;
            }
        }
        // Counted before sending, so a move that SendAsync drops on a closed socket is included.
        MovesSent++;
        return SendAsync(WireJson.SerializeToUtf8(new MOVEMENT_EVENT
        {
            _event = RECIVED_EVENTS.on_move,
            data = new MOVEMENT_DATA
            {
                sequance = ++sequence,
                player_id = Id,
                player_position = position,
                rotation_y = yaw,
                animation_name = moving ? "walk_forward" : "idle",
                playerSpeed = moving ? 3f : 0f,
                isMoving = moving,
            },
        }), cancel);
    }

    async Task SendAsync(byte[] message, CancellationToken cancel)
    {
        // Waits outside the try block, so a cancelled wait does not release a gate it never took.
        await sendGate.WaitAsync(cancel);
        try
        {
            // On a socket that is no longer open the message is dropped silently.
            if (Open) await socket.SendAsync(message, WebSocketMessageType.Binary, true, cancel);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        finally
        {
            sendGate.Release();
        }
    }

    async Task ReadAsync()
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Takes no cancellation, because cancelling a receive aborts the whole socket.
                    // Reading ends with the server's close message or when the socket fails or is
                    // disposed.
                    r = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    count += r.Count;
                } while (!r.EndOfMessage && count < buffer.Length);
                // A message can arrive in several pieces, gathered above at growing offsets; it is
                // handed on only once its end has been seen.
                if (r.EndOfMessage) OnMessage(buffer.AsSpan(0, count));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    void OnMessage(ReadOnlySpan<byte> message)
    {
        string? name;
        try
        {
            // Looks at the name first, so the moves of other players, which make up much of a busy
            // room, are not parsed into objects.
            name = WireJson.ReadEventName(message);
        }
        catch (JsonException)
        {
            return;
        }
        if (name is not (RECIVED_EVENTS.player_info or RECIVED_EVENTS.player_session_data_Async)) return;
        string from;
        try
        {
            // Missing data or a missing id becomes an empty string, which is ignored further down.
            from = name == RECIVED_EVENTS.player_info
                ? WireJson.Parse<PERSONAL_INFO_EVENT>(message).data?.player_id ?? ""
                : WireJson.Parse<BUFFERED_PLAYER_INFO_EVENT>(message).data?.player_id ?? "";
        }
        catch (JsonException)
        {
            return;
        }
        // Every player answers a newcomer; bots of one run know each other already.
        if (from.Length == 0 || from == Id || isFellowBot(from)) return;
        Interlocked.Increment(ref answers);
        // Not awaited, so the reader goes straight on to the next message; the send waits its turn
        // at sendGate.
        _ = AnnounceAsync(CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            // Sends the close message without waiting for the reply, which is left to the reading
            // task.
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        // Gives the reader three seconds to see the server's close. The empty continuation
        // swallows a timeout, so the socket is disposed either way, which also ends a receive
        // still waiting.
        await reader.WaitAsync(TimeSpan.FromSeconds(3)).ContinueWith(_ => { }, TaskScheduler.Default);
        socket.Dispose();
        sendGate.Dispose();
    }
}
