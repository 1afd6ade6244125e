/*
 * Builds the sample content into a folder, shows progress on the way and ends with a table of
 * per-map figures. Run chooses between plain lines and live bars, but both ways call the same
 * builder and leave their outcome in one result variable for the summary. The exit code is 0 on
 * success and 1 when a file or argument error stops the build.
 */
using CoinWalk.Content.Generators.SampleContent;
using Spectre.Console;

namespace CoinWalk.Tools.ContentBuild;

/// <summary>Runs the sample content build with one progress bar per content part and prints a summary.</summary>
public static class ContentBuildRunner
{
    public static int Run(DirectoryInfo outDir, bool quiet)
    {
        try
        {
            var console = AnsiConsole.Console;
            SampleContentResult result;
            // Live bars need an interactive terminal; with redirected output a part gets one line
            // when its fraction reaches 1, and with quiet not even that.
            if (quiet || !console.Profile.Capabilities.Interactive)
            {
                result = SampleContentBuilder.Build(outDir.FullName, new Progress<SampleContentProgress>(p =>
                {
                    if (!quiet && p.Fraction >= 1) Console.WriteLine($"{p.Part}: {p.Message}");
                }));
            }
            else
            {
                // The compiler cannot see that the callback below assigns this. Start returns only
                // after the callback has run, so the table never reads the null.
                result = null!;
                console.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                    .Start(ctx =>
                    {
                        var tasks = new Dictionary<string, ProgressTask>();
                        var reporter = new SyncProgress(p =>
                        {
                            // A part gets its bar at its first report. The maximum of 1 lets the
                            // fraction serve as the value: 0.25 shows as 25 %.
                            if (!tasks.TryGetValue(p.Part, out var task)) tasks[p.Part] = task = ctx.AddTask(p.Part, maxValue: 1);
                            task.Value = p.Fraction;
                            // Square brackets in a message would otherwise be read as Spectre
                            // markup.
                            task.Description = $"{p.Part}: {Markup.Escape(p.Message)}";
                        });
                        result = SampleContentBuilder.Build(outDir.FullName, reporter);
                    });
            }

            var table = new Table().AddColumns("map", "bundle bytes", "draw calls", "triangles", "objects", "coin places", "spawn places");
            foreach (var m in result.Maps)
                table.AddRow(m.MapName, m.Stats.BundleBytes.ToString("N0"), m.Stats.DrawCalls.ToString(), m.Stats.Triangles.ToString("N0"),
                    m.Stats.Objects.ToString("N0"), $"{m.Stats.SidewalkPlaces} + {m.Stats.InsidePlaces}", m.Stats.SpawnPlaces.ToString());
            AnsiConsole.Write(table);
            // The interpolated form escapes the inserted values, so a folder name with brackets
            // prints as it is.
            AnsiConsole.MarkupLineInterpolated($"wrote {result.Files.Count} files to [bold]{result.OutDir}[/] in {result.Elapsed.TotalSeconds:F1} s");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"content build failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reports on the calling thread (Progress&lt;T&gt; would post to the thread pool).</summary>
    sealed class SyncProgress(Action<SampleContentProgress> report) : IProgress<SampleContentProgress>
    {
        readonly object gate = new();

        public void Report(SampleContentProgress value)
        {
            // The callback changes a plain Dictionary, so reports from different threads must take
            // turns.
            lock (gate) report(value);
        }
    }
}
