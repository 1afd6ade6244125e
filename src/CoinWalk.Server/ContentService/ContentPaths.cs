/*
 * Decides whether a request path names a servable file below a root folder. Resolve first checks
 * the text alone, then compares the combined full path with the root, and touches the disk only
 * after that. StaysInside comes last, because links show up only on disk.
 */
namespace CoinWalk.Server.ContentService;

/// <summary>Maps a request path to a file of the content folder, refusing anything that could leave it.</summary>
public static class ContentPaths
{
    public enum Outcome
    {
        Found,
        NotFound,
        Refused,
    }

    /// <summary>
    /// The out path stays empty unless the outcome is Found.
    /// </summary>
    public static Outcome Resolve(string root, string? requestPath, out string fullPath)
    {
        fullPath = "";
        var path = requestPath ?? "";
        if (path.Length == 0 || path.Length > 512) return path.Length == 0 ? Outcome.NotFound : Outcome.Refused;
        foreach (var ch in path)
            if (char.IsControl(ch) || ch is '\\' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|') return Outcome.Refused;
        if (path.StartsWith('/')) return Outcome.Refused;
        // "a//b" and "a/" give an empty segment and are refused, while a ".tmp" name is reported
        // as missing.
        foreach (var segment in path.Split('/'))
        {
            // Also refuses hidden files and half-written ones that end in ".tmp".
            if (segment.Length == 0 || segment.StartsWith('.') || segment.Contains("..", StringComparison.Ordinal)) return Outcome.Refused;
            if (segment.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)) return Outcome.NotFound;
        }

        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.Combine(rootFull, path));
        // The added separator matters: with root /srv/content, the path /srv/content2/a would pass
        // a bare prefix test.
        if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return Outcome.Refused;
        if (!File.Exists(candidate)) return Outcome.NotFound;
        if (!StaysInside(rootFull, candidate)) return Outcome.Refused;
        fullPath = candidate;
        return Outcome.Found;
    }

    /// <summary>No link on the way from the root to the file may point outside the root.</summary>
    static bool StaysInside(string root, string file)
    {
        var relative = Path.GetRelativePath(root, file);
        var current = root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = current == file ? new FileInfo(current) : new DirectoryInfo(current);
            // Ordinary files and folders have no link target and need no further check.
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            // A link whose target cannot be determined counts as leaving the root.
            if (target is null) return false;
            var t = Path.GetFullPath(target.FullName);
            if (!t.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
