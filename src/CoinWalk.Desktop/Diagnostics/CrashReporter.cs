using System.Globalization;
using System.Text;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>
/// Writes a crash report into the data folder's crash-reports/ when the program fails: the time, the version, the
/// last log lines and the exception, with secrets masked. The next start learns of it once through <see cref="TakeUnseen"/>.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    public const string FolderName = "crash-reports";
    const string UnseenMarker = "unseen.txt";

    readonly string folder;
    readonly LogRing ring;
    readonly string version;
    readonly ILogger log;
    readonly Lock gate = new();
    readonly List<(string Name, Action Flush)> flushes = [];
    readonly List<Func<string?>> secrets = [];
    bool installed;

    public CrashReporter(string dataDir, LogRing ring, string version, ILogger log)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.ring = ring;
        this.version = version;
        this.log = log;
    }

    public string Folder => folder;

    /// <summary>Saved data to write out before the report, each guarded: one that fails does not stop the report.</summary>
    public void AddFlush(string name, Action flush)
    {
        lock (gate) flushes.Add((name, flush));
    }

    /// <summary>A value to blank wherever it appears (a session token, a key); read when a report is written.</summary>
    public void AddSecret(Func<string?> secret)
    {
        lock (gate) secrets.Add(secret);
    }

    /// <summary>Reports exceptions that no one caught, on any thread.</summary>
    public void Install()
    {
        if (installed) return;
        installed = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void Dispose()
    {
        if (installed) AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        installed = false;
    }

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Write(e.ExceptionObject as Exception ?? new InvalidOperationException("unhandled: " + e.ExceptionObject), Thread.CurrentThread.Name ?? "a worker thread");

    /// <summary>Writes a report; returns its path, or null when it could not be written (that is logged).</summary>
    public string? Write(Exception exception, string where)
    {
        (string Name, Action Flush)[] toFlush;
        Func<string?>[] secretSources;
        lock (gate)
        {
            toFlush = [.. flushes];
            secretSources = [.. secrets];
        }
        var notes = new List<string>();
        foreach (var (name, flush) in toFlush)
        {
            try { flush(); }
            catch (Exception e) { notes.Add(name + " not saved: " + e.Message); }
        }
        var known = new List<string>();
        foreach (var source in secretSources)
        {
            try
            {
                if (source() is { Length: > 0 } s) known.Add(s);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        var now = DateTime.UtcNow;
        var text = new StringBuilder()
            .Append("CoinWalk crash report\n")
            .Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)).Append('\n')
            .Append("version: ").Append(version).Append('\n')
            .Append("where: ").Append(where).Append('\n');
        foreach (var n in notes) text.Append("note: ").Append(n).Append('\n');
        var lines = ring.Snapshot();
        text.Append("\nlast ").Append(lines.Count).Append(" log lines:\n");
        foreach (var l in lines) text.Append(l).Append('\n');
        text.Append("\nexception:\n").Append(exception).Append('\n');
        var masked = SecretMask.Mask(text.ToString(), known);
        try
        {
            Directory.CreateDirectory(folder);
            var path = CreateNew(now, masked);
            File.WriteAllText(Path.Combine(folder, UnseenMarker), Path.GetFileName(path));
            log.LogCritical("the program failed ({Type}); a crash report was written to {Path}", exception.GetType().Name, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("crash report: cannot write into {Folder}: {Reason}", folder, e.Message);
            return null;
        }
    }

    string CreateNew(DateTime now, string text)
    {
        var stem = "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".txt" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(Encoding.UTF8.GetBytes(text));
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000) { }
        }
    }

    /// <summary>The report the last run left and no start has mentioned yet; the marker is cleared, so it is said once.</summary>
    public static string? TakeUnseen(string dataDir)
    {
        var folder = Path.Combine(dataDir, FolderName);
        var marker = Path.Combine(folder, UnseenMarker);
        try
        {
            if (!File.Exists(marker)) return null;
            var name = Path.GetFileName(File.ReadAllText(marker).Trim());
            File.Delete(marker);
            var path = Path.Combine(folder, name);
            return name.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
