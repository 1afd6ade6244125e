/*
 * Writes crash reports into a temporary folder and reads them back, checking their content, their
 * names and what happens when the folder can't be made. The first test fills a LogRing through a
 * real logger factory and hands the same ring to the reporter, so log lines and exception text
 * both go through masking on their way to the file.
 */
using CoinWalk.Desktop.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinWalk.Desktop.Tests.Diagnostics;

public sealed class CrashReporterTests : IDisposable
{
    const string Token = "5ec2e75ec2e7-session-token-aa";
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Throws and catches so that the exception has a stack trace, and puts the token in the
    /// message so that masking of exception text is tested too.
    /// </summary>
    static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the frame loop broke with " + Token);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void ReportHoldsTheExceptionAndTheLastLogLinesWithSecretsMasked()
    {
        var ring = new LogRing();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(ring));
        var log = loggers.CreateLogger("CoinWalk.Module");
        for (var i = 0; i < 250; i++) log.LogInformation("line {N}", i);
        log.LogInformation("ConnectionUrl ws://h/eg?auth={Token}&r=4", Token);
        log.LogInformation("shell said {Json}", "{\"token\": \"guest-signed-abc\", \"room\":\"4\"}");
        log.LogWarning("GET http://h/x?access_token=q1w2e3&m=3");
        var flushed = new List<string>();
        using var crash = new CrashReporter(dir, ring, "1.2.3", NullLogger.Instance);
        crash.AddSecret(() => Token);
        // A secret that can't be read, as before sign-in, must not stop the report from being
        // written.
        crash.AddSecret(() => throw new InvalidOperationException("not signed in"));
        // The failing flush is registered ahead of the good one, so "preferences" in the list
        // shows that Write carries on after a failure and only notes it.
        crash.AddFlush("cached data", () => throw new IOException("disk full"));
        crash.AddFlush("preferences", () => flushed.Add("preferences"));

        var path = crash.Write(Thrown(), "the frame loop");

        Assert.NotNull(path);
        Assert.Equal(["preferences"], flushed);
        Assert.Equal(Path.Combine(dir, "crash-reports"), Path.GetDirectoryName(path));
        var text = File.ReadAllText(path!);
        Assert.Contains("version: 1.2.3", text, StringComparison.Ordinal);
        Assert.Contains("note: cached data not saved: disk full", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the frame loop broke with ***", text, StringComparison.Ordinal);
        Assert.Contains("ConnectionUrl ws://h/eg?auth=***&r=4", text, StringComparison.Ordinal);
        Assert.Contains("\"token\": \"***\", \"room\":\"4\"", text, StringComparison.Ordinal);
        Assert.Contains("?access_token=***&m=3", text, StringComparison.Ordinal);
        Assert.Contains("last 200 log lines", text, StringComparison.Ordinal);
        Assert.DoesNotContain(": line 52\n", text, StringComparison.Ordinal);
        Assert.Contains(": line 53\n", text, StringComparison.Ordinal);
        foreach (var secret in new[] { Token, "guest-signed-abc", "q1w2e3" })
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }

    [Fact]
    public void ReportsNeverOverwriteAndTheNextStartIsToldOnce()
    {
        using var crash = new CrashReporter(dir, new LogRing(), "1.0.0", NullLogger.Instance);
        // Three writes in quick succession usually fall in the same second, where the time stamp
        // alone would give equal names; the optional number in the pattern below tells them apart.
        var first = crash.Write(Thrown(), "a")!;
        var second = crash.Write(Thrown(), "b")!;
        var third = crash.Write(Thrown(), "c")!;

        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.All(new[] { first, second, third }, p => Assert.Matches(@"crash-\d{8}-\d{6}(-\d+)?\.txt$", p));
        // Returns the newest report and marks the older ones as seen with it, so the second call
        // gives null. A folder without reports gives null as well.
        Assert.Equal(third, CrashReporter.TakeUnseen(dir));
        Assert.Null(CrashReporter.TakeUnseen(dir));
        Assert.Null(CrashReporter.TakeUnseen(Path.Combine(dir, "elsewhere")));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsLoggedNotThrown()
    {
        // A file holding the folder's name makes it impossible to create the folder; Write must
        // then return null, since a crash handler that throws would hide the first error.
        File.WriteAllText(Path.Combine(dir, "crash-reports"), "a file where the folder should be");
        using var crash = new CrashReporter(dir, new LogRing(), "1.0.0", NullLogger.Instance);
        Assert.Null(crash.Write(Thrown(), "a"));
    }
}
