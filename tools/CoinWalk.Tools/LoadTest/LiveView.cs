/*
 * Shows the progress of a load run and also paces it: LoadRun awaits RunAsync for each phase, so
 * the time spent here is the length of that phase. Each refresh takes a snapshot of the run and
 * turns the growth of its totals since the last refresh into rates per second. Those last totals
 * carry over from one phase to the next, so one instance follows the whole run, with refreshes one
 * after another.
 */
using System.Diagnostics;
using Spectre.Console;

namespace CoinWalk.Tools.LoadTest;

/// <summary>The live table of a run (a line every few seconds when the output is not a terminal).</summary>
public sealed class LiveView(LoadRun run, LoadOptions options)
{
    long lastSent, lastMoves;
    long lastAt = Stopwatch.GetTimestamp();

    public async Task RunAsync(TimeSpan length, string phase, CancellationToken cancel)
    {
        var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        if (options.Quiet || !AnsiConsole.Profile.Capabilities.Interactive)
        {
            // Quiet drops the printing but not the waiting, because the caller relies on this
            // lasting the whole phase.
            while (Stopwatch.GetTimestamp() < until)
            {
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, Remaining(until))), cancel);
                if (!options.Quiet) AnsiConsole.WriteLine(Line(phase));
            }
            return;
        }
        await AnsiConsole.Live(Table(phase)).StartAsync(async ctx =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(1, Remaining(until))), cancel);
                ctx.UpdateTarget(Table(phase));
            }
        });
    }

    /// <summary>
    /// The floor keeps the delay positive when the deadline passes just after the loop test.
    /// </summary>
    static double Remaining(long until) => Math.Max(0.01, (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);

    (double SentRate, double MoveRate, double P50, double P99) Rates()
    {
        var s = run.Snapshot();
        var now = Stopwatch.GetTimestamp();
        var dt = Math.Max(1e-3, (now - lastAt) / (double)Stopwatch.Frequency);
        // Growth from 5,000 to 6,000 sends over 0.5 s gives 2,000 per second; the quantiles
        // instead cover the measured window so far.
        var result = ((s.Sent - lastSent) / dt, (s.Moves - lastMoves) / dt, s.P50, s.P99);
        (lastSent, lastMoves, lastAt) = (s.Sent, s.Moves, now);
        return result;
    }

    Table Table(string phase)
    {
        var (sent, moves, p50, p99) = Rates();
        var table = new Table().Title($"coinwalk loadtest [bold]{Markup.Escape(options.Label)}[/] ({phase})");
        table.AddColumns("players", "rooms", "sent/s", "relayed/s", "p50 ms", "p99 ms");
        table.AddRow($"{options.Players}", $"{options.Rooms}", $"{sent:N0}", $"{moves:N0}", Ms(p50), Ms(p99));
        return table;
    }

    string Line(string phase)
    {
        var (sent, moves, p50, p99) = Rates();
        return $"loadtest {options.Label} ({phase}): sent/s {sent:N0}  relayed/s {moves:N0}  p50 {Ms(p50)} ms  p99 {Ms(p99)} ms";
    }

    /// <summary>
    /// NaN comes from an empty histogram, as during warm-up when no move falls in the window.
    /// </summary>
    static string Ms(double v) => double.IsNaN(v) ? "-" : v.ToString("0.00");
}
