/*
 * Decides whether a path may name an entry of a bundle. IsSafe stops at the first check that fails
 * and leaves the cause in reason, a fragment that BundleWriter and ContentBundle put into their
 * exception messages.
 */
namespace CoinWalk.Content.Format.Bundles;

/// <summary>Which entry names a bundle may hold: relative, forward-slash paths that stay inside the bundle.</summary>
public static class BundleEntryNames
{
    public static bool IsSafe(string name, int maxLength, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name)) { reason = "empty name"; return false; }
        if (name.Length > maxLength) { reason = $"name longer than {maxLength} characters"; return false; }
        if (name.Contains('\\')) { reason = "backslash in name"; return false; }
        // The second test catches drive prefixes: "C:/x" has ':' at index 1.
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':')) { reason = "absolute path"; return false; }
        foreach (var ch in name)
            if (char.IsControl(ch)) { reason = "control character in name"; return false; }
        foreach (var part in name.Split('/'))
        {
            if (part == "..") { reason = "'..' in path"; return false; }
            // Splitting "a//b" or "a/" gives an empty segment, so doubled and trailing slashes
            // fail here.
            if (part.Length == 0 || part == ".") { reason = "empty or '.' path segment"; return false; }
        }
        return true;
    }
}
