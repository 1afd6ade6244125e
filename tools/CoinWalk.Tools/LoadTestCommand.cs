/*
 * Defines the loadtest command and turns its options into a LoadOptions for LoadRun. When the
 * command is invoked, the action runs the test to its end, prints the report as a table and then
 * writes it as JSON if a file was named. The exit code tells a script whether the test could run
 * at all, not whether the server did well.
 */
using System.CommandLine;
using System.Text.Json;
using CoinWalk.Tools.LoadTest;
using Spectre.Console;

namespace CoinWalk.Tools;

/// <summary>`coinwalk loadtest`: bots that join rooms, move at a rate, and measure the relay.</summary>
public static class LoadTestCommand
{
    /// <summary>
    /// Only builds the command; nothing connects until the parsed command line invokes the action.
    /// </summary>
    public static Command Create()
    {
        // The action sets the matching LoadOptions properties from these options, so for this
        // command the defaults here win over those in LoadOptions.
        var server = new Option<string>("--server") { Description = "server address (ws://HOST:PORT)", DefaultValueFactory = _ => "ws://127.0.0.1:8090" };
        var rooms = new Option<int>("--rooms") { Description = "rooms to spread the bots over", DefaultValueFactory = _ => 10 };
        var players = new Option<int>("--players") { Description = "bots in total", DefaultValueFactory = _ => 100 };
        var rate = new Option<double>("--rate") { Description = "moves per second of each bot", DefaultValueFactory = _ => 10 };
        var seconds = new Option<double>("--seconds") { Description = "length of the measured window", DefaultValueFactory = _ => 30 };
        var warmup = new Option<double>("--warmup") { Description = "seconds of moving before measuring", DefaultValueFactory = _ => 3 };
        var shared = new Option<bool>("--shared-coins") { Description = "join shared-coin rooms (/eg)" };
        var raw = new Option<bool>("--raw") { Description = "the server is a bare relay: no tokens, no on_connect" };
        // Takes several ids after one --server-pid. ProcessStats adds them up and gives null if
        // one can't be read, so a single wrong id removes the CPU figures for all.
        var pid = new Option<int[]>("--server-pid")
        {
            Description = "server processes on this machine (every node of a cluster), for their CPU and memory",
            AllowMultipleArgumentsPerToken = true,
        };
        var json = new Option<FileInfo?>("--json") { Description = "write the report as JSON to this file" };
        var label = new Option<string>("--label") { Description = "name of the run in the report", DefaultValueFactory = _ => "server" };
        var quiet = new Option<bool>("--quiet") { Description = "no live table" };
        var adminKey = new Option<string>("--admin-key")
        {
            Description = "the server's admin key, to read its /metrics (default: the COINWALK_Game__AdminKey variable)",
            DefaultValueFactory = _ => Environment.GetEnvironmentVariable("COINWALK_Game__AdminKey") ?? "",
        };

        // A new option has to be listed here to be parsed, and read in the action to have an
        // effect.
        var command = new Command("loadtest", "load generator: relay latency p50/p99, messages per second, drops")
        {
            server, rooms, players, rate, seconds, warmup, shared, raw, pid, json, label, quiet, adminKey,
        };
        command.SetAction(async (parse, cancel) =>
        {
            // Numbers that are too small are raised rather than refused: --rooms 0 becomes 1 and
            // --seconds 0 becomes 1. The floor on the rate also keeps LoadRun's division finite,
            // with 0.1 moves per second giving a period of 10 seconds.
            var options = new LoadOptions
            {
                Server = parse.GetValue(server)!,
                Rooms = Math.Max(1, parse.GetValue(rooms)),
                Players = Math.Max(1, parse.GetValue(players)),
                Rate = Math.Max(0.1, parse.GetValue(rate)),
                Seconds = Math.Max(1, parse.GetValue(seconds)),
                WarmupSeconds = Math.Max(0, parse.GetValue(warmup)),
                SharedCoins = parse.GetValue(shared),
                Raw = parse.GetValue(raw),
                ServerPids = parse.GetValue(pid) ?? [],
                Label = parse.GetValue(label)!,
                Quiet = parse.GetValue(quiet),
                AdminKey = parse.GetValue(adminKey)!,
            };
            LoadReport report;
            try
            {
                report = await LoadRun.RunAsync(options, cancel);
            }
            catch (HttpRequestException e)
            {
                // This comes from the guest token step; LoadRun handles a failed metrics request
                // itself. The message is escaped because square brackets in it would be read as
                // Spectre markup.
                AnsiConsole.MarkupLine("[red]loadtest:[/] " + Markup.Escape("no guest tokens from the server (" + e.Message + "); use --raw for a bare relay"));
                return 1;
            }
            Print(report);
            // Printed first, so the result is on screen even if writing the file fails. An
            // existing file is overwritten.
            if (parse.GetValue(json) is { } file)
                await File.WriteAllTextAsync(file.FullName, JsonSerializer.Serialize(report, LoadReportJson.Default.LoadReport), cancel);
            // Drops, send errors and partial connect failures still give 0; a script that cares
            // about them has to read the JSON.
            return report.connected == 0 ? 1 : 0;
        });
        return command;
    }

    /// <summary>
    /// Rows for coins, server CPU, allocations and memory appear only when there is something to
    /// show, so a run without process ids has a shorter table.
    /// </summary>
    public static void Print(LoadReport r)
    {
        var table = new Table().Title($"loadtest result: {Markup.Escape(r.label)}").AddColumns("measure", "value");
        table.AddRow("bots connected", $"{r.connected} / {r.players} in {r.rooms} rooms");
        // The seconds are the measured length of the window, which can differ a little from the
        // length asked for.
        table.AddRow("window", $"{r.seconds:0.0} s at {r.rate} moves/s per bot");
        table.AddRow("moves sent", $"{r.sent:N0}");
        table.AddRow("deliveries expected", $"{r.expected:N0}");
        // P3 scales the fraction to a percentage with three decimals, so 0.99 shows as 99.000.
        table.AddRow("delivered", $"{r.delivered:N0} ({r.delivered_fraction:P3})");
        // Held at zero so that more deliveries than expected don't show as negative drops; 1,000
        // expected and 990 delivered gives 10.
        table.AddRow("dropped", $"{Math.Max(0, r.expected - r.delivered):N0}");
        table.AddRow("relayed msgs/s", $"{r.relay_msgs_per_s:N0}");
        table.AddRow("latency p50 / p99 / p99.9", $"{r.p50_ms:0.00} / {r.p99_ms:0.00} / {r.p999_ms:0.00} ms");
        table.AddRow("skipped sends / send errors / disconnects", $"{r.skipped_sends} / {r.send_errors} / {r.disconnects}");
        if (r.coins_collected > 0) table.AddRow("shared coins collected", $"{r.coins_collected:N0}");
        if (r.server_cpu_seconds is double cpu)
            table.AddRow("server CPU", $"{cpu:0.00} s ({r.server_cpu_us_per_delivered:0.000} µs per delivered message)");
        if (r.server_alloc_bytes_per_delivered is double alloc) table.AddRow("server allocations", $"{alloc:0.000} bytes per delivered message");
        if (r.server_rss_mb is double rss) table.AddRow("server memory", $"{rss:0} MiB resident, {r.server_peak_rss_mb:0} MiB peak");
        table.AddRow("load generator CPU", $"{r.loadgen_cpu_seconds:0.00} s");
        AnsiConsole.Write(table);
    }
}
