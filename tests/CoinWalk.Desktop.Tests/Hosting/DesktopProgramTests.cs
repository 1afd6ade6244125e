/*
 * Runs the built desktop program as a child process and judges it from outside, by its exit code,
 * its two output streams and the files in its data folder. Run and RunWith start it, feed its
 * stdin and wait for it to end; the signal test starts its own process because it has to act while
 * the program is running. Successive runs within one test share a data folder, which is how
 * restarts, saved preferences and crash reports are checked.
 */
using System.Diagnostics;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;

namespace CoinWalk.Desktop.Tests.Hosting;

/// <summary>The desktop program run headless as a child process, driven by a script or by stdin.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// The longest a child started by RunWith may take before it is killed and the test fails.
    /// </summary>
    static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    // Runs that do not talk to a server skip starting the embedded one and building its content.
    static readonly string[] noServers = ["--server", "ws://127.0.0.1:9", "--content", "http://127.0.0.1:9/"];
    /// <summary>
    /// One folder per test, since xunit creates a new instance for each, so tests do not see each
    /// other's data.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "coinwalk-e2e-" + Guid.NewGuid().ToString("N"));

    public DesktopProgramTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Walks up from the test's own output folder to the one that holds CoinWalk.slnx, then takes
    /// the program built in the same configuration: tests built in Debug run the Debug program. It
    /// builds nothing itself, so a stale build is what gets tested.
    /// </summary>
    static string ProgramPath()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = baseDir.Parent!.Name; // …/bin/<configuration>/net10.0/
        var root = baseDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "CoinWalk.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var path = Path.Combine(root!.FullName, "src", "CoinWalk.Desktop", "bin", configuration, "net10.0", "CoinWalk.dll");
        Assert.True(File.Exists(path), "build the desktop program first: " + path);
        return path;
    }

    (int Code, string Out, string Err) Run(string stdin, params string[] args) => RunWith([], stdin, args);

    // The module's own lines go to a file in the data folder, not to the console.
    string ModuleLog()
    {
        // A log that does not exist reads as empty, so a Contains check on it fails with a plain
        // message, but a DoesNotContain check passes.
        var path = Path.Combine(dir, "data", "logs", "module.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    (int Code, string Out, string Err) RunWith(Dictionary<string, string> environment, string stdin, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // These are added to the environment the child inherits, replacing a variable of the same
        // name.
        foreach (var (k, v) in environment) start.Environment[k] = v;
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        // The same folder for each run of a test, so a second run finds what the first one saved.
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(dir, "data"));
        using var p = Process.Start(start)!;
        // Both streams are drained from the start. If one were read only after the exit, a child
        // that filled that pipe would block on writing and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(stdin);
        // Closing the pipe is what the child sees as the end of its input. Runs that pass an empty
        // string see it at once.
        p.StandardInput.Close();
        if (!p.WaitForExit(limit))
        {
            // The child is killed before its stderr is awaited, because that read completes only
            // when the pipe closes.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within " + limit + ": " + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    string Script(string text)
    {
        // Six random hex digits keep apart the scripts that one test writes.
        var path = Path.Combine(dir, "s" + Guid.NewGuid().ToString("N")[..6] + ".jsonl");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void ScriptAndEventsFileAndRestart()
    {
        var events = Path.Combine(dir, "e.jsonl");
        // The two argument forms are both covered: AuthData gets a JSON object,
        // Gameplay_DownloadMap a string that itself holds JSON.
        var (code, _, err) = Run("", "--headless", "--events", events, "--script", Script("""
            {"waitFor":"UnityIsParkSceneisReady","timeout":20}
            {"cmd":"isSocketAlive"}
            {"waitFor":"isSocketAlive","timeout":10}
            {"cmd":"GetDownloadMapProgress"}
            {"cmd":"AuthData","arg":{"token":"5ec2e75ec2e75ec2e75ec2e75ec2e7aa","room":"4","instance":"eu1","map_id":"3","game_id":"12","base_url_type":"0"}}
            {"cmd":"Gameplay_DownloadMap","arg":"{\"map\":{\"map_id\":3,\"map_path\":\"http://127.0.0.1:1/m\"},\"campaign\":{\"campaign_id\":12}}"}
            {"waitFor":"StartDownloadMap","timeout":10}
            {"quit":true}
            """));
        Assert.True(code == 0, "exit " + code + ": " + err);
        var module = ModuleLog();
        // The room 4 comes out as r=4 and the instance eu1 as name=eu1, while the token is masked.
        // The port is left open in the pattern.
        Assert.Matches(@"ConnectionUrl ws://127\.0\.0\.1:\d+\?auth=\*\*\*&r=4&name=eu1&m=3&camp=12", module);
        // The token may not show up in either place the program writes its messages to, the
        // console or the module log.
        Assert.DoesNotContain("5ec2e75ec2e75ec2e75ec2e75ec2e7aa", err + module, StringComparison.Ordinal);
        // The module's lines belong in its file only; the console just says where that file is.
        Assert.DoesNotContain("ConnectionUrl", err, StringComparison.Ordinal);
        Assert.Contains("module log: ", err, StringComparison.Ordinal);
        var lines = File.ReadAllLines(events);
        // the download itself goes on after the script quits; only its start is certain here
        Assert.Equal(["UnityIsParkSceneisReady", "isSocketAlive", "GetDownloadMapProgress", "StartDownloadMap"],
            lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).Take(4));
        Assert.Contains("\"event\":\"isSocketAlive\",\"arg\":\"False\"", lines[1], StringComparison.Ordinal);
        Assert.Contains("\"event\":\"GetDownloadMapProgress\",\"arg\":\"\"", lines[2], StringComparison.Ordinal);

        // a second run sees the cached player data of the first
        using (var store = new SqlitePreferenceStore(Path.Combine(dir, "data")))
            Assert.Contains("\"map_id\":3", store.GetString(Consts.PlayerCachedData), StringComparison.Ordinal);
        // This script sends no map, so finding map_id 3 afterwards shows that the second run
        // loaded the cached data and did not wipe it when saving on exit.
        var (again, _, err2) = Run("", "--headless", "--events", events, "--script", Script("""
            {"waitFor":"UnityIsParkSceneisReady","timeout":20}
            {"quit":true}
            """));
        Assert.True(again == 0, err2);
        using var reopened = new SqlitePreferenceStore(Path.Combine(dir, "data"));
        Assert.Contains("\"map_id\":3", reopened.GetString(Consts.PlayerCachedData), StringComparison.Ordinal);
    }

    [Fact]
    public async Task SigtermSavesTheCachedDataAndQuits()
    {
        var events = Path.Combine(dir, "e.jsonl");
        // Started by hand because Run returns only once the program has ended, and the signal has
        // to arrive while it plays.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The last step waits for an event that does not come, which holds the program in play for
        // up to 120 seconds, so the signal is what ends it.
        foreach (var a in new[] { ProgramPath(), "--headless", "--data-dir", Path.Combine(dir, "data"), "--events", events, "--script", Script("""
            {"waitFor":"UnityIsParkSceneisReady","timeout":60}
            {"cmd":"Gameplay_DownloadMap","arg":"{\"map\":{\"map_id\":3,\"map_path\":\"http://127.0.0.1:1/m\"},\"campaign\":{\"campaign_id\":12}}"}
            {"waitFor":"NothingSendsThis","timeout":120}
            """) })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // The output is not looked at, but it still has to be drained or a full pipe would stall
        // the child.
        _ = p.StandardOutput.ReadToEndAsync();
        // a first start builds the sample content before the game runs: on a busy machine that takes a while
        var clock = Stopwatch.StartNew();
        // StartDownloadMap follows the map command, so once it is in the events file the program
        // has the data it must save.
        bool Playing() => File.Exists(events) && File.ReadAllText(events).Contains("StartDownloadMap", StringComparison.Ordinal);
        while (!Playing() && clock.Elapsed < TimeSpan.FromMinutes(4) && !p.HasExited) Thread.Sleep(50);
        // Awaiting stderr finishes only when the process has ended. That is so here; in the
        // branches below the process is killed first.
        if (p.HasExited) Assert.Fail("the program ended by itself: " + await stderr);
        if (!Playing())
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not start: " + await stderr);
        }
        // the embedded game server runs too: its host must not keep the signal for itself
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // bounded, not timed: before, the window and the headless loop played on for good
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("SIGTERM did not end the program: " + await stderr);
        }
        // A process that the signal simply killed would report 128 + 15 = 143, so 0 shows that the
        // program shut itself down.
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + await stderr);
        using var store = new SqlitePreferenceStore(Path.Combine(dir, "data"));
        Assert.Contains("\"map_id\":3", store.GetString(Consts.PlayerCachedData), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnhandledExceptionLeavesACrashReportThatTheNextStartMentionsOnce()
    {
        // The variable asks the program to fail on a worker thread. The 30 second limit bounds the
        // run if that does not happen, and the exit code of 0 would then fail the next check.
        var (code, _, err) = RunWith(new() { ["COINWALK_Testing__Crash"] = "thread" }, "",
            ["--headless", "--quit-after", "30", .. noServers]);
        Assert.True(code != 0, "the forced failure should end the run: " + err);
        var reports = Directory.GetFiles(Path.Combine(dir, "data", "crash-reports"), "crash-*.txt");
        // Exactly one report: one crash must not leave two. Its path is reused below, since the
        // next start has to name this very file.
        var report = Assert.Single(reports);
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        var text = File.ReadAllText(report);
        Assert.Contains("version: ", text, StringComparison.Ordinal);
        Assert.Contains("CoinWalk " + DesktopApp.Version + ", data in", text, StringComparison.Ordinal);
        Assert.Contains("crash test: a worker thread will fail", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: crash test: forced failure", text, StringComparison.Ordinal);

        // This run ends normally, so it mentions the earlier crash but leaves no new one to
        // mention.
        var (next, _, nextErr) = Run("", ["--headless", "--quit-after", "0.3", .. noServers]);
        Assert.True(next == 0, nextErr);
        Assert.Contains("the last run stopped unexpectedly; its crash report is " + report, nextErr, StringComparison.Ordinal);
        var (_, _, thirdErr) = Run("", ["--headless", "--quit-after", "0.3", .. noServers]);
        Assert.DoesNotContain("stopped unexpectedly", thirdErr, StringComparison.Ordinal);
        // Mentioning the report does not delete it, and the two normal runs have added none.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", "crash-reports"), "crash-*.txt"));
    }

    [Fact]
    public void WaitForTimeOutExitsWith3()
    {
        // The four values are passed one by one because a params call cannot mix single arguments
        // with an array.
        var (code, _, err) = Run("", "--headless", "--script", Script("{\"waitFor\":\"NeverSent\",\"timeout\":0.5}\n"), noServers[0], noServers[1], noServers[2], noServers[3]);
        Assert.Equal(3, code);
        Assert.Contains("script step 1 (line 1): waitFor \"NeverSent\" timed out", err, StringComparison.Ordinal);
    }

    [Fact]
    public void StdioHostAnswersAndEndsWhenInputCloses()
    {
        // Nothing here asks to quit: the end of the input does, and the exit code is still 0.
        var (code, stdout, err) = Run("""
            {"cmd":"isSocketAlive"}
            garbage
            {"cmd":"SetLanguage","arg":"En"}
            """, "--headless", "--host", "stdio", noServers[0], noServers[1], noServers[2], noServers[3]);
        Assert.True(code == 0, "exit " + code + ": " + err);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The bad line is reported on stderr, so stdout stays a clean stream of events for the
        // host.
        Assert.All(lines, l => Assert.StartsWith("{\"event\":", l, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("{\"event\":\"isSocketAlive\",\"arg\":\"False\"", StringComparison.Ordinal));
        Assert.Contains("stdin line 2: malformed command skipped", err, StringComparison.Ordinal);
        using var store = new SqlitePreferenceStore(Path.Combine(dir, "data"));
        Assert.Equal("En", store.GetString(Consts.Language));
    }

    [Fact]
    public void UnreadableLinesAndAnUnreadablePreferencesFileStopNothing()
    {
        // The folder has to exist before the first start, so that the broken file can be put where
        // the program will look for its preferences.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // A fixed pattern that is no SQLite file: it starts with byte 1, where a real one starts
        // with the letter S. The cast wraps, so index 7 gives 260 and is stored as 4.
        File.WriteAllBytes(Path.Combine(dir, "data", SqlitePreferenceStore.FileName), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 1))]);
        // In a raw string the backslash stays as it is, so the child receives the JSON escape of
        // half a surrogate pair, once in the argument and once in the command name.
        var (code, _, err) = Run("""
            {"cmd":"SetLanguage","arg":"\ud800"}
            {"cmd":"Set\udfffLanguage","arg":"Ar"}
            {"cmd":"SetLanguage","arg":"En"}
            """, "--headless", "--host", "stdio", noServers[0], noServers[1], noServers[2], noServers[3]);
        Assert.True(code == 0, "exit " + code + ": " + err);
        Assert.Contains("stdin line 1: malformed command skipped", err, StringComparison.Ordinal);
        Assert.Contains("stdin line 2: malformed command skipped", err, StringComparison.Ordinal);
        Assert.Contains("could not be read", ModuleLog(), StringComparison.Ordinal);
        // The broken file is set aside under a new name, not deleted, and a fresh one takes its
        // place, which is where "En" is found.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "data"), SqlitePreferenceStore.FileName + ".unreadable-*"));
        using (var store = new SqlitePreferenceStore(Path.Combine(dir, "data")))
            Assert.Equal("En", store.GetString(Consts.Language));

        // in a script the same line is a bad script: nothing starts
        var (scripted, _, err2) = Run("", "--headless", "--script", Script("{\"cmd\":\"SetLanguage\",\"arg\":\"\\ud800\"}\n"),
            noServers[0], noServers[1], noServers[2], noServers[3]);
        // Exit code 2 means a script that could not be parsed, as opposed to 3 for a wait that
        // timed out.
        Assert.True(scripted == 2, "exit " + scripted + ": " + err2);
        Assert.Contains("script line 1:", err2, StringComparison.Ordinal);
    }
}
