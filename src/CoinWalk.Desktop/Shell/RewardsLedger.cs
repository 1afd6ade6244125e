using System.Globalization;
using System.Text.Json.Nodes;
using CoinWalk.Module.Platform;
using Microsoft.Data.Sqlite;

namespace CoinWalk.Desktop.Shell;

/// <summary>What one earning event adds to the ledger.</summary>
/// <param name="Kind">"coin", "clue", "ad", "redeem", "steps" or "race".</param>
/// <param name="Once">When set, a second entry with the same text is the same action repeated and is not counted.</param>
public readonly record struct LedgerEntry(string Kind, long Amount, string Detail, string? Once);

/// <summary>Wallet totals.</summary>
public readonly record struct WalletTotals(long Coins, long Clues, long Ads, long Redeemed, long Steps, long RaceCatches);

/// <summary>
/// Every earning in rewards.db (SQLite) in the data folder. Events that may come again for one action carry a
/// key of that action, which the table keeps unique; the rest count every time.
/// </summary>
public sealed class RewardsLedger : IDisposable
{
    public const string FileName = "rewards.db";

    readonly SqliteConnection db;

    public RewardsLedger(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS rewards(
              id INTEGER PRIMARY KEY AUTOINCREMENT,
              kind TEXT NOT NULL,
              amount INTEGER NOT NULL,
              detail TEXT NOT NULL,
              once TEXT UNIQUE,
              at TEXT NOT NULL);
            """;
        c.ExecuteNonQuery();
    }

    /// <summary>Adds the entry; false when its action was already counted.</summary>
    public bool Record(LedgerEntry entry)
    {
        using var c = db.CreateCommand();
        c.CommandText = "INSERT OR IGNORE INTO rewards(kind, amount, detail, once, at) VALUES ($kind, $amount, $detail, $once, $at)";
        c.Parameters.AddWithValue("$kind", entry.Kind);
        c.Parameters.AddWithValue("$amount", entry.Amount);
        c.Parameters.AddWithValue("$detail", entry.Detail);
        c.Parameters.AddWithValue("$once", (object?)entry.Once ?? DBNull.Value);
        c.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        var added = c.ExecuteNonQuery() == 1;
        if (added) Changes++;
        return added;
    }

    /// <summary>Rises with every entry added, so a reader can keep the totals until they change.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// Adds what the host event earned, if anything, in the map visit <paramref name="visit"/>. A database that fails
    /// is logged: the event still reaches the shell.
    /// </summary>
    public void RecordEvent(HostEvent e, string visit, ILogger logger)
    {
        if (FromEvent(e, visit) is not { } entry) return;
        try
        {
            Record(entry);
        }
        catch (SqliteException ex)
        {
            logger.LogError("shell: rewards ledger: {Reason}", ex.Message);
        }
    }

    /// <summary>Spends points on one wardrobe item (its key); false when the item was bought before, which spends nothing.</summary>
    public bool Buy(string itemKey, long price) => Record(new LedgerEntry("redeem", price, itemKey, "owned:" + itemKey));

    /// <summary>The keys of the wardrobe items bought.</summary>
    public IReadOnlySet<string> OwnedItems()
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT detail FROM rewards WHERE kind = 'redeem'";
        var keys = new HashSet<string>(StringComparer.Ordinal);
        using var r = c.ExecuteReader();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }

    public WalletTotals Totals()
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT kind, SUM(amount) FROM rewards GROUP BY kind";
        var sums = new Dictionary<string, long>();
        using (var r = c.ExecuteReader())
            while (r.Read()) sums[r.GetString(0)] = r.GetInt64(1);
        long Of(string k) => sums.GetValueOrDefault(k);
        return new WalletTotals(Of("coin"), Of("clue"), Of("ad"), Of("redeem"), Of("steps"), Of("race"));
    }

    /// <summary>The newest rows first (kind, amount, detail).</summary>
    public IReadOnlyList<(string Kind, long Amount, string Detail)> Recent(int count)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT kind, amount, detail FROM rewards ORDER BY id DESC LIMIT $n";
        c.Parameters.AddWithValue("$n", count);
        var rows = new List<(string, long, string)>();
        using var r = c.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetString(2)));
        return rows;
    }

    /// <summary>How many counted-once actions have a key that starts so.</summary>
    public long CountOnce(string keyPrefix)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT COUNT(*) FROM rewards WHERE substr(once, 1, length($p)) = $p";
        c.Parameters.AddWithValue("$p", keyPrefix);
        return (long)c.ExecuteScalar()!;
    }

    public void Dispose() => db.Dispose();

    /// <summary>
    /// The ledger entry of a host event, or none. <paramref name="visit"/> names the current map visit (from Play to
    /// the return to the park; a trip to an AR scene and back stays in it): an ad viewed again in the same visit is
    /// one action. Wardrobe items are not earnings: the shell buys them itself (<see cref="Buy"/>).
    /// </summary>
    public static LedgerEntry? FromEvent(HostEvent e, string visit)
    {
        switch (e.Name)
        {
            case "GamePlay_onPlayerCatchCoin":
                return new LedgerEntry("coin", 1, "", null);
            case "EgyptGamePlay_onPlayerCatchCoin":
                return new LedgerEntry("coin", 1, e.Arg, null);
            case "BillboardAdsIsViewed":
                return new LedgerEntry("ad", 1, e.Arg, "ad:" + visit + ":" + e.Arg);
            case "PlayerSetpsCounter":
                // Each report covers the walking since the previous one, so reports add up.
                var steps = StepsOf(e.Arg);
                return steps > 0 ? new LedgerEntry("steps", steps, e.Arg, null) : null;
            case "TimedRase_onFinishEvent":
                // The finish count covers the race's catch events, which are therefore not counted themselves.
                return long.TryParse(e.Arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? new LedgerEntry("race", n, e.Arg, null)
                    : null;
            default:
                return null;
        }
    }

    static long StepsOf(string json)
    {
        try
        {
            var text = JsonNode.Parse(json) is JsonObject o ? o["steps"]?.ToString() : null;
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }
}
