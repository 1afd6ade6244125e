using System.Text.RegularExpressions;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>Blanks secrets in text: the values the program knows as secret, and token-like values in addresses and JSON.</summary>
public static partial class SecretMask
{
    public const string Blank = "***";

    // auth=… / token=… / access_token=… in a query string
    [GeneratedRegex(@"(?<key>\b(?:auth|[A-Za-z_]*token|key)=)[^&\s""'<>]*", RegexOptions.IgnoreCase)]
    private static partial Regex QueryValue();

    // "token": "…" / "auth": "…" / "api_key": "…" in JSON
    [GeneratedRegex(@"(?<key>""(?:auth|[A-Za-z_]*token|[A-Za-z_]*key)""\s*:\s*"")(?:[^""\\]|\\.)*", RegexOptions.IgnoreCase)]
    private static partial Regex JsonValue();

    public static string Mask(string text, IEnumerable<string> secrets)
    {
        // Known values first: a token that holds '&' or '"' would otherwise leave pieces behind.
        foreach (var s in secrets.Where(s => s.Length >= 4).OrderByDescending(s => s.Length))
            text = text.Replace(s, Blank, StringComparison.Ordinal);
        text = QueryValue().Replace(text, m => m.Groups["key"].Value + Blank);
        return JsonValue().Replace(text, m => m.Groups["key"].Value + Blank);
    }
}
