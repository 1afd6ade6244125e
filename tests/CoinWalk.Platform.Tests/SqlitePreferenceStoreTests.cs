/*
 * Checks that SqlitePreferenceStore keeps values and their kinds through restarts, damaged files,
 * a full disk and a killed process. Each test has its own temporary directory, and most write
 * through one store, close it and open a second on the same directory to see what reached the
 * disk. The kill test starts a child process that prints a number for each saved round, kills it
 * and compares the file with the last number read.
 */
using System.Diagnostics;
using System.Text.Json;

namespace CoinWalk.Platform.Tests;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "coinwalk-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException and is swallowed as well.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void ValuesKeepTheirKindAndSurviveARestart()
    {
        using (var store = new SqlitePreferenceStore(dir))
        {
            // The quotes and the SQL inside the value would break a statement put together by
            // joining strings.
            store.SetString("text", "héllo 'quoted'; DROP TABLE prefs;--");
            store.SetInt("int", -42);
            store.SetFloat("float", 2.5f);
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            store.Flush();
            Assert.Equal(0, store.GetInt("text"));          // another kind reads as the default
            Assert.Equal("fallback", store.GetString("missing", "fallback"));
        }
        using var again = new SqlitePreferenceStore(dir);
        Assert.Equal("héllo 'quoted'; DROP TABLE prefs;--", again.GetString("text"));
        Assert.Equal(-42, again.GetInt("int"));
        Assert.Equal(2.5f, again.GetFloat("float"));
        Assert.False(again.HasKey("gone"));
        // A key holds one kind at a time: storing text replaces the integer, so GetInt then falls
        // back to the 7 passed in.
        again.SetString("int", "now text");
        again.Flush();
        Assert.Equal(7, again.GetInt("int", 7));
        Assert.Equal("now text", again.GetString("int"));
    }

    [Fact]
    public void UnflushedWritesAreVisibleAndLandOnDispose()
    {
        using (var store = new SqlitePreferenceStore(dir))
        {
            // Nothing is flushed here; leaving the using block has to write the value.
            store.SetString("a", "1");
            Assert.Equal("1", store.GetString("a"));
        }
        using var again = new SqlitePreferenceStore(dir);
        Assert.Equal("1", again.GetString("a"));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("truncated")]
    [InlineData("directory")]
    [InlineData("other table")]
    [InlineData("null kind")]
    [InlineData("null number")]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreStarts(string damage)
    {
        var path = Path.Combine(dir, SqlitePreferenceStore.FileName);
        Directory.CreateDirectory(dir);
        switch (damage)
        {
            case "random":
                // A repeatable pattern (7, 138, 13, ...) that does not begin with SQLite's file
                // header.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 131 + 7))]);
                break;
            case "truncated":
                using (var full = new SqlitePreferenceStore(dir))
                {
                    for (var i = 0; i < 400; i++) full.SetString("k" + i, new string('x', 200));
                }
                // Pooled connections can keep the file open after the store is disposed, so they
                // are closed before the file is read and rewritten.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                var bytes = File.ReadAllBytes(path);
                // The extra 100 bytes put the cut inside a database page and not on a page
                // boundary.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]);
                break;
            case "directory":
                // A directory with content stands where the file belongs, so it has to be moved
                // whole and not deleted.
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
            default:
                // These are valid SQLite files that do not fit the store: a table with other
                // columns, a row without a kind, and a row whose value is NULL.
                Sql(path, damage switch
                {
                    "other table" => "CREATE TABLE prefs (name TEXT, data BLOB);",
                    "null kind" => "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value); INSERT INTO prefs VALUES ('a', NULL, 'x');",
                    _ => "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO prefs VALUES ('n', 1, NULL);",
                });
                break;
        }

        using (var store = new SqlitePreferenceStore(dir))
        {
            Assert.NotNull(store.SetAside);
            Assert.Contains(SqlitePreferenceStore.FileName, Path.GetFileName(store.SetAside));
            Assert.True(File.Exists(store.SetAside) || Directory.Exists(store.SetAside), "the unreadable file is kept");
            Assert.False(store.HasKey("a"));
            store.SetString("a", "fresh");
        }
        using var again = new SqlitePreferenceStore(dir);
        // The second start finds the fresh file readable, so nothing is set aside again.
        Assert.Null(again.SetAside);
        Assert.Equal("fresh", again.GetString("a"));
    }

    [Fact]
    public void AFullDiskFailsTheFlushButKeepsTheChangesAndTheLastFlushedFile()
    {
        // Not in a using block, because the first Dispose is expected to throw.
        var store = new SqlitePreferenceStore(dir);
        store.SetString("kept", "1");
        store.Flush();
        store.CapSize();
        store.SetString("big", new string('x', 50_000));
        Assert.Equal(13, Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(store.Flush).SqliteErrorCode); // SQLITE_FULL
        // A failed flush must not discard the pending change; it stays readable and is written by
        // the next flush that succeeds.
        Assert.Equal(50_000, store.GetString("big").Length);
        // once there is room again the same changes land
        store.CapSize(on: false);
        store.Flush();
        store.SetString("later", new string('y', 50_000));
        store.CapSize();
        // Dispose flushes "later", hits the cap and throws. The second call must return quietly,
        // and "later" is lost while the values flushed earlier remain.
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(store.Dispose);
        store.Dispose();

        using var again = new SqlitePreferenceStore(dir);
        Assert.Equal(("1", 50_000, false), (again.GetString("kept"), again.GetString("big").Length, again.HasKey("later")));
    }

    static void Sql(string path, string sql)
    {
        // Without pooling the file is released with the connection, so the store under test can
        // move it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    [Fact]
    public void KillDuringRepeatedSavesLeavesTheLastFlushedState()
    {
        var testAssembly = typeof(ChildProcess).Assembly.Location;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(testAssembly);
            start.ArgumentList.Add("save-forever");
            start.ArgumentList.Add(dir);
            using var child = Process.Start(start)!;
            var lastConfirmed = 0;
            // Gives 20, 57 and 94 rounds, so the kill falls at different points. The directory is
            // kept, so later attempts start from the file the previous kill left.
            var wanted = 20 + attempt * 37;
            var deadline = Stopwatch.StartNew();
            while (lastConfirmed < wanted && deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                var line = child.StandardOutput.ReadLine();
                // No more output means the child has ended; the check on lastConfirmed below then
                // fails the test.
                if (line is null) break;
                lastConfirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit(10_000);
            Assert.True(lastConfirmed >= wanted, "child confirmed only " + lastConfirmed + " rounds");

            using var store = new SqlitePreferenceStore(dir);
            var round = store.GetInt("round");
            // The child may have flushed further rounds before the kill whose lines were not read,
            // so the stored round can be ahead but not behind.
            Assert.True(round >= lastConfirmed, $"round {round} < confirmed {lastConfirmed}");
            // every key written in one flush belongs to the same round
            using var tree = JsonDocument.Parse(store.GetString("tree"));
            Assert.Equal(round, tree.RootElement.GetProperty("round").GetInt32());
            Assert.Equal(round / 2f, store.GetFloat("half"));
        }
    }
}
