/*
 * Judges treasure-hunt answers and counts each clue once per player. Check takes the current
 * answer book from Book, which reads the file again when its timestamp changes, then compares the
 * answer and records a success. SaveProgress rewrites the whole record after each new solve, and
 * LoadProgress restores it during construction. Without a content folder no hunt is known; without
 * a data folder progress lives in memory only.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using CoinWalk.Content.Format.Catalogue;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Hunts;

public enum SolveOutcome { Solved, Wrong, AlreadySolved, UnknownHunt, UnknownClue }

/// <summary>
/// Checks treasure-hunt answers against the content folder's answer book and remembers, per player, which clues
/// they solved, so a clue counts once. The record is kept in the server's data folder when it has one.
/// </summary>
public sealed class HuntAnswerCheck
{
    readonly string? contentFolder;
    readonly string? progressFile;
    readonly ILogger logger;
    /// <summary>
    /// Guards the cached book with its stamp, and the contents of the solved sets, which are plain
    /// HashSets even though the dictionary around them is concurrent.
    /// </summary>
    readonly Lock gate = new();
    // player id → "hunt:location" keys
    readonly ConcurrentDictionary<string, HashSet<string>> solved = new(StringComparer.Ordinal);
    HuntAnswerBook? book;
    DateTime bookStamp;

    public HuntAnswerCheck(string? contentFolder, string? dataFolder, ILogger logger)
    {
        this.contentFolder = contentFolder;
        this.logger = logger;
        progressFile = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, "hunt-progress.json");
        LoadProgress();
    }

    public (SolveOutcome Outcome, int Solved, int Total) Check(string playerId, int huntId, string location, string? answer)
    {
        // Book has released the lock by the time it returns. The hunt stays usable because a
        // reread builds a new book instead of altering this one.
        var hunt = Book()?.hunts.Find(h => h.id == huntId);
        if (hunt is null) return (SolveOutcome.UnknownHunt, 0, 0);
        var clue = hunt.clues.Find(c => c.location == location);
        var prefix = huntId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":";
        lock (gate)
        {
            var mine = solved.GetOrAdd(playerId, _ => new HashSet<string>(StringComparer.Ordinal));
            // Counts against the clues now in the book, so keys of removed clues drop out: with
            // "7:1" and "7:9" stored and clues 1 to 3 in hunt 7, the count is 1.
            int Count() => hunt.clues.Count(c => mine.Contains(prefix + c.location));
            if (clue is null) return (SolveOutcome.UnknownClue, Count(), hunt.clues.Count);
            // Tested before the answer, so repeating a solved clue gives AlreadySolved even with a
            // wrong answer.
            if (mine.Contains(prefix + location)) return (SolveOutcome.AlreadySolved, Count(), hunt.clues.Count);
            if (!HuntAnswers.Matches(clue, answer)) return (SolveOutcome.Wrong, Count(), hunt.clues.Count);
            mine.Add(prefix + location);
            // Runs inside the lock because it enumerates every player's set. A failed write is
            // logged and the solve still stands in memory.
            SaveProgress();
            return (SolveOutcome.Solved, Count(), hunt.clues.Count);
        }
    }

    /// <summary>The book as it is on disk now; a changed file is read again, a bad one counts as none.</summary>
    HuntAnswerBook? Book()
    {
        if (string.IsNullOrEmpty(contentFolder)) return null;
        var path = Path.Combine(contentFolder, HuntAnswerBook.RelativePath);
        try
        {
            // The stamp is taken before the read: if the file changes in between, the older stamp
            // is stored and the next call reads again. For a missing file this call returns a
            // default date and does not throw.
            var stamp = File.GetLastWriteTimeUtc(path);
            if (!File.Exists(path)) return null;
            lock (gate)
            {
                if (book is not null && stamp == bookStamp) return book;
                // If parsing throws, book and stamp keep their old values, so the next call tries
                // the file again.
                book = JsonSerializer.Deserialize(File.ReadAllBytes(path), HuntJson.Default.HuntAnswerBook) ?? new HuntAnswerBook();
                book.hunts ??= [];
                foreach (var h in book.hunts) h.clues ??= [];
                bookStamp = stamp;
                return book;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            HuntLog.BadAnswerBook(logger, e.Message);
            return null;
        }
    }

    void LoadProgress()
    {
        if (progressFile is null || !File.Exists(progressFile)) return;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(progressFile), HuntJson.Default.DictionaryStringListString) ?? [];
            foreach (var (player, keys) in stored) solved[player] = new HashSet<string>(keys ?? [], StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // the record is only a convenience: the players' own devices keep what they solved
            HuntLog.BadProgress(logger, e.Message);
        }
    }

    void SaveProgress()
    {
        if (progressFile is null) return;
        try
        {
            var copy = solved.ToDictionary(p => p.Key, p => p.Value.Order(StringComparer.Ordinal).ToList(), StringComparer.Ordinal);
            Directory.CreateDirectory(Path.GetDirectoryName(progressFile)!);
            // The new record is written beside the old one and then moved over it, so a failure
            // during the write leaves the previous file whole.
            var tmp = progressFile + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(copy, HuntJson.Default.DictionaryStringListString));
            File.Move(tmp, progressFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HuntLog.BadProgress(logger, e.Message);
        }
    }
}
