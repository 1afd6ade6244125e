/*
 * Tests the link between the engine and its host program inside the test process, on a headless
 * engine. Start builds an engine and a link over a temporary folder, fed by a script file or by
 * text standing in for stdin, and each test then steps or runs the engine and looks at the error
 * writer, the output, the events file or the preference store. The module keeps static state, so
 * it is reset around each test.
 */
using CoinWalk.Desktop.Hosting;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;
using CoinWalk.TestSupport;

namespace CoinWalk.Desktop.Tests.Hosting;

/// <summary>
/// xunit does not run the tests of one collection in parallel with each other, which matters
/// because they share the module's static state.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopHostLinkTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "coinwalk-link-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xunit creates a new instance for each test, so this runs before every one of them and clears
    /// what an earlier test in the process left behind.
    /// </summary>
    public DesktopHostLinkTests() => ModuleStatics.Reset();

    public void Dispose()
    {
        ModuleStatics.Reset();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    (HeadlessHost Engine, DesktopHostLink Link, StringWriter Errors) Start(string? script = null, string? stdin = null,
        StringWriter? stdout = null)
    {
        // Leaving stdin null also leaves the host mode null, so a script test runs without a stdio
        // host. The caller owns both the engine and the link; the tests nest their using blocks so
        // that the link is disposed while the engine is still alive.
        Directory.CreateDirectory(dir);
        string? scriptPath = null;
        if (script is not null)
        {
            scriptPath = Path.Combine(dir, "s.jsonl");
            File.WriteAllText(scriptPath, script);
        }
        var errors = new StringWriter();
        var engine = new HeadlessHost(seed: 3);
        ModuleNotices.AllowNormalPlay(engine);
        var link = DesktopHostLink.Start(engine.Context, new DesktopHostLinkOptions
        {
            BuiltIn = TestBuiltIn.Content,
            DataDir = Path.Combine(dir, "data"),
            ScriptPath = scriptPath,
            EventsPath = Path.Combine(dir, "e.jsonl"),
            HostMode = stdin is null ? null : "stdio",
            Input = new StringReader(stdin ?? ""),
            Output = stdout ?? new StringWriter(),
            Errors = errors,
        });
        return (engine, link, errors);
    }

    /// <summary>
    /// Called after the link is disposed, when nothing more is being written to the file.
    /// </summary>
    string[] EventLines() => File.ReadAllLines(Path.Combine(dir, "e.jsonl"));

    [Fact]
    public void AComponentThatThrowsReachesTheProgramsLogWithItsException()
    {
        // The five second wait keeps the script pending while the test steps the frames by hand.
        var (engine, link, errors) = Start("{\"wait\":5}\n");
        using (engine)
        using (link)
        {
            engine.ExpectError("Throwing.Update on 'Broken' failed");
            engine.Context.Scenes.ActiveScene.CreateObject("Broken").AddComponent<Throwing>();
            engine.Step(2);
        }
        // Both halves matter: the engine's message tells which component failed on which object,
        // and the exception text tells why.
        Assert.Contains("fail: Throwing.Update on 'Broken' failed System.InvalidOperationException: broken on purpose", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AFullDiskDuringPlayFailsTheSavesWithErrorsAndTheExitStillEndsCleanly()
    {
        var (engine, link, errors) = Start("{\"wait\":5}\n");
        using (engine)
        {
            engine.Step(3);
            // This first round is handled before the size cap, so "En" is already on disk when the
            // disk "fills up".
            link.Services.Commands.Enqueue("SetLanguage", "En");
            link.Services.Commands.Enqueue("OnPause", "");
            engine.Step(2);
            // From here the database may not grow. SQLite reports that as error 13, its code for a
            // full database, so no disk has to be filled.
            link.Store.CapSize();
            engine.AllowError("SaveCachedPreferanceData SQLite Error 13");
            engine.ExpectError("preferences: not saved at exit: SQLite Error 13");
            // A value of 60,000 characters needs new database pages, so it cannot slip into space
            // that is already allocated.
            link.Services.Commands.Enqueue("SetLanguage", new string('a', 60_000));
            link.Services.Commands.Enqueue("OnPause", "");
            engine.Step(2);
            // Disposed by hand while the engine still lives: the exit save fails as well, and it
            // has to log that error and return rather than throw.
            link.Dispose();
        }
        using var store = new SqlitePreferenceStore(Path.Combine(dir, "data"));
        // A fresh store reads the folder again: the failed saves left the last good value in
        // place.
        Assert.Equal("En", store.GetString(Consts.Language));
    }

    sealed class Throwing : CoinWalk.Engine.Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void ScriptRunsCommandsAndTheEventsFileHoldsWhatWasSent()
    {
        var (engine, link, _) = Start("""
            # the park scene first
            {"waitFor":"UnityIsParkSceneisReady","timeout":5}
            {"cmd":"isSocketAlive"}
            {"waitFor":"isSocketAlive","timeout":5}
            {"cmd":"GetDownloadMapProgress"}
            {"wait":0.5}
            {"cmd":"NoSuchCommand","arg":"x"}
            {"quit":true}
            """);
        using (engine)
        using (link)
        {
            // Zero comes from the script's own quit step, so the unknown command before it did not
            // end the run.
            Assert.Equal(0, engine.Run());
        }
        var lines = EventLines();
        // Three events for four commands and two waits: the unknown command and the language of
        // waits add nothing to the file.
        Assert.Equal(3, lines.Length);
        // The time is game time, so the headless run can pin it to 0.1 and a bit; the frame number
        // is left open.
        Assert.Matches("""^\{"event":"UnityIsParkSceneisReady","arg":"UnityIsParkSceneisReady","frame":\d+,"time":0\.1\d*\}$""", lines[0]);
        Assert.StartsWith("{\"event\":\"isSocketAlive\",\"arg\":\"False\",", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("{\"event\":\"GetDownloadMapProgress\",\"arg\":\"\",", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void WaitForTimeOutEndsWithCode3AndNamesTheStep()
    {
        // The bound is 0.2 seconds of game time. If the wait let the script go on, the quit step
        // would end the run with 0 instead of 3.
        var (engine, link, errors) = Start("""
            {"cmd":"SetLanguage","arg":"En"}
            {"waitFor":"NeverSent","timeout":0.2}
            {"quit":true}
            """);
        using (engine)
        using (link)
        {
            Assert.Equal(3, engine.Run());
        }
        Assert.Contains("script step 2 (line 2): waitFor \"NeverSent\" timed out", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ScreenshotWithoutAWindowIsAClearError()
    {
        var (engine, link, errors) = Start("{\"screenshot\":\"x.png\"}\n{\"quit\":true}\n");
        // The failure is logged and the script moves on: the quit step still runs and the exit
        // code is 0.
        engine.ExpectError("screenshot x.png: screenshots need a window; this run is headless");
        using (engine)
        using (link)
        {
            Assert.Equal(0, engine.Run());
        }
        Assert.Contains("screenshot \"x.png\" not taken: screenshots need a window", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void StdioRunsCommandsSkipsBadLinesAndSavesWhenInputEnds()
    {
        var stdout = new StringWriter();
        // There is no quit command here, so the end of the input has to end the run. The map's
        // argument is a JSON object, not a quoted string, and reaches the command as its JSON
        // text.
        var (engine, link, errors) = Start(stdin: """
            {"cmd":"isSocketAlive"}
            this is not json
            {"cmd":"SetLanguage","arg":"En"}
            {"cmd":"Gameplay_DownloadMap","arg":{"map":{"map_id":3,"map_path":"http://x/m"},"campaign":{"campaign_id":12}}}
            """, stdout: stdout);
        using (engine)
        using (link)
        {
            // The reader is a real thread and frames take microseconds: the game-time bound could pass before it
            // read a line. With every line queued, the run must end because input ended, well inside the bound.
            Assert.True(link.WaitForHostInputEnd(TimeSpan.FromSeconds(30)), "the stdin reader did not reach the end");
            Assert.Equal(0, engine.Run(quitAfterSeconds: 20));
            Assert.True(engine.Context.Time.UnscaledTime < 1, $"quit at {engine.Context.Time.UnscaledTime:F2} s, not when input ended");
            // Read inside the using blocks, because the link's store is closed together with the
            // link.
            Assert.Equal("En", link.Store.GetString(Consts.Language));
        }
        Assert.Contains("stdin line 2: malformed command skipped", errors.ToString(), StringComparison.Ordinal);
        var outLines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(outLines, l => Assert.StartsWith("{\"event\":", l, StringComparison.Ordinal));
        Assert.Contains(outLines, l => l.StartsWith("{\"event\":\"isSocketAlive\",\"arg\":\"False\"", StringComparison.Ordinal));
        Assert.Contains(outLines, l => l.StartsWith("{\"event\":\"StartDownloadMap\"", StringComparison.Ordinal));

        // the saved data survives the restart
        ModuleStatics.Reset();
        // The link is gone and the statics are cleared, so what this store returns can only have
        // come from disk.
        using var store = new SqlitePreferenceStore(Path.Combine(dir, "data"));
        Assert.Contains("\"map_id\":3", store.GetString(Consts.PlayerCachedData), StringComparison.Ordinal);
        Assert.Equal("En", store.GetString(Consts.Language));
    }

    [Fact]
    public void AScriptThatDoesNotParseFailsBeforeStarting()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "bad.jsonl");
        // The first line is a valid command and the second breaks off in the middle of its JSON.
        File.WriteAllText(path, "{\"cmd\":\"a\"}\n{\"wait\":\n");
        using var engine = new HeadlessHost();
        // The whole script is parsed up front, so Start itself throws and the valid first line is
        // not run.
        var e = Assert.Throws<FormatException>(() => DesktopHostLink.Start(engine.Context,
            new DesktopHostLinkOptions { BuiltIn = TestBuiltIn.Content, DataDir = dir, ScriptPath = path, Errors = TextWriter.Null }));
        Assert.StartsWith("script line 2", e.Message, StringComparison.Ordinal);
    }
}
