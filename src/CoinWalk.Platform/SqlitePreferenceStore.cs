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

    readonly SqliteConnection connection;
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    // key -> new entry, or null for a delete; applied at the next flush
    readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    readonly Lock gate = new();
    bool disposed;

    public string Path { get; }

    public SqlitePreferenceStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        Load();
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
                connection.Dispose();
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

    void Load()
    {
        using var cmd = connection.CreateCommand();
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

    void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
