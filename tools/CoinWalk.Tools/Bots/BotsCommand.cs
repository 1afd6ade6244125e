/*
 * Fills a room with walking bots from the command line. Create turns the options into a BotOptions
 * and calls RunAsync, which looks up the map through BotRoom, joins the WalkingBots one after
 * another, lets them walk at the same time and disposes them whatever happened. The joined bots
 * share one set of ids, by which they recognise each other. The exit code is 0 only if every bot
 * that joined is still connected at the end.
 */
using System.CommandLine;
using System.Diagnostics;
using CoinWalk.Tools.Bots;

namespace CoinWalk.Tools;

/// <summary>`coinwalk bots`: guest bots that join a map's room, as "Play online" does, and walk about its plaza.</summary>
public static class BotsCommand
{
    public static Command Create()
    {
        var server = new Option<string>("--server") { Description = "game server address (ws://HOST:PORT)", DefaultValueFactory = _ => "ws://127.0.0.1:8090" };
        var content = new Option<string>("--content") { Description = "content service address (default: the game server's)", DefaultValueFactory = _ => "" };
        var count = new Option<int>("--count") { Description = "bots to join", DefaultValueFactory = _ => 10 };
        var map = new Option<string>("--map") { Description = "the map's name, as on the Maps screen", DefaultValueFactory = _ => "Fantasy Village" };
        var rate = new Option<double>("--rate") { Description = "moves per second of each bot", DefaultValueFactory = _ => 10 };
        var seconds = new Option<double>("--seconds") { Description = "how long they walk (0: until Ctrl+C)", DefaultValueFactory = _ => 0 };
        var command = new Command("bots", "guest bots that join a map's room and walk about its plaza") { server, content, count, map, rate, seconds };
        command.SetAction(async (parse, cancel) =>
        {
            // Out-of-range numbers are pulled into range without an error: a count of 0 becomes 1
            // and 5000 becomes 1000, a rate of 0 becomes 0.1 and 100 becomes 40. Seconds is left
            // as given, since 0 or less means no time limit.
            var options = new BotOptions
            {
                Server = parse.GetValue(server)!,
                Content = parse.GetValue(content)!,
                Count = Math.Clamp(parse.GetValue(count), 1, 1000),
                Map = parse.GetValue(map)!,
                Rate = Math.Clamp(parse.GetValue(rate), 0.1, 40),
                Seconds = parse.GetValue(seconds),
            };
            // Failures that come from addresses, the network or bad content end in one line and
            // exit code 1. Other exceptions, cancellation among them, pass through.
            try
            {
                return await RunAsync(options, Console.Out, cancel);
            }
            catch (Exception e) when (e is HttpRequestException or InvalidDataException or UriFormatException or System.Text.Json.JsonException
                or System.Net.WebSockets.WebSocketException or CoinWalk.Content.Format.Bundles.BundleFormatException)
            {
                Console.Error.WriteLine("coinwalk bots: " + e.Message);
                return 1;
            }
        });
        return command;
    }

    /// <summary>Joins the bots, walks them until the time is up or <paramref name="cancel"/> fires, then has them leave.</summary>
    public static async Task<int> RunAsync(BotOptions options, TextWriter say, CancellationToken cancel)
    {
        if (!Uri.TryCreate(options.Server.TrimEnd('/'), UriKind.Absolute, out var ws) || ws.Scheme is not ("ws" or "wss"))
            throw new InvalidDataException($"--server must be a ws:// or wss:// address, not '{options.Server}'");
        var http = new UriBuilder(ws) { Scheme = ws.Scheme == "wss" ? "https" : "http", Path = "/" }.Uri;
        var content = options.Content.Length > 0 ? new Uri(options.Content.TrimEnd('/') + "/") : http;
        if (content.Scheme is not ("http" or "https")) throw new InvalidDataException($"--content must be an http:// or https:// address, not '{options.Content}'");

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var room = await BotRoom.FindAsync(client, content, options.Map, cancel);
        var avatars = await BotRoom.AvatarsAsync(client, content, cancel);
        say.WriteLine($"coinwalk bots: {options.Count} bots for '{room.MapName}' (map {room.MapId}, campaign {room.CampaignId}{(room.SharedCoins ? ", shared coins" : "")}), {room.Places.Count} spawn places");

        // Filled by the join loop while the readers of bots already in the room look ids up from
        // their own tasks, hence the lock on both sides.
        var ids = new HashSet<string>();
        bool IsBot(string id)
        {
            lock (ids) return ids.Contains(id);
        }
        var bots = new List<WalkingBot>();
        try
        {
            var failed = 0;
            for (var i = 0; i < options.Count; i++)
            {
                // The seed depends only on the bot's number, so bot 3 draws the same random
                // numbers in every run. Avatars are dealt in turn: with four of them, the fifth
                // bot wears the first again.
                var bot = new WalkingBot($"Bot {i + 1}", avatars[i % avatars.Count], room.Places, seed: 1000 + i, IsBot);
                try
                {
                    var token = await BotRoom.GuestTokenAsync(client, http, bot.Name, bot.Avatar, cancel);
                    // The 15 seconds cover connecting, on_connect and the announcement. The token
                    // request before it has the client's own 30 seconds.
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    timeout.CancelAfter(TimeSpan.FromSeconds(15));
                    await bot.JoinAsync(room.AddressFor(ws.ToString(), token), timeout.Token);
                    lock (ids) ids.Add(bot.Id);
                    bots.Add(bot);
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidDataException
                    or System.Text.Json.JsonException && !cancel.IsCancellationRequested)
                {
                    // Reached only while the user has not cancelled, so a timeout costs one bot
                    // and the loop goes on, whereas Ctrl+C leaves through the finally block. The
                    // bot is disposed here because it never got into the list that finally
                    // disposes. A refused guest token is not caught here and ends the run.
                    failed++;
                    say.WriteLine($"coinwalk bots: {bot.Name} did not join: {e.Message}");
                    await bot.DisposeAsync();
                }
            }
            if (bots.Count == 0) return 1;
            say.WriteLine($"coinwalk bots: {bots.Count} joined{(failed > 0 ? $", {failed} failed" : "")}; walking at {options.Rate:0.#} moves a second"
                + (options.Seconds > 0 ? $" for {options.Seconds:0.#} s" : " (Ctrl+C ends)"));

            // Linked, so the walk ends at the time limit or at Ctrl+C, whichever comes first;
            // without a limit only the latter counts.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            if (options.Seconds > 0) stop.CancelAfter(TimeSpan.FromSeconds(options.Seconds));
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(bots.Select(b => b.WalkAsync(options.Rate, stop.Token)));
            // Must be counted before the finally block closes the connections.
            var open = bots.Count(b => b.Open);
            say.WriteLine($"coinwalk bots: {bots.Sum(b => b.MovesSent):N0} moves in {clock.Elapsed.TotalSeconds:0.0} s, {open} of {bots.Count} still connected");
            return open == bots.Count ? 0 : 1;
        }
        finally
        {
            // Disposed side by side, since each bot may wait some seconds for its server to
            // answer.
            await Task.WhenAll(bots.Select(b => b.DisposeAsync().AsTask()));
        }
    }
}
