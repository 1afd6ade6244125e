using CoinWalk.Module.Platform;
using Microsoft.Data.Sqlite;

namespace CoinWalk.Platform;

/// <summary>
/// Preference store in one SQLite file. Reads come from memory; writes are kept in memory until
/// <see cref="Flush"/>, which commits them in one transaction (WAL, synchronous commit), so a crash at any
/// moment leaves the last flushed state.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "preferences.db";

    enum Kind { Text = 0, Integer = 1, Floating = 2 }

    readonly record struct Entry(Kind Kind, string Text, long Integer, double Floating);

    SqliteConnection? connection;
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    // key -> new entry, or null for a delete; applied at the next flush
    readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    readonly Lock gate = new();
    // false when the file could not be read at all: writing to it later could delete what it holds
    bool mayReopen = true;
    bool disposed;

    public string Path { get; }

    /// <summary>Where an unreadable file was moved at start (the store then began empty); null when none was.</summary>
    public string? SetAside { get; }

    /// <summary>Why the file could not be opened for writing at start (a full disk, a lock…); null when it could.</summary>
    public string? OpenProblem { get; private set; }

    public SqlitePreferenceStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        // an empty file holds nothing to lose (a failed open may leave one behind)
        var holdsData = File.Exists(Path) && new FileInfo(Path).Length > 0;
        try
        {
            if (Directory.Exists(Path)) throw new InvalidDataException("a folder stands where the file should be");
            connection = OpenReadWrite();
            Load(connection);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            values.Clear();
            connection?.Dispose();
            connection = null;
            SqliteConnection.ClearAllPools();
            SetAside = MoveAside(e);
            connection = OpenReadWrite();
        }
        catch (SqliteException e)
        {
            // The file may be fine (the disk is full, another program holds it): keep it untouched, read what it
            // holds if that works, and keep this run's changes in memory until a flush can write them.
            connection?.Dispose();
            connection = null;
            OpenProblem = e.Message;
            values.Clear();
            mayReopen = !holdsData || TryLoadReadOnly();
        }
    }

    /// <summary>True while changes cannot reach the file.</summary>
    public bool InMemoryOnly
    {
        get { lock (gate) return connection is null; }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Integer ? (int)e.Integer : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Floating ? (float)e.Floating : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Integer, "", value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Floating, "", 0, value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values.Remove(key);
            pending[key] = null;
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (pending.Count == 0) return;
            if (connection is null)
            {
                if (!mayReopen) throw new IOException("preferences are kept in memory only this run: the file could not be read (" + OpenProblem + ")");
                try { connection = OpenReadWrite(); }
                catch (SqliteException e)
                {
                    connection = null;
                    throw new IOException("preferences not saved: " + e.Message, e);
                }
            }
            using var tx = connection.BeginTransaction();
            using var upsert = connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $kind, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var pk = upsert.Parameters.Add("$k", SqliteType.Text);
            var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pv = upsert.Parameters.Add("$v", SqliteType.Text);
            using var delete = connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, entry) in pending)
            {
                if (entry is not { } e)
                {
                    dk.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                pk.Value = key;
                pkind.Value = (int)e.Kind;
                (pv.SqliteType, pv.Value) = e.Kind switch
                {
                    Kind.Integer => (SqliteType.Integer, (object)e.Integer),
                    Kind.Floating => (SqliteType.Real, e.Floating),
                    _ => (SqliteType.Text, e.Text),
                };
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            pending.Clear();
        }
    }

    /// <summary>
    /// Caps the file at its present size, or lifts the cap with <paramref name="on"/> false: writes that need more
    /// room then fail as on a full disk (for tests of a full disk without one).
    /// </summary>
    public void CapSize(bool on = true)
    {
        lock (gate)
        {
            if (connection is null) return;
            Execute(connection, on ? "PRAGMA max_page_count = 1;" : "PRAGMA max_page_count = 4294967294;");
        }
    }

    /// <summary>Flushes what is pending and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            try { Flush(); }
            finally
            {
                disposed = true;
                connection?.Dispose();
            }
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = entry;
            pending[key] = entry;
        }
    }

    SqliteConnection OpenReadWrite() => Open(Path, SqliteOpenMode.ReadWriteCreate, write: true);

    SqliteConnection Open(string dataSource, SqliteOpenMode mode, bool write)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
        }.ToString());
        try
        {
            c.Open();
            if (write)
            {
                Execute(c, "PRAGMA journal_mode=WAL;");
                Execute(c, "PRAGMA synchronous=FULL;");
                Execute(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            }
            CheckShape(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    // A table of another shape would fail at the first flush (the upsert needs the key as its primary key).
    static void CheckShape(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('prefs') ORDER BY cid;";
        using var r = cmd.ExecuteReader();
        var columns = new List<string>();
        while (r.Read()) columns.Add(r.GetString(0) + ":" + r.GetInt64(1));
        if (columns.Count > 0 && !columns.SequenceEqual(["key:1", "kind:0", "value:0"]))
            throw new InvalidDataException("the prefs table has another shape (" + string.Join(", ", columns) + ")");
    }

    bool TryLoadReadOnly()
    {
        try
        {
            // Immutable: reading a WAL file normally needs a shared-memory file beside it, which a full disk cannot
            // hold. A clean close leaves everything in the main file.
            using var c = Open("file:" + new Uri(Path).AbsolutePath + "?immutable=1", SqliteOpenMode.ReadOnly, write: false);
            Load(c);
            return true;
        }
        catch (Exception e) when (e is SqliteException || IsUnreadable(e))
        {
            values.Clear();
            return false;
        }
    }

    // Damage in the file itself, as opposed to a disk or a lock that stops us for now.
    static bool IsUnreadable(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */,
        InvalidDataException or InvalidCastException or InvalidOperationException or FormatException or OverflowException => true,
        _ => false,
    };

    // Keeps the unreadable file (and its journal files) beside the new one, named with the time.
    string MoveAside(Exception why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path + ".unreadable-" + stamp;
        if (Directory.Exists(Path)) Directory.Move(Path, target);
        else File.Move(Path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
        OpenProblem = null;
        Reason = why.Message;
        return target;
    }

    /// <summary>What was wrong with the file that was set aside.</summary>
    public string? Reason { get; private set; }

    void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var kind = (Kind)r.GetInt32(1);
            values[r.GetString(0)] = kind switch
            {
                Kind.Integer => new Entry(kind, "", r.GetInt64(2), 0),
                Kind.Floating => new Entry(kind, "", 0, r.GetDouble(2)),
                _ => new Entry(Kind.Text, r.IsDBNull(2) ? "" : r.GetString(2), 0, 0),
            };
        }
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
